using BenchmarkDotNet.Running;

namespace Bench.Drawn
{
    public static class Program
    {
        /// <summary>
        /// BenchmarkDotNet's switcher; or "--allocations [frames] [place...]": the managed bytes each place's
        /// drawn frames allocate, counted exactly on the drawing thread over that many steady frames.
        /// </summary>
        public static int Main(string[] args)
        {
            if (args.Length > 0 && args[0] == "--allocations") return AllocationCount.Run(args.AsSpan(1));
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            return 0;
        }
    }

    /// <summary>Counts what whole drawn frames allocate, per place, with the thread's allocation counter.</summary>
    static class AllocationCount
    {
        public static int Run(ReadOnlySpan<string> args)
        {
            int frames = 600;
            var places = new List<string>();
            foreach (var a in args)
            {
                if (int.TryParse(a, out int n) && n > 0) frames = n;
                else places.Add(a);
            }
            if (places.Count == 0) places.AddRange(DrawnFrameBench.PlaceNames());
            int failures = 0;
            Console.WriteLine($"{"place",-16} {"step B/frame",13} {"draw B/frame",13} {"frames drawing with allocation",31} {"most in a draw",15}");
            foreach (var place in places)
            {
                using var world = DrawnFrameBench.Boot(place);
                // Past the first uploads and the one-off caches of a place.
                for (int i = 0; i < 120; i++) DrawnFrameBench.FullFrame(world);
                long stepTotal = 0, drawTotal = 0, most = 0;
                int allocating = 0;
                for (int i = 0; i < frames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    world.Step();
                    long stepped = GC.GetAllocatedBytesForCurrentThread();
                    DrawnFrameBench.DrawFrame();
                    long used = GC.GetAllocatedBytesForCurrentThread() - stepped;
                    stepTotal += stepped - before;
                    drawTotal += used;
                    if (used > 0) allocating++;
                    most = Math.Max(most, used);
                }
                if (stepTotal + drawTotal > 0) failures++;
                Console.WriteLine($"{place,-16} {stepTotal / (double)frames,13:0.0} {drawTotal / (double)frames,13:0.0} {allocating,31} {most,15}");
            }
            return failures > 0 ? 1 : 0;
        }
    }
}

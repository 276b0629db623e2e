using BenchmarkDotNet.Running;

namespace Bench
{
    public static class Program
    {
        /// <summary>
        /// BenchmarkDotNet's switcher; or "--steps [frames] [warm=N] [place...]": the managed bytes each
        /// place's headless frames allocate, counted exactly over that many frames after N frames of warm-up.
        /// </summary>
        public static void Main(string[] args)
        {
            if (args.Length > 0 && args[0] == "--steps") { Environment.ExitCode = StepAllocations.Run(args.AsSpan(1)); return; }
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
    }
}

namespace Bench
{
    /// <summary>Counts what whole headless frames allocate, per place, with the thread's allocation counter.</summary>
    static class StepAllocations
    {
        public static int Run(ReadOnlySpan<string> args)
        {
            int frames = 600, warm = 120;
            var names = new List<string>();
            foreach (var a in args)
            {
                if (a.StartsWith("warm=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(5), out int w) && w >= 0) warm = w;
                else if (int.TryParse(a, out int n) && n > 0) frames = n;
                else names.Add(a);
            }
            Console.WriteLine($"{"place",-16} {"B/frame",9} {"frames allocating",18} {"most in a frame",16}");
            int failures = 0;
            foreach (var (name, _, _) in GameWorld.Places)
            {
                if (names.Count > 0 && !names.Contains(name)) continue;
                using var world = GameWorld.BootPlace(name);
                if (world == null) { failures++; continue; }
                // Boot leaves two seconds run; the warm-up goes past the opening of the place.
                world.Host.Step(warm);
                long total = 0, most = 0;
                int allocating = 0;
                for (int i = 0; i < frames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    world.Step();
                    long used = GC.GetAllocatedBytesForCurrentThread() - before;
                    total += used;
                    if (used > 0) allocating++;
                    most = Math.Max(most, used);
                }
                Console.WriteLine($"{name,-16} {total / (double)frames,9:0.0} {allocating,18} {most,16}");
            }
            return failures;
        }
    }
}

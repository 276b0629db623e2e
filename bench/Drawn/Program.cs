using BenchmarkDotNet.Running;

namespace Bench.Drawn
{
    public static class Program
    {
        /// <summary>
        /// BenchmarkDotNet's switcher; or "--allocations [frames] [place...]": the managed bytes each place's
        /// drawn frames allocate, counted exactly on the drawing thread over that many steady frames; or
        /// "--ratios [rounds] [place...]": full against bare frames alternated in one process.
        /// </summary>
        public static int Main(string[] args)
        {
            if (args.Length > 0 && args[0] == "--ratios") return AlternatingRatio.Run(args.AsSpan(1));
            if (args.Length > 0 && args[0] == "--allocations") return AllocationCount.Run(args.AsSpan(1));
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            return 0;
        }
    }

    /// <summary>
    /// Full frames against the bare baseline in one process, in alternating blocks, so a change in the
    /// machine's load falls on both: the medians of wall and process CPU time (the software rasteriser's
    /// threads included) per frame, and their ratios. The scene moves on while the full frames run (a
    /// level's close-up comes in, characters walk on), so the bare drawing is taken again from the scene
    /// as it stands before each of its blocks: both kinds draw the same meshes.
    /// </summary>
    static class AlternatingRatio
    {
        const int Block = 20;

        public static int Run(ReadOnlySpan<string> args)
        {
            int rounds = 15;
            var places = new List<string>();
            foreach (var a in args)
            {
                if (int.TryParse(a, out int n) && n > 0) rounds = n;
                else places.Add(a);
            }
            if (places.Count == 0) places.AddRange(DrawnFrameBench.PlaceNames());
            Console.WriteLine($"{"place",-16} {"full ms",8} {"bare ms",8} {"wall",6} {"full cpu",9} {"bare cpu",9} {"cpu",6}");
            var proc = System.Diagnostics.Process.GetCurrentProcess();
            var clock = new System.Diagnostics.Stopwatch();
            foreach (var place in places)
            {
                using var world = DrawnFrameBench.Boot(place);
                for (int i = 0; i < 60; i++) DrawnFrameBench.FullFrame(world);
                int fewest = int.MaxValue, most = 0;
                var wall = new[] { new double[rounds], new double[rounds] };
                var cpu = new[] { new double[rounds], new double[rounds] };
                for (int r = 0; r < rounds; r++)
                    for (int k = 0; k < 2; k++)
                    {
                        if (k == 1)
                        {
                            int draws = DrawnFrameBench.CollectBare(false);
                            fewest = Math.Min(fewest, draws);
                            most = Math.Max(most, draws);
                        }
                        // A few frames first, so the block measures the steady state of its kind.
                        for (int i = 0; i < 3; i++) Frame(world, k);
                        proc.Refresh();
                        var cpu0 = proc.TotalProcessorTime;
                        clock.Restart();
                        for (int i = 0; i < Block; i++) Frame(world, k);
                        wall[k][r] = clock.Elapsed.TotalMilliseconds / Block;
                        proc.Refresh();
                        cpu[k][r] = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / Block;
                    }
                Console.WriteLine($"// {place}: bare drawing of {fewest}-{most} mesh draws");
                double fw = Median(wall[0]), bw = Median(wall[1]), fc = Median(cpu[0]), bc = Median(cpu[1]);
                Console.WriteLine($"{place,-16} {fw,8:0.00} {bw,8:0.00} {fw / bw,6:0.00} {fc,9:0.00} {bc,9:0.00} {fc / bc,6:0.00}");
            }
            return 0;
        }

        static void Frame(GameWorld world, int kind)
        {
            if (kind == 0) DrawnFrameBench.FullFrame(world);
            else DrawnFrameBench.BareFrame();
        }

        static double Median(double[] v)
        {
            var s = (double[])v.Clone();
            Array.Sort(s);
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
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


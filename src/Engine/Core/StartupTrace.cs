using System.Diagnostics;

namespace Engine
{
    /// <summary>
    /// Stamps of the boot's phases, for finding where a slow start goes. With the environment variable
    /// GAME_TRACE_STARTUP set (to anything but "0"), each <see cref="Mark"/> writes one line to stderr:
    /// "startup: {ms since the process started} ms {phase} (jit: ...)",
    /// with the methods the runtime has compiled so far and the time it spent on them. Off, a mark costs one test of a field.
    /// </summary>
    public static class StartupTrace
    {
        public const string Variable = "GAME_TRACE_STARTUP";

        public static readonly bool Enabled = IsOn(Environment.GetEnvironmentVariable(Variable));

        static readonly DateTime processStart = Enabled ? ProcessStart() : default;
        static readonly HashSet<string> once = new HashSet<string>();

        public static bool IsOn(string value) => !string.IsNullOrEmpty(value) && value != "0";

        /// <summary>Writes the stamp of a phase just ended.</summary>
        public static void Mark(string phase)
        {
            if (!Enabled) return;
            double ms = (DateTime.UtcNow - processStart).TotalMilliseconds;
            // What the runtime compiled so far: methods without ahead-of-time code, and its time on them.
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
            double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            Console.Error.WriteLine($"startup: {ms:0.0} ms {phase} (jit: {jitted} methods, {jitMs:0.0} ms)");
        }

        /// <summary>A mark written the first time only (a phase reached from a place that runs again).</summary>
        public static void MarkOnce(string phase)
        {
            if (!Enabled) return;
            lock (once)
                if (!once.Add(phase)) return;
            Mark(phase);
        }

        /// <summary>When the last live copy finished copying and began to wake (traced runs only).</summary>
        public static long CopiedAt;

        /// <summary>A clock reading for timing a piece of work, with the main thread's compile count and time; zero when off.</summary>
        public static Lap Start() => Enabled ? new Lap(Stopwatch.GetTimestamp(),
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true),
            System.Runtime.JitInfo.GetCompilationTime(currentThread: true), GC.CollectionCount(0)) : default;

        /// <summary>A moment of a timed piece of work: the clock, what the runtime had compiled on this thread by then, and the collections so far.</summary>
        public readonly struct Lap
        {
            public readonly long At;
            public readonly long Jitted;
            public readonly TimeSpan JitTime;
            public readonly int Collections;
            public Lap(long at, long jitted, TimeSpan jitTime, int collections)
            {
                At = at; Jitted = jitted; JitTime = jitTime; Collections = collections;
            }

            public static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

            /// <summary>"{ms} ms (jit {methods}, {ms} ms, gc {collections})" from this moment to a later one.</summary>
            public string To(Lap end) =>
                $"{Ms(At, end.At):0.00} ms (jit {end.Jitted - Jitted}, {(end.JitTime - JitTime).TotalMilliseconds:0.00} ms, gc {end.Collections - Collections})";
        }

        /// <summary>Writes a line of a traced run to stderr.</summary>
        public static void Write(string line)
        {
            if (Enabled) Console.Error.WriteLine(line);
        }

        static DateTime ProcessStart()
        {
            try
            {
                using var p = Process.GetCurrentProcess();
                return p.StartTime.ToUniversalTime();
            }
            catch (Exception) { return DateTime.UtcNow; }
        }
    }
}

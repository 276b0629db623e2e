using System.Diagnostics;

namespace Engine
{
    /// <summary>Frame time. Game time is the frame delta times <see cref="Scale"/>.</summary>
    public static class Time
    {
        static readonly Stopwatch clock = Stopwatch.StartNew();

        /// <summary>Scaled seconds of the current frame.</summary>
        public static float Delta { get; private set; }
        public static float UnscaledDelta { get; private set; }
        /// <summary>Scaled seconds since start, at the current frame.</summary>
        public static float Elapsed { get; private set; }
        public static float UnscaledElapsed { get; private set; }
        public static float Scale { get; set; } = 1f;
        public static int FrameCount { get; private set; }
        public static int TargetFrameRate { get; set; } = 60;

        /// <summary>Real seconds since start-up. A fixed-step host can replace the clock.</summary>
        public static Func<double> RealClock = () => clock.Elapsed.TotalSeconds;
        public static float RealSinceStartup => (float)RealClock();

        internal static void Advance(float unscaledDelta)
        {
            if (unscaledDelta < 0) unscaledDelta = 0;
            UnscaledDelta = unscaledDelta;
            Delta = unscaledDelta * Scale;
            UnscaledElapsed += unscaledDelta;
            Elapsed += Delta;
            FrameCount++;
        }

        internal static void Reset()
        {
            Delta = UnscaledDelta = Elapsed = UnscaledElapsed = 0;
            Scale = 1f;
            FrameCount = 0;
            TargetFrameRate = 60;
        }
    }
}

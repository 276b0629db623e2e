namespace Engine
{
    /// <summary>The one uniform generator. Integer ranges exclude the upper bound; float ranges include both ends.</summary>
    public static class Rand
    {
        static Random rng = new Random();

        public static void Seed(int seed) => rng = new Random(seed);

        /// <summary>Replaces the generator (tests inject a scripted one).</summary>
        public static void Use(Random generator) => rng = generator ?? new Random();

        public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

        public static float Range(float min, float max)
        {
            if (max < min) (min, max) = (max, min);
            // NextDouble never returns 1; scale over [0, 1] so both ends are reachable.
            double t = rng.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
            if (t > 1) t = 1;
            return (float)(min + (max - min) * t);
        }

        /// <summary>A float in [0, 1].</summary>
        public static float Value => Range(0f, 1f);
    }
}

namespace Engine
{
    /// <summary>
    /// The rendering quality levels by name and the chosen one. Hosts read <see cref="Level"/> (and
    /// listen to <see cref="Changed"/>) to pick their costlier settings; the engine itself draws the same.
    /// </summary>
    public static class Quality
    {
        static readonly string[] names = { "Low", "Medium", "High" };
        static int level = names.Length - 1;

        /// <summary>(new level, whether costly changes such as anti-aliasing may be applied now).</summary>
        public static event Action<int, bool> Changed;

        static Quality() => Runtime.Resetting += () => level = names.Length - 1;

        public static IReadOnlyList<string> Names => names;

        public static int Level => level;

        /// <summary>Chooses a level; an index outside the list is logged and ignored.</summary>
        public static void SetLevel(int index, bool applyExpensiveChanges = true)
        {
            if (index < 0 || index >= names.Length)
            {
                Log.Warning($"Quality: no level {index}");
                return;
            }
            if (index == level) return;
            level = index;
            Changed?.Invoke(level, applyExpensiveChanges);
        }
    }
}

namespace Engine
{
    /// <summary>
    /// A reused array for the copy of a list that a frame step walks while the list may change under it
    /// (items added or removed by what the step runs), so the walk allocates nothing. A nested walk of the
    /// same buffer gets a fresh copy.
    /// </summary>
    internal sealed class StepBuffer<T> where T : class
    {
        T[] items = Array.Empty<T>();
        bool busy;

        /// <summary>The list's items in an array (longer than count); hand it back with <see cref="Release"/>.</summary>
        public T[] Take(List<T> from, out int count)
        {
            count = from.Count;
            if (busy) return from.ToArray();
            busy = true;
            if (items.Length < count) items = new T[Math.Max(count, items.Length * 2)];
            from.CopyTo(items);
            return items;
        }

        public void Release(T[] array, int count)
        {
            if (!ReferenceEquals(array, items)) return;
            Array.Clear(items, 0, count);
            busy = false;
        }
    }
}

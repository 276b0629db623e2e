using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Finds the pairs of boxes that come within a margin of each other, at least one of the two a mover,
    /// in the order of their indices. The movers are hashed into a uniform grid of cells about their size;
    /// every other box looks only at the cells it covers, so two still boxes are never compared and the
    /// work grows with the number of boxes, not with the number of pairs along an axis.
    /// Every buffer is kept from call to call: a steady scene finds its pairs without allocating.
    /// </summary>
    internal sealed class BroadPhase
    {
        /// <summary>How a box takes part: left out, still (paired only with movers) or moving.</summary>
        public enum Role : byte { Out, Still, Mover }

        // The boxes, by index.
        Vector3[] min = new Vector3[64], max = new Vector3[64];
        Role[] role = new Role[64];
        int count;

        // The movers hashed into cells: the lowest cell of each, those too large or too far for cells,
        // and the cells themselves (counting sort by bucket; each slot keeps its cell to skip collisions).
        int[] moverIndex = new int[16];
        int moverCount;
        Cell[] moverLow = new Cell[64];
        int[] wide = new int[16];
        int wideCount;
        int[] bucketStart = new int[65];
        int bucketMask;
        int[] slotMover = new int[64];
        Cell[] slotCell = new Cell[64];
        double cellSize;

        long[] pairs = new long[64];
        int pairCount;

        /// <summary>Cells a mover may cover before it is compared with every box instead.</summary>
        const long MaxMoverCells = 64;
        /// <summary>Cell coordinates beyond this (far away or tiny cells) are not hashed.</summary>
        const double MaxCellCoordinate = 1 << 30;

        struct Cell
        {
            public int X, Y, Z;
            public bool Same(in Cell o) => X == o.X && Y == o.Y && Z == o.Z;
        }

        public int Count => count;

        /// <summary>The pairs of the last <see cref="FindPairs"/>, each (i &lt;&lt; 32) | j with i &lt; j, ascending.</summary>
        public ReadOnlySpan<long> Pairs => new ReadOnlySpan<long>(pairs, 0, pairCount);

        public static int First(long pair) => (int)(pair >> 32);
        public static int Second(long pair) => (int)(pair & 0xFFFFFFFFL);

        public void Clear() => count = 0;

        /// <summary>Adds a box; its index is the number added before it.</summary>
        public void Add(Vector3 lo, Vector3 hi, Role r)
        {
            if (count == min.Length)
            {
                Array.Resize(ref min, count * 2);
                Array.Resize(ref max, count * 2);
                Array.Resize(ref role, count * 2);
            }
            min[count] = lo; max[count] = hi; role[count] = r;
            count++;
        }

        /// <summary>
        /// Whether two boxes come within margin of each other on every axis (touching counts). Symmetric in
        /// its two boxes, and false when a bound is not a number.
        /// </summary>
        public static bool Within(in Vector3 aMin, in Vector3 aMax, in Vector3 bMin, in Vector3 bMax, float margin) =>
            aMin.X <= bMax.X + margin && bMin.X <= aMax.X + margin &&
            aMin.Y <= bMax.Y + margin && bMin.Y <= aMax.Y + margin &&
            aMin.Z <= bMax.Z + margin && bMin.Z <= aMax.Z + margin;

        /// <summary>Every pair (i &lt; j) of boxes not left out, at least one a mover, within margin of each other.</summary>
        public void FindPairs(float margin)
        {
            pairCount = 0;
            HashMovers();
            if (moverCount == 0) return;
            float grow = margin > 0f ? margin : 0f;
            for (int i = 0; i < count; i++)
            {
                var r = role[i];
                if (r == Role.Out || HasNaN(min[i]) || HasNaN(max[i])) continue;
                bool iMoves = r == Role.Mover;
                if (!CellRange(min[i], max[i], grow, out var lo, out var hi, out long cells) || cells > moverCount)
                {
                    // Larger than the movers' cells together (a floor, a wall): each mover once.
                    for (int k = 0; k < moverCount; k++) Consider(i, iMoves, moverIndex[k], margin);
                    continue;
                }
                for (int x = lo.X; x <= hi.X; x++)
                    for (int y = lo.Y; y <= hi.Y; y++)
                        for (int z = lo.Z; z <= hi.Z; z++)
                        {
                            var c = new Cell { X = x, Y = y, Z = z };
                            int b = Bucket(c);
                            for (int s = bucketStart[b], e = bucketStart[b + 1]; s < e; s++)
                            {
                                if (!slotCell[s].Same(c)) continue;
                                int m = slotMover[s];
                                // A pair sharing several cells is taken in the lowest of them only.
                                ref var ml = ref moverLow[m];
                                if (Math.Max(lo.X, ml.X) != x || Math.Max(lo.Y, ml.Y) != y || Math.Max(lo.Z, ml.Z) != z) continue;
                                Consider(i, iMoves, m, margin);
                            }
                        }
                for (int k = 0; k < wideCount; k++) Consider(i, iMoves, wide[k], margin);
            }
            Array.Sort(pairs, 0, pairCount);
        }

        /// <summary>
        /// Every pair (i &lt; j) not left out, one of them a mover, however far apart: what the grid may narrow
        /// down but never change, kept as the reference it is checked against.
        /// </summary>
        public void FindAllPairs()
        {
            pairCount = 0;
            for (int i = 0; i < count; i++)
            {
                if (role[i] == Role.Out) continue;
                for (int j = i + 1; j < count; j++)
                {
                    if (role[j] == Role.Out || (role[i] != Role.Mover && role[j] != Role.Mover)) continue;
                    if (pairCount == pairs.Length) Array.Resize(ref pairs, pairCount * 2);
                    pairs[pairCount++] = ((long)i << 32) | (uint)j;
                }
            }
        }

        void Consider(int i, bool iMoves, int j, float margin)
        {
            if (i == j || (iMoves && j < i)) return; // two movers: once, from the lower index
            if (!Within(min[i], max[i], min[j], max[j], margin)) return;
            if (pairCount == pairs.Length) Array.Resize(ref pairs, pairCount * 2);
            pairs[pairCount++] = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
        }

        void HashMovers()
        {
            moverCount = wideCount = 0;
            double extent = 0;
            int sized = 0;
            for (int i = 0; i < count; i++)
            {
                if (role[i] != Role.Mover || HasNaN(min[i]) || HasNaN(max[i])) continue;
                if (moverCount == moverIndex.Length) Array.Resize(ref moverIndex, moverCount * 2);
                moverIndex[moverCount++] = i;
                var size = max[i] - min[i];
                double e = Math.Max(size.X, Math.Max(size.Y, size.Z));
                if (double.IsFinite(e)) { extent += e; sized++; }
            }
            if (moverCount == 0) return;
            // Cells about the movers' mean size: a mover covers a few cells, a box of its size a few more.
            cellSize = Math.Max(sized > 0 ? extent / sized : 1.0, 1e-3);
            if (moverLow.Length < count) moverLow = new Cell[Math.Max(count, moverLow.Length * 2)];

            long slots = 0;
            for (int k = 0; k < moverCount; k++)
            {
                int m = moverIndex[k];
                if (CellRange(min[m], max[m], 0f, out var lo, out _, out long cells) && cells <= MaxMoverCells)
                {
                    moverLow[m] = lo;
                    slots += cells;
                }
                else
                {
                    moverLow[m] = new Cell { X = int.MinValue };
                    if (wideCount == wide.Length) Array.Resize(ref wide, wideCount * 2);
                    wide[wideCount++] = m;
                }
            }
            int buckets = 16;
            while (buckets < slots * 2) buckets *= 2;
            bucketMask = buckets - 1;
            if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
            Array.Clear(bucketStart, 0, buckets + 1);
            if (slotMover.Length < slots)
            {
                slotMover = new int[Math.Max(slots, slotMover.Length * 2)];
                slotCell = new Cell[slotMover.Length];
            }
            // Count per bucket, then place each mover's cells at its bucket's running end.
            for (int k = 0; k < moverCount; k++)
                ForCells(moverIndex[k], place: false);
            int run = 0;
            for (int b = 0; b < buckets; b++) { int n = bucketStart[b]; bucketStart[b] = run; run += n; }
            bucketStart[buckets] = run;
            for (int k = 0; k < moverCount; k++)
                ForCells(moverIndex[k], place: true);
            // Placing advanced each start to the next bucket's: shift them back.
            for (int b = buckets; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
            bucketStart[0] = 0;
        }

        void ForCells(int m, bool place)
        {
            if (moverLow[m].X == int.MinValue) return;
            CellRange(min[m], max[m], 0f, out var lo, out var hi, out _);
            for (int x = lo.X; x <= hi.X; x++)
                for (int y = lo.Y; y <= hi.Y; y++)
                    for (int z = lo.Z; z <= hi.Z; z++)
                    {
                        var c = new Cell { X = x, Y = y, Z = z };
                        int b = Bucket(c);
                        if (!place) { bucketStart[b]++; continue; }
                        int s = bucketStart[b]++;
                        slotMover[s] = m;
                        slotCell[s] = c;
                    }
        }

        int Bucket(in Cell c) => (int)((uint)(c.X * 73856093 ^ c.Y * 19349663 ^ c.Z * 83492791) & (uint)bucketMask);

        /// <summary>
        /// The cells a box grown by grow covers, a little wider than the box so rounding never drops a pair
        /// that <see cref="Within"/> accepts. False when the box is too large or too far to put in cells.
        /// </summary>
        bool CellRange(Vector3 bMin, Vector3 bMax, float grow, out Cell lo, out Cell hi, out long cells)
        {
            lo = hi = default;
            cells = long.MaxValue;
            if (!CellSpan(bMin.X, bMax.X, grow, out lo.X, out hi.X)
                || !CellSpan(bMin.Y, bMax.Y, grow, out lo.Y, out hi.Y)
                || !CellSpan(bMin.Z, bMax.Z, grow, out lo.Z, out hi.Z)) return false;
            cells = ((long)hi.X - lo.X + 1) * ((long)hi.Y - lo.Y + 1) * ((long)hi.Z - lo.Z + 1);
            return true;
        }

        bool CellSpan(float from, float to, float grow, out int lo, out int hi)
        {
            lo = hi = 0;
            double a = (double)from - grow, b = (double)to + grow;
            a -= 1e-6 * (Math.Abs(a) + 1);
            b += 1e-6 * (Math.Abs(b) + 1);
            double ca = Math.Floor(a / cellSize), cb = Math.Floor(b / cellSize);
            if (!(ca >= -MaxCellCoordinate && cb <= MaxCellCoordinate && ca <= cb)) return false;
            lo = (int)ca; hi = (int)cb;
            return true;
        }

        static bool HasNaN(in Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);
    }
}

using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Finds the pairs of boxes that come within a margin of each other, at least one of the two a mover,
    /// in the order of their indices. Each box is hashed into a grid of cells about its own size (one grid
    /// per power of two, so a floor, a crate and a pebble each cover a few cells of their own grid); a box
    /// looks for partners in its own grid and the coarser ones, never the finer, so it reads only a few
    /// cells wherever it is. Still boxes go into the cells only where a finer mover needs to find them,
    /// two still boxes are never compared, and the work grows with the number of boxes, not with the
    /// number of pairs along an axis. Every buffer is kept from call to call: a steady scene finds its
    /// pairs without allocating.
    /// </summary>
    internal sealed class BroadPhase
    {
        /// <summary>How a box takes part: left out, still (paired only with movers) or moving.</summary>
        public enum Role : byte { Out, Still, Mover }

        // The boxes, by index.
        Vector3[] min = new Vector3[64], max = new Vector3[64];
        Role[] role = new Role[64];
        int count;

        // Per box: its grid (an index into the levels) or one of the marks below, and the cells it is put in
        // there (Level -1 when it is not put in any).
        const int Skipped = int.MinValue, Wide = int.MinValue + 1, NoSize = int.MinValue + 2;
        int[] boxLevel = new int[64];
        Cell[] boxLow = new Cell[64], boxHigh = new Cell[64];
        // Per box: the cells it reads in its own grid (grown by the margin).
        Cell[] readLow = new Cell[64], readHigh = new Cell[64];

        // The grids in use, finest first: the binary exponent of their boxes' size, and what they hold.
        int[] levelExp = new int[8];
        bool[] levelMovers = new bool[8], levelAny = new bool[8];
        int levelCount;

        // Boxes too large or too far out for cells: compared with every box instead.
        int[] wideMovers = new int[16], wideStills = new int[16];
        int wideMoverCount, wideStillCount;

        // The cells, by bucket (a counting sort); each slot keeps its cell to tell collisions apart.
        int[] bucketStart = new int[65];
        int bucketMask;
        int[] slotBox = new int[64];
        Cell[] slotCell = new Cell[64];

        long[] pairs = new long[64];
        int pairCount;

        /// <summary>Cell coordinates beyond this (far away for the box's size) are not hashed.</summary>
        const double MaxCellCoordinate = 1 << 30;

        struct Cell
        {
            public int X, Y, Z, Level;
            public bool Same(in Cell o) => X == o.X && Y == o.Y && Z == o.Z && Level == o.Level;
        }

        /// <summary>The pairs of the last search, each (i &lt;&lt; 32) | j with i &lt; j, ascending.</summary>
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

        /// <summary>
        /// Every pair (i &lt; j) not left out, one of them a mover, however far apart: what the grids may
        /// narrow down but never change, kept as the reference they are checked against.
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
                    Append(i, j);
                }
            }
        }

        /// <summary>Every pair (i &lt; j) of boxes not left out, at least one a mover, within margin of each other.</summary>
        public void FindPairs(float margin)
        {
            pairCount = 0;
            float grow = margin > 0f ? margin : 0f;
            if (!SortIntoLevels(grow)) return;
            HashBoxes();
            for (int i = 0; i < count; i++)
            {
                int level = boxLevel[i];
                if (level == Skipped) continue;
                bool moves = role[i] == Role.Mover;
                if (level == Wide)
                {
                    // A wide still box is found by the movers; a wide mover looks at the other wide boxes.
                    if (!moves) continue;
                    for (int k = 0; k < wideMoverCount; k++) if (wideMovers[k] > i) Consider(i, wideMovers[k], margin);
                    for (int k = 0; k < wideStillCount; k++) Consider(i, wideStills[k], margin);
                    continue;
                }
                // Each box looks in its own grid and the coarser ones: a still box for movers only.
                for (int l = level; l < levelCount; l++)
                    if (moves && l > level ? levelAny[l] : levelMovers[l]) Search(i, moves, level, l, grow, margin);
                for (int k = 0; k < wideMoverCount; k++) Consider(i, wideMovers[k], margin);
                if (moves)
                    for (int k = 0; k < wideStillCount; k++) Consider(i, wideStills[k], margin);
            }
            Array.Sort(pairs, 0, pairCount);
        }

        /// <summary>Box i against the boxes of grid l that it may pair with, each pair taken once.</summary>
        void Search(int i, bool moves, int own, int l, float grow, float margin)
        {
            Cell lo, hi;
            if (l == own) { lo = readLow[i]; hi = readHigh[i]; }
            else if (!CellRange(min[i], max[i], grow, CellInverse(l), l, out lo, out hi)) return;
            for (int x = lo.X; x <= hi.X; x++)
                for (int y = lo.Y; y <= hi.Y; y++)
                    for (int z = lo.Z; z <= hi.Z; z++)
                    {
                        var c = new Cell { X = x, Y = y, Z = z, Level = l };
                        int b = Bucket(c);
                        for (int s = bucketStart[b], e = bucketStart[b + 1]; s < e; s++)
                        {
                            if (!slotCell[s].Same(c)) continue;
                            int j = slotBox[s];
                            if (j == i) continue;
                            bool jMoves = role[j] == Role.Mover;
                            if (!moves && !jMoves) continue;
                            // In its own grid a mover leaves the still boxes to find it, and two movers
                            // pair from the lower index.
                            if (l == own && moves && (!jMoves || j < i)) continue;
                            // A pair sharing several cells is taken in the lowest of them only.
                            ref var jl = ref boxLow[j];
                            if (Math.Max(lo.X, jl.X) != x || Math.Max(lo.Y, jl.Y) != y || Math.Max(lo.Z, jl.Z) != z) continue;
                            Consider(i, j, margin);
                        }
                    }
        }

        void Consider(int i, int j, float margin)
        {
            if (!Within(min[i], max[i], min[j], max[j], margin)) return;
            if (i < j) Append(i, j); else Append(j, i);
        }

        void Append(int i, int j)
        {
            if (pairCount == pairs.Length) Array.Resize(ref pairs, pairCount * 2);
            pairs[pairCount++] = ((long)i << 32) | (uint)j;
        }

        /// <summary>
        /// Gives each box its grid: the binary exponent of its largest side (grown by the margin on both
        /// sides), so it covers at most two cells a side there. False when there is no mover.
        /// </summary>
        bool SortIntoLevels(float grow)
        {
            if (boxLevel.Length < count)
            {
                boxLevel = new int[Math.Max(count, boxLevel.Length * 2)];
                boxLow = new Cell[boxLevel.Length];
                boxHigh = new Cell[boxLevel.Length];
                readLow = new Cell[boxLevel.Length];
                readHigh = new Cell[boxLevel.Length];
            }
            levelCount = 0;
            bool anyMover = false;
            int smallest = int.MaxValue;
            for (int i = 0; i < count; i++)
            {
                var r = role[i];
                if (r == Role.Out || HasNaN(min[i]) || HasNaN(max[i])) { boxLevel[i] = Skipped; continue; }
                anyMover |= r == Role.Mover;
                var size = max[i] - min[i];
                float e = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 2f * grow;
                if (!float.IsFinite(e)) { boxLevel[i] = Wide; continue; }
                // Far from the origin a float has less resolution than a small box: cells stay coarser
                // than that, so rounding spills into a cell or so, not hundreds.
                var far = Vector3.Max(Vector3.Abs(min[i]), Vector3.Abs(max[i]));
                e = MathF.Max(e, MathF.Max(far.X, MathF.Max(far.Y, far.Z)) * (1f / (1 << 20)));
                // The exponent for now (a point, of no size, takes the finest grid), the grid's index below.
                int exp = e > 0f ? MathF.ILogB(e) : NoSize;
                boxLevel[i] = exp;
                if (exp != NoSize && exp < smallest) smallest = exp;
            }
            if (!anyMover) return false;
            if (smallest == int.MaxValue) smallest = 0;
            for (int i = 0; i < count; i++)
                if (boxLevel[i] != Skipped && boxLevel[i] != Wide) AddLevel(boxLevel[i] == NoSize ? smallest : boxLevel[i]);
            for (int i = 0; i < count; i++)
            {
                int exp = boxLevel[i];
                if (exp == Skipped || exp == Wide) continue;
                if (exp == NoSize) exp = smallest;
                int l = 0;
                while (levelExp[l] != exp) l++;
                // Too far out for the cells of its grid (or of any coarser one): compared with everything.
                boxLevel[i] = CellRange(min[i], max[i], grow, CellInverse(l), l, out readLow[i], out readHigh[i]) ? l : Wide;
            }
            return true;
        }

        /// <summary>Adds a grid for an exponent, in order, unless there is one (there are few).</summary>
        void AddLevel(int exp)
        {
            int l = 0;
            while (l < levelCount && levelExp[l] < exp) l++;
            if (l < levelCount && levelExp[l] == exp) return;
            if (levelCount == levelExp.Length)
            {
                Array.Resize(ref levelExp, levelCount * 2);
                Array.Resize(ref levelMovers, levelCount * 2);
                Array.Resize(ref levelAny, levelCount * 2);
            }
            Array.Copy(levelExp, l, levelExp, l + 1, levelCount - l);
            levelExp[l] = exp;
            levelCount++;
        }

        /// <summary>One over the cell size of grid l (a power of two, so multiplying by it is exact).</summary>
        double CellInverse(int l) => Math.ScaleB(0.5, -levelExp[l]);

        /// <summary>Puts each box in the cells of its grid (still boxes only where some mover may look).</summary>
        void HashBoxes()
        {
            Array.Clear(levelMovers, 0, levelCount);
            Array.Clear(levelAny, 0, levelCount);
            wideMoverCount = wideStillCount = 0;
            int finestMover = int.MaxValue;
            for (int i = 0; i < count; i++)
                if (boxLevel[i] >= 0 && role[i] == Role.Mover) finestMover = Math.Min(finestMover, boxLevel[i]);
            long slots = 0;
            for (int i = 0; i < count; i++)
            {
                int l = boxLevel[i];
                if (l < 0) continue;
                bool moves = role[i] == Role.Mover;
                // A still box is looked for only by movers of finer grids; the others it finds itself.
                if (!moves && l <= finestMover) { boxLow[i] = new Cell { Level = -1 }; continue; }
                CellRange(min[i], max[i], 0f, CellInverse(l), l, out var lo, out var hi);
                boxLow[i] = lo;
                boxHigh[i] = hi;
                slots += ((long)hi.X - lo.X + 1) * ((long)hi.Y - lo.Y + 1) * ((long)hi.Z - lo.Z + 1);
                if (moves) levelMovers[l] = true;
                levelAny[l] = true;
            }
            for (int i = 0; i < count; i++)
                if (boxLevel[i] == Wide)
                {
                    if (role[i] == Role.Mover)
                    {
                        if (wideMoverCount == wideMovers.Length) Array.Resize(ref wideMovers, wideMoverCount * 2);
                        wideMovers[wideMoverCount++] = i;
                    }
                    else
                    {
                        if (wideStillCount == wideStills.Length) Array.Resize(ref wideStills, wideStillCount * 2);
                        wideStills[wideStillCount++] = i;
                    }
                }

            int buckets = 16;
            while (buckets < slots * 2) buckets *= 2;
            bucketMask = buckets - 1;
            if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
            Array.Clear(bucketStart, 0, buckets + 1);
            if (slotBox.Length < slots)
            {
                slotBox = new int[Math.Max(slots, slotBox.Length * 2)];
                slotCell = new Cell[slotBox.Length];
            }
            // Count per bucket, then place each box's cells at its bucket's running end.
            for (int i = 0; i < count; i++) PutInCells(i, place: false);
            int run = 0;
            for (int b = 0; b < buckets; b++) { int n = bucketStart[b]; bucketStart[b] = run; run += n; }
            bucketStart[buckets] = run;
            for (int i = 0; i < count; i++) PutInCells(i, place: true);
            // Placing advanced each start to the next bucket's: shift them back.
            for (int b = buckets; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
            bucketStart[0] = 0;
        }

        void PutInCells(int i, bool place)
        {
            int l = boxLevel[i];
            if (l < 0 || boxLow[i].Level != l) return;
            var lo = boxLow[i]; var hi = boxHigh[i];
            for (int x = lo.X; x <= hi.X; x++)
                for (int y = lo.Y; y <= hi.Y; y++)
                    for (int z = lo.Z; z <= hi.Z; z++)
                    {
                        var c = new Cell { X = x, Y = y, Z = z, Level = l };
                        int b = Bucket(c);
                        if (!place) { bucketStart[b]++; continue; }
                        int s = bucketStart[b]++;
                        slotBox[s] = i;
                        slotCell[s] = c;
                    }
        }

        int Bucket(in Cell c) =>
            (int)((uint)(c.X * 73856093 ^ c.Y * 19349663 ^ c.Z * 83492791 ^ c.Level * 50331653) & (uint)bucketMask);

        /// <summary>
        /// The cells of a grid that a box grown by grow covers, a little wider than the box so rounding never
        /// drops a pair that <see cref="Within"/> accepts. False when the box is too far out for cells.
        /// </summary>
        static bool CellRange(Vector3 bMin, Vector3 bMax, float grow, double inverse, int level, out Cell lo, out Cell hi)
        {
            lo = hi = new Cell { Level = level };
            return CellSpan(bMin.X, bMax.X, grow, inverse, out lo.X, out hi.X)
                && CellSpan(bMin.Y, bMax.Y, grow, inverse, out lo.Y, out hi.Y)
                && CellSpan(bMin.Z, bMax.Z, grow, inverse, out lo.Z, out hi.Z);
        }

        static bool CellSpan(float from, float to, float grow, double inverse, out int lo, out int hi)
        {
            lo = hi = 0;
            double a = (double)from - grow, b = (double)to + grow;
            // A few units in the last place of a float: more than Within's rounding can move a bound.
            a -= 2.5e-7 * Math.Abs(a) + 1e-30;
            b += 2.5e-7 * Math.Abs(b) + 1e-30;
            double ca = Math.Floor(a * inverse), cb = Math.Floor(b * inverse);
            if (!(ca >= -MaxCellCoordinate && cb <= MaxCellCoordinate && ca <= cb)) return false;
            lo = (int)ca; hi = (int)cb;
            return true;
        }

        static bool HasNaN(in Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);
    }
}

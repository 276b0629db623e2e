using System.Numerics;
using Engine;
using Engine.UI;

namespace MiniFramework
{
    /// <summary>
    /// A grid of equal cells for a long list in a scrolling area that keeps only about one viewport of
    /// cell objects: it sizes its content (the object it sits on) for all cells, makes enough cells
    /// from <see cref="template"/> to cover <see cref="visualArea"/> plus a margin, and as the content
    /// scrolls moves cells that leave one edge to the other and asks the owner to refill them.
    /// Cells are addressed by column c from the left and row r from the bottom of the content.
    /// </summary>
    public sealed class LoopLayoutGrid : Behaviour
    {
        public enum Match { Width = 0, Height = 1 }

        public enum Corner
        {
            UpperLeft_H = 0, UpperRight_H = 1, LowerLeft_H = 2, LowerRight_H = 3,
            UpperLeft_V = 4, UpperRight_V = 5, LowerLeft_V = 6, LowerRight_V = 7,
        }

        /// <summary>Where cells without data are parked, out of sight.</summary>
        public static readonly Vector2 UN_DEFINE_POS = new Vector2(10000, 10000);

        public Vector2 cellSize = new Vector2(100, 100);
        public Vector2 spacing = Vector2.Zero;
        public uint totalCount;
        /// <summary>The content dimension the grid sets: Height for a vertical list, Width for a horizontal one.</summary>
        public Match match = Match.Width;
        /// <summary>Corner of data index 0 and the fill direction.</summary>
        public Corner startCorner = Corner.UpperLeft_H;
        /// <summary>The viewport.</summary>
        public RectTransform visualArea;
        /// <summary>The cell template.</summary>
        public RectTransform template;
        /// <summary>(data index, cell, slot) when a cell object is made.</summary>
        public Action<int, Transform, int> onCreateCellCall;
        /// <summary>(data index, cell, slot) when a cell shows a data index.</summary>
        public Action<int, Transform, int> onRefreshCellCall;

        bool isHorizontalRank = true, isStartUp = true, isStartLeft = true;

        RectTransform cachTrs;
        readonly List<Transform> lis = new List<Transform>();
        readonly List<int> viewIndexCol = new List<int>();
        readonly List<int> viewIndexRow = new List<int>();
        int rows, cols, visualRows, visualCols, realShowNum;
        Vector2 size, visualAreaSize, contentSize, pivotOffset, visualCenterOff, bottomLeft;
        int top, bottom, left, right;
        Vector2 oldValue, newValue;
        bool repaint;

        float tweenTime, deltaTweenTime;
        Vector2 startPos, targetPos;
        Action tweenOverCall;

        public int Rows => rows;
        public int Cols => cols;
        public int VisualRows => visualRows;
        public int VisualCols => visualCols;
        public int RealShowNum => realShowNum;
        /// <summary>The cell objects in slot order.</summary>
        public IReadOnlyList<Transform> Cells => lis;
        /// <summary>The column and row slot i shows.</summary>
        public (int col, int row) SlotCell(int i) => (viewIndexCol[i], viewIndexRow[i]);

        /// <summary>Recomputes the layout for the present count, sizes and viewport, rebuilds the cells and fills the visible ones.</summary>
        public void Reset()
        {
            cachTrs ??= GetComponent<RectTransform>();
            if (cachTrs == null || visualArea == null || template == null)
            {
                Log.Error($"LoopLayoutGrid '{SceneObject?.Name}': content, viewport and template must be set");
                return;
            }
            int corner = (int)startCorner;
            isHorizontalRank = corner < 4;
            isStartUp = corner % 4 == 0 || corner % 4 == 1;
            isStartLeft = corner % 2 == 0;

            visualAreaSize = visualArea.Size;
            size = cellSize + spacing;
            int total = (int)Math.Min(totalCount, int.MaxValue);
            if (match == Match.Height)
            {
                float h = visualAreaSize.Y;
                cols = Math.Max(1, FloorI((cachTrs.Size.X - cellSize.X) / size.X) + 1);
                realShowNum = FloorI((h - cellSize.Y) / size.Y) + 1;
                rows = CeilDiv(total, cols);
                visualCols = cols;
                visualRows = CeilI((h - cellSize.Y) / size.Y) + 2 + (h <= cellSize.Y ? 1 : 0);
                if (!isHorizontalRank && total < realShowNum * visualCols)
                {
                    rows = Math.Min(realShowNum, total);
                    cols = CeilDiv(total, realShowNum);
                }
                cachTrs.SetSize(1, size.Y * rows - spacing.Y);
            }
            else
            {
                float w = visualAreaSize.X;
                rows = Math.Max(1, FloorI((cachTrs.Size.Y - cellSize.Y) / size.Y) + 1);
                realShowNum = FloorI((w - cellSize.X) / size.X) + 1;
                cols = CeilDiv(total, rows);
                visualRows = rows;
                visualCols = CeilI((w - cellSize.X) / size.X) + 2 + (w <= cellSize.X ? 1 : 0);
                if (isHorizontalRank && total < realShowNum * visualRows)
                {
                    rows = CeilDiv(total, realShowNum);
                    cols = Math.Min(realShowNum, total);
                }
                cachTrs.SetSize(0, size.X * cols - spacing.X);
            }
            contentSize = cachTrs.Size;
            var p = cachTrs.Pivot;
            var leftover = contentSize - (size * new Vector2(cols, rows) - spacing);
            pivotOffset = cellSize / 2 - contentSize / 2 + p * leftover;
            visualCenterOff = (visualArea.Pivot - new Vector2(0.5f)) * visualAreaSize;
            bottomLeft = -p * contentSize;
            Build();
            repaint = true;
        }

        /// <summary>
        /// Scrolls so that the cell of data index cellId is in view, at once (then Reset) or over
        /// tweenTime seconds (then tweenOverCall). Indices outside the data are ignored.
        /// </summary>
        public void GoToCell(int cellId, float tweenTime, Action tweenOverCall = null)
        {
            if (cellId < 0 || cellId >= totalCount || cachTrs == null || cols <= 0 || rows <= 0) return;
            this.tweenOverCall = tweenOverCall;
            int c, r;
            if (isHorizontalRank)
            {
                int q = cellId / cols, m = cellId % cols;
                c = isStartLeft ? m : cols - 1 - m;
                r = isStartUp ? rows - 1 - q : q;
            }
            else
            {
                int q = cellId / rows, m = cellId % rows;
                r = isStartUp ? rows - 1 - m : m;
                c = isStartLeft ? q : cols - 1 - q;
            }
            var cellPos = new Vector2(size.X * c + pivotOffset.X, size.Y * r + pivotOffset.Y);
            int axis = match == Match.Height ? 1 : 0;
            float pv = cachTrs.Pivot[axis], aMin = cachTrs.AnchorMin[axis], aMax = cachTrs.AnchorMax[axis];
            float C = contentSize[axis], V = visualAreaSize[axis];
            float t = C * (pv - 0.5f) - cellPos[axis];
            if (t > pv * C - V / 2) t = pv * C - V / 2;
            else if (t < C * (pv - 1) + V / 2) t = C * (pv - 1) + V / 2;
            t += V * (0.5f - pv) * (aMax - aMin);
            // From a position anchored at the viewport's centre to one anchored where the content is:
            // the anchor lies half the viewport (not half a cell) away per unit of anchor offset, so
            // the first and last cells land exactly at the ends of the scroll range.
            t += V * (0.5f - (aMax + aMin) / 2);
            var target = cachTrs.AnchoredPosition;
            if (axis == 1) target.Y = t; else target.X = t;
            if (tweenTime > 0)
            {
                this.tweenTime = deltaTweenTime = tweenTime;
                startPos = cachTrs.AnchoredPosition;
                targetPos = target;
                repaint = true;
            }
            else
            {
                this.tweenTime = deltaTweenTime = 0;
                cachTrs.AnchoredPosition = target;
                Reset();
            }
        }

        protected override void OnLateUpdate()
        {
            if (!repaint || cachTrs == null || visualArea == null) return;
            if (deltaTweenTime > 0)
            {
                deltaTweenTime -= Time.Delta;
                float f = Math.Clamp(1f - deltaTweenTime / tweenTime, 0f, 1f);
                cachTrs.AnchoredPosition = Vector2.Lerp(startPos, targetPos, f);
                Build2();
                if (deltaTweenTime < 0) tweenOverCall?.Invoke();
            }
            else Build2();
        }

        /// <summary>The rows and columns the viewport covers, from its centre in content coordinates.</summary>
        void BorderHandle()
        {
            var local = cachTrs.Transform.InverseTransformPoint(visualArea.Transform.Position);
            newValue = new Vector2(local.X, local.Y) - visualCenterOff;
            float w = visualAreaSize.X, h = visualAreaSize.Y;
            top = Math.Min(rows, CeilI((newValue.Y + h / 2 - bottomLeft.Y) / size.Y));
            bottom = Math.Max(0, FloorI((newValue.Y - h / 2 - bottomLeft.Y) / size.Y));
            right = Math.Min(cols, CeilI((newValue.X + w / 2 - bottomLeft.X) / size.X));
            left = Math.Max(0, FloorI((newValue.X - w / 2 - bottomLeft.X) / size.X));
        }

        void Build()
        {
            BorderHandle();
            top = Math.Max(top, bottom + visualRows);
            right = Math.Max(right, left + visualCols);
            int n = 0, count = 0;
            if (isHorizontalRank)
            {
                for (int r = bottom; r < top; r++)
                {
                    if (count >= totalCount) break;
                    for (int c = left; c < right; c++) Place(c, r, ref n, ref count);
                }
            }
            else
            {
                for (int c = left; c < right; c++)
                {
                    if (count >= totalCount) break;
                    for (int r = bottom; r < top; r++) Place(c, r, ref n, ref count);
                }
            }
            for (int i = lis.Count - 1; i >= n; i--)
            {
                var cell = lis[i];
                lis.RemoveAt(i);
                viewIndexCol.RemoveAt(i);
                viewIndexRow.RemoveAt(i);
                if (EngineObject.IsAlive(cell)) SceneObject.Destroy(cell.SceneObject);
            }
        }

        void Place(int c, int r, ref int n, ref int count)
        {
            int cc = c >= cols ? c - visualCols : c;
            int rr = r >= rows ? r - visualRows : r;
            Create(n, cc, rr);
            n++;
            if (cc >= 0 && cc < cols && rr >= 0 && rr < rows) count++;
        }

        void Create(int inde, int c, int r)
        {
            if (inde >= lis.Count)
            {
                var obj = SceneObject.Instantiate(template.SceneObject, cachTrs.Transform, false);
                if (obj == null) return;
                obj.SetActive(true);
                lis.Add(obj.Transform);
                viewIndexCol.Add(c);
                viewIndexRow.Add(r);
                Refresh(obj.Transform, c, r, inde, true);
            }
            else
            {
                viewIndexCol[inde] = c;
                viewIndexRow[inde] = r;
                Refresh(lis[inde], c, r, inde, false);
            }
        }

        /// <summary>The data index of a cell.</summary>
        public int DataIndex(int c, int r)
        {
            int tc = isStartLeft ? c : cols - 1 - c;
            int tr = isStartUp ? rows - 1 - r : r;
            return isHorizontalRank ? cols * tr + tc : rows * tc + tr;
        }

        void Refresh(Transform trs, int c, int r, int index, bool isCreate)
        {
            if (!EngineObject.IsAlive(trs)) return;
            int d = DataIndex(c, r);
            var rt = trs.SceneObject.GetComponent<RectTransform>();
            if (d >= 0 && d < totalCount && c >= 0 && c < cols && r >= 0 && r < rows)
            {
                var pos = new Vector2(c * size.X + pivotOffset.X, r * size.Y + pivotOffset.Y);
                if (rt != null) rt.AnchoredPosition = pos; else trs.LocalPosition = new Vector3(pos, trs.LocalPosition.Z);
                if (isCreate) onCreateCellCall?.Invoke(d, trs, index);
                onRefreshCellCall?.Invoke(d, trs, index);
            }
            else
            {
                if (rt != null) rt.AnchoredPosition = UN_DEFINE_POS; else trs.LocalPosition = new Vector3(UN_DEFINE_POS, trs.LocalPosition.Z);
                if (isCreate) onCreateCellCall?.Invoke(d, trs, index);
            }
        }

        /// <summary>The recycling step: slots that left one edge move to the other and are refilled.</summary>
        void Build2()
        {
            BorderHandle();
            for (int i = 0; i < lis.Count; i++)
            {
                int c = viewIndexCol[i], r = viewIndexRow[i];
                // A slot that left one side moves to the other side of the view. Near an end of the
                // grid that place may not exist; the slot then takes its place on the near side
                // instead, so that after a long jump it is not stranded far away while its row or
                // column comes into view.
                bool changed = false;
                if (r >= top && newValue.Y < oldValue.Y)
                {
                    int nr = r - visualRows * CeilDiv(r + 1 - top, visualRows);
                    if (nr < 0) nr += visualRows;
                    if (nr >= 0 && nr < rows && nr != r) { r = nr; changed = true; }
                }
                else if (r < bottom && newValue.Y > oldValue.Y)
                {
                    int nr = r + visualRows * CeilDiv(bottom - r, visualRows);
                    if (nr >= rows) nr -= visualRows;
                    if (nr >= 0 && nr < rows && nr != r) { r = nr; changed = true; }
                }
                else if (c >= right && newValue.X < oldValue.X)
                {
                    int nc = c - visualCols * CeilDiv(c + 1 - right, visualCols);
                    if (nc < 0) nc += visualCols;
                    if (nc >= 0 && nc < cols && nc != c) { c = nc; changed = true; }
                }
                else if (c < left && newValue.X > oldValue.X)
                {
                    int nc = c + visualCols * CeilDiv(left - c, visualCols);
                    if (nc >= cols) nc -= visualCols;
                    if (nc >= 0 && nc < cols && nc != c) { c = nc; changed = true; }
                }
                if (!changed) continue;
                viewIndexCol[i] = c;
                viewIndexRow[i] = r;
                Refresh(lis[i], c, r, i, false);
            }
            oldValue = newValue;
        }

        static int FloorI(float v) => float.IsFinite(v) ? (int)MathF.Floor(v) : 0;
        static int CeilI(float v) => float.IsFinite(v) ? (int)MathF.Ceiling(v) : 0;
        static int CeilDiv(int a, int b) => b <= 0 ? 0 : (int)Math.Ceiling(a / (double)b);
    }
}

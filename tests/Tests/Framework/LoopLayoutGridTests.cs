/*
 * Tests a scrolling grid that reuses a few cells, called slots here, to show many data indices.
 * Make builds a canvas, viewport, content and grid, hooks callbacks that log which index each slot
 * is given, and then calls Reset. A test next moves the content's AnchoredPosition, runs Frames so
 * the grid can react, and compares the logs with where the cells really sit. The fields are filled
 * by Make, so it has to run before Layout, LocalPos, Parked or CheckVisible are used.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using Corner = MiniFramework.LoopLayoutGrid.Corner;
using Match = MiniFramework.LoopLayoutGrid.Match;

namespace Tests.Framework
{
    public class LoopLayoutGridTests : FrameworkAssetTest
    {
        RectTransform viewport, content;
        LoopLayoutGrid grid;
        // What each slot was last asked to show.
        readonly Dictionary<int, int> shown = new Dictionary<int, int>();
        /// <summary>
        /// Every refresh call in order, repeats included. A test clears it just before scrolling so
        /// that the count covers that scroll alone.
        /// </summary>
        readonly List<(int index, int slot)> refreshes = new List<(int, int)>();
        readonly List<(int index, int slot)> creates = new List<(int, int)>();

        /// <summary>A 100 x 100 cell grid in a viewport; vertical lists scroll up from the top, horizontal ones left from the left.</summary>
        LoopLayoutGrid Make(Match match, Corner corner, uint count, Vector2 viewportSize, float fixedSide)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var vp = new SceneObject("Viewport");
            vp.Transform.SetParent(canvas.Transform, false);
            viewport = RectTransform.Of(vp);
            viewport.SizeDelta = viewportSize;
            var co = new SceneObject("Content");
            co.Transform.SetParent(vp.Transform, false);
            content = RectTransform.Of(co);
            // The content hangs from the edge where scrolling starts and has only its fixed side
            // sized here. The other side starts at 0, and the grid sets it from the item count:
            // ten items in three columns make it 400 high.
            if (match == Match.Height)
            {
                content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
                content.Pivot = new Vector2(0.5f, 1f);
                content.SizeDelta = new Vector2(fixedSide, 0);
            }
            else
            {
                content.AnchorMin = content.AnchorMax = new Vector2(0f, 0.5f);
                content.Pivot = new Vector2(0f, 0.5f);
                content.SizeDelta = new Vector2(0, fixedSide);
            }
            content.AnchoredPosition = Vector2.Zero;
            var cell = SceneObject.CreatePrototype("Cell");
            var crt = cell.AddComponent<RectTransform>();
            // CheckVisible and the expected positions have this 100-unit cell built in as literal
            // 100s and 50s, so a new size must be changed there too.
            crt.SizeDelta = new Vector2(100, 100);
            // Laying out before the grid is added lets it start from computed viewport and content
            // rectangles.
            UiSystem.LayoutNow(canvas);

            grid = co.AddComponent<LoopLayoutGrid>();
            grid.match = match;
            grid.startCorner = corner;
            grid.visualArea = viewport;
            grid.template = crt;
            grid.totalCount = count;
            grid.onCreateCellCall = (d, t, slot) => creates.Add((d, slot));
            // The assignment overwrites, so shown keeps only the latest index of each slot, while
            // a slot that was never refreshed has no key at all. Layout and CheckVisible rely on
            // both.
            grid.onRefreshCellCall = (d, t, slot) => { refreshes.Add((d, slot)); shown[slot] = d; };
            // Reset comes after every setting and callback is in place, so the first round of
            // create and refresh calls is already logged when Make returns.
            grid.Reset();
            return grid;
        }

        /// <summary>
        /// Measures in content space, so the result does not change when the content scrolls, only
        /// when the grid moves the cell within it.
        /// </summary>
        Vector2 LocalPos(int slot)
        {
            var p = content.Transform.InverseTransformPoint(grid.Cells[slot].Position);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>
        /// A slot without data is recognised by its exact sentinel position, not by being hidden or
        /// inactive.
        /// </summary>
        bool Parked(int slot) => grid.Cells[slot].SceneObject.GetComponent<RectTransform>().AnchoredPosition == LoopLayoutGrid.UN_DEFINE_POS;

        /// <summary>Rows from the top, each "i j k" in column order, of the cells that show data.</summary>
        string Layout()
        {
            // Negating Y sorts the highest row first, and rounding stops small float differences
            // from splitting a row. In a 300-wide vertical list the top-left cell lies at (-100,
            // -50) and gets the key (50, -100). Two cells at one position would share a key, and
            // the later slot would win.
            var byPos = new SortedDictionary<(float negY, float x), int>();
            for (int s = 0; s < grid.Cells.Count; s++)
            {
                if (Parked(s) || !shown.ContainsKey(s)) continue;
                var p = LocalPos(s);
                byPos[(-MathF.Round(p.Y), MathF.Round(p.X))] = shown[s];
            }
            // GroupBy keeps the sorted order, so rows stay top to bottom and columns left to
            // right.
            return string.Join("/", byPos.GroupBy(k => k.Key.negY).Select(g => string.Join(" ", g.Select(k => k.Value))));
        }

        [Fact]
        public void A_vertical_list_of_ten_in_three_columns_sizes_its_rows_and_window()
        {
            Make(Match.Height, Corner.UpperLeft_H, 10, new Vector2(300, 250), 300);
            // A width of 300 holds three 100-wide columns, and ten items then need four rows, the
            // last with one item. Four rows of 100 give the content height of 400 checked next.
            Assert.Equal((3, 4, 2, 4), (grid.Cols, grid.Rows, grid.RealShowNum, grid.VisualRows));
            Assert.Equal(400f, content.Size.Y, 3);
            // Only the beginning is compared, because the window holds more rows than the two
            // named here.
            Assert.StartsWith("0 1 2/3 4 5", Layout());
            // Index 0 sits in the content's top-left corner.
            int slot0 = shown.First(kv => kv.Value == 0).Key;
            var r = content.Rect;
            Assert.Equal(new Vector2(r.X + 50, r.YMax - 50), LocalPos(slot0));
        }

        /// <summary>
        /// Layout reads from the top left whatever the corner, so the strings show the fill
        /// direction: the _H corners run along a row first, the _V corners down or up a column
        /// first. LowerLeft_H thus puts 0 1 2 in the bottom row and reads as "3 4 5/0 1 2".
        /// </summary>
        [Theory]
        [InlineData(Match.Height, Corner.UpperLeft_H, 6u, "0 1 2/3 4 5")]
        [InlineData(Match.Height, Corner.UpperRight_H, 6u, "2 1 0/5 4 3")]
        [InlineData(Match.Height, Corner.LowerLeft_H, 6u, "3 4 5/0 1 2")]
        [InlineData(Match.Height, Corner.LowerRight_H, 6u, "5 4 3/2 1 0")]
        [InlineData(Match.Height, Corner.UpperLeft_V, 6u, "0 2 4/1 3 5")]
        [InlineData(Match.Height, Corner.UpperRight_V, 6u, "4 2 0/5 3 1")]
        [InlineData(Match.Height, Corner.LowerLeft_V, 6u, "1 3 5/0 2 4")]
        [InlineData(Match.Height, Corner.LowerRight_V, 6u, "5 3 1/4 2 0")]
        [InlineData(Match.Height, Corner.UpperLeft_V, 4u, "0 2/1 3")]
        [InlineData(Match.Width, Corner.UpperLeft_H, 6u, "0 1 2/3 4 5")]
        [InlineData(Match.Width, Corner.LowerRight_V, 6u, "5 3 1/4 2 0")]
        public void Each_start_corner_puts_index_zero_in_its_corner_and_fills_its_way(Match match, Corner corner, uint count, string layout)
        {
            if (match == Match.Height) Make(match, corner, count, new Vector2(300, 250), 300);
            else Make(match, corner, count, new Vector2(350, 200), 200);
            Assert.Equal(layout, Layout());
            // All items fit into the window, so Reset must refresh each index once and nothing
            // twice.
            Assert.Equal((int)count, refreshes.Count);
        }

        [Fact]
        public void The_column_first_fill_of_few_items_packs_them_into_the_visible_rows()
        {
            Make(Match.Height, Corner.UpperLeft_V, 4, new Vector2(300, 250), 300);
            // Three columns would fit, yet filling two rows column by column uses up four items in
            // two columns, hence a height of 200.
            Assert.Equal((2, 2), (grid.Rows, grid.Cols));
            Assert.Equal(200f, content.Size.Y, 3);
        }

        [Fact]
        public void Scrolling_down_one_row_refills_the_slots_that_left_the_top_with_the_next_row()
        {
            Make(Match.Height, Corner.UpperLeft_H, 30, new Vector2(300, 250), 300);
            Frames();
            // Taken after the frames have settled and before the scroll, these are the slots of
            // row 0, which should be the ones reused.
            var topSlots = shown.Where(kv => kv.Value < 3).Select(kv => kv.Key).OrderBy(s => s).ToArray();
            refreshes.Clear();

            // Thirty items make ten rows, of which the four-row window first holds rows 0 to 3,
            // indices 0 to 11. Moving up by 100 pushes row 0 out and brings in row 4, indices 12
            // to 14. The other nine cells must not be refreshed again.
            content.AnchoredPosition = new Vector2(0, 100);
            Frames();

            Assert.Equal(3, refreshes.Count);
            // Both sides are sorted because the order of the refresh calls is not part of what is
            // tested.
            Assert.Equal(topSlots, refreshes.Select(r => r.slot).OrderBy(s => s));
            Assert.Equal(new[] { 12, 13, 14 }, refreshes.Select(r => r.index).OrderBy(i => i));
        }

        [Fact]
        public void Slots_outside_the_grid_are_parked_and_never_refreshed()
        {
            Make(Match.Height, Corner.UpperLeft_H, 4, new Vector2(300, 250), 300);
            // Two rows of data, a window of four rows: the rest is parked.
            var parked = Enumerable.Range(0, grid.Cells.Count).Where(Parked).ToArray();
            Assert.NotEmpty(parked);
            Assert.All(parked, s => Assert.DoesNotContain(refreshes, r => r.slot == s));
            // Parked cells are still created and announced through the create callback; only the
            // refresh is withheld until they have data.
            Assert.Equal(grid.Cells.Count, creates.Count);
            Assert.Equal(4, refreshes.Count);
        }

        [Fact]
        public void No_items_destroy_every_cell_and_collapse_the_content()
        {
            Make(Match.Height, Corner.UpperLeft_H, 10, new Vector2(300, 250), 300);
            // Copied first, since the grid's own list is empty by the time the cells are checked.
            var cells = grid.Cells.ToArray();
            grid.totalCount = 0;
            grid.Reset();
            Frames();
            Assert.Empty(grid.Cells);
            Assert.All(cells, c => Assert.True(c.IsDestroyed));
            Assert.Equal(0f, content.Size.Y, 3);
        }

        [Theory]
        [InlineData(Match.Height, Corner.UpperLeft_H, 1)]
        [InlineData(Match.Height, Corner.LowerRight_H, 2)]
        [InlineData(Match.Width, Corner.UpperLeft_V, 3)]
        [InlineData(Match.Width, Corner.UpperRight_H, 4)]
        public void Under_random_scrolling_every_visible_index_is_shown_by_exactly_one_cell(Match match, Corner corner, int seed)
        {
            // 47 does not divide evenly by the three columns or the two rows, so the last line is
            // only partly filled and its gap is tested as well.
            if (match == Match.Height) Make(match, corner, 47, new Vector2(300, 250), 300);
            else Make(match, corner, 47, new Vector2(350, 200), 200);
            int axis = match == Match.Height ? 1 : 0;
            float range = content.Size[axis] - viewport.Size[axis];
            var rand = new Random(seed);
            // Remembered so the end of the test can prove that scrolling reuses cells and neither
            // adds nor loses any.
            int cellCount = grid.Cells.Count;
            for (int step = 0; step < 200; step++)
            {
                // Mostly small drags, now and then a long jump.
                float pos = content.AnchoredPosition[axis];
                pos = rand.Next(5) == 0 ? (float)rand.NextDouble() * range : Math.Clamp(pos + (float)(rand.NextDouble() * 160 - 80), 0, range);
                // A vertical list scrolls with a positive Y, a horizontal one with a negative X.
                content.AnchoredPosition = axis == 1 ? new Vector2(0, pos) : new Vector2(-pos, 0);
                // The slot order before and after the frames only feeds the failure message, which
                // together with the fixed seed lets a failing step be replayed.
                string beforeSlots = string.Join(",", Enumerable.Range(0, grid.Cells.Count).Select(i => grid.SlotCell(i).ToString()));
                Frames();
                string afterSlots = string.Join(",", Enumerable.Range(0, grid.Cells.Count).Select(i => grid.SlotCell(i).ToString()));
                CheckVisible($"step {step} at {pos:0.#} before {beforeSlots} after {afterSlots}");
            }
            Assert.Equal(cellCount, grid.Cells.Count);
        }

        /// <summary>
        /// Works out for itself where each index belongs, from Rows, Cols and the start corner, and
        /// compares that with the real cells. Indices outside the viewport are skipped, so cells
        /// kept beyond its edge may hold anything.
        /// </summary>
        void CheckVisible(string where)
        {
            int rows = grid.Rows, cols = grid.Cols;
            int corner = (int)grid.startCorner;
            // Decodes the corner from its number: below 4 fills by row, the first two of each four
            // start at the top, and even ones start at the left. Reordering the enum would break
            // this.
            bool byRow = corner < 4, up = corner % 4 < 2, leftStart = corner % 2 == 0;
            var r = content.Rect;
            // The viewport in content space.
            var vmin = content.Transform.InverseTransformPoint(viewport.Transform.TransformPoint(new Vector3(viewport.Rect.Min, 0)));
            var vmax = content.Transform.InverseTransformPoint(viewport.Transform.TransformPoint(new Vector3(viewport.Rect.Max, 0)));
            for (int d = 0; d < grid.totalCount; d++)
            {
                // Column and row are first counted from the start corner, then turned into a
                // column from the left and a row from the bottom. For UpperLeft_H with 3 columns
                // and 16 rows, index 13 gives tc 1 and tr 4, so c is 1 and row is 11, with its
                // centre 1150 above the content's bottom.
                int tc = byRow ? d % cols : d / rows, tr = byRow ? d / cols : d % rows;
                int c = leftStart ? tc : cols - 1 - tc, row = up ? rows - 1 - tr : tr;
                var centre = new Vector2(r.X + c * 100 + 50, r.Y + row * 100 + 50);
                // The 0.01 margin leaves out a cell that merely touches the viewport's edge, where
                // rounding could decide either way.
                bool visible = centre.X + 50 > vmin.X + 0.01f && centre.X - 50 < vmax.X - 0.01f &&
                               centre.Y + 50 > vmin.Y + 0.01f && centre.Y - 50 < vmax.Y - 0.01f;
                if (!visible) continue;
                int there = Enumerable.Range(0, grid.Cells.Count).Count(s => !Parked(s) && Vector2.Distance(LocalPos(s), centre) < 0.01f);
                int showing = Enumerable.Range(0, grid.Cells.Count).Count(s => !Parked(s) && shown.TryGetValue(s, out int v) && v == d
                                                                              && Vector2.Distance(LocalPos(s), centre) < 0.01f);
                // The first count catches a hole or two cells stacked on one place, the second a
                // cell in the right place with stale data.
                Assert.True(there == 1 && showing == 1, $"{where}: index {d} at ({c}, {row}) has {there} cells there, {showing} showing it");
            }
        }

        /// <summary>
        /// Thirty items in three columns are 1000 high, so the range is 1000 - 250 = 750. Cell 13
        /// lies in row 4 with its centre at 450, and 450 - 125 = 325 centres it. The horizontal
        /// list is 15 columns wide, giving 1500 - 350 = 1150, negative because it scrolls left.
        /// </summary>
        [Theory]
        [InlineData(Match.Height, 0, 0f)]
        [InlineData(Match.Height, 29, 750f)]
        [InlineData(Match.Height, 13, 325f)]
        [InlineData(Match.Width, 0, 0f)]
        [InlineData(Match.Width, 29, -1150f)]
        public void Going_to_a_cell_scrolls_it_into_view_within_the_scroll_range(Match match, int cell, float expected)
        {
            if (match == Match.Height) Make(match, Corner.UpperLeft_H, 30, new Vector2(300, 250), 300);
            else Make(match, Corner.UpperLeft_V, 30, new Vector2(350, 200), 200);
            int axis = match == Match.Height ? 1 : 0;
            // Starting away from both ends makes going to cell 0 a real move too.
            content.AnchoredPosition = axis == 1 ? new Vector2(0, 300) : new Vector2(-300, 0);
            Frames();
            bool done = false;
            grid.GoToCell(cell, 0.2f, () => done = true);
            Frames(20);
            Assert.True(done);
            // Ends land at the ends of the range; a middle cell is centred in the viewport.
            Assert.Equal(expected, content.AnchoredPosition[axis], 2);
            Assert.Contains(cell, shown.Values);
        }

        [Fact]
        public void Going_to_an_index_outside_the_data_does_nothing_and_going_at_once_skips_the_callback()
        {
            Make(Match.Height, Corner.UpperLeft_H, 30, new Vector2(300, 250), 300);
            content.AnchoredPosition = new Vector2(0, 300);
            bool called = false;
            // Valid indices run from 0 to 29, so -1 and 30 are the nearest ones outside.
            grid.GoToCell(-1, 0f, () => called = true);
            grid.GoToCell(30, 0f, () => called = true);
            Assert.Equal(300f, content.AnchoredPosition.Y);
            grid.GoToCell(0, 0f, () => called = true);
            // Checked without running a frame, since a duration of 0 must move the content within
            // the call itself.
            Assert.Equal(0f, content.AnchoredPosition.Y, 2);
            // A few frames give a delayed callback the chance to show up before its absence is
            // asserted.
            Frames(5);
            Assert.False(called);
        }
    }
}

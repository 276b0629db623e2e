/*
 * Measures the children of a UI object and places them in a row, a column or a grid. Sizes flow
 * upwards: LayoutUtil.Get merges what an object's components report, and because a LayoutGroup is
 * itself such a source, asking a group asks its controlled children in turn. Positions flow
 * downwards: Arrange reads the group's own rect, which must already be computed, and sets each
 * child's rect through Place. Axis 0 is width and axis 1 is height throughout, and width is
 * settled first because the height of wrapped content depends on it.
 */
using System.Numerics;

namespace Engine.UI
{
    /// <summary>Nine-way placement of content inside a rect.</summary>
    public enum Align
    {
        /// <summary>
        /// The order is part of the contract: AlignUtil takes the value modulo 3 as the column and
        /// divided by 3 as the row. LowerCenter is 7, so it gives column 1 (0.5) and row 2 (1).
        /// Reordering or inserting members breaks both fractions.
        /// </summary>
        UpperLeft, UpperCenter, UpperRight,
        MiddleLeft, MiddleCenter, MiddleRight,
        LowerLeft, LowerCenter, LowerRight,
    }

    public static class AlignUtil
    {
        /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
        public static float H(Align a) => ((int)a % 3) * 0.5f;
        /// <summary>Vertical fraction measured from the top: 0 upper, 0.5 middle, 1 lower.</summary>
        public static float VFromTop(Align a) => ((int)a / 3) * 0.5f;
    }

    public struct Padding
    {
        public float Left, Right, Top, Bottom;
        public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
        public float Horizontal => Left + Right;
        public float Vertical => Top + Bottom;
    }

    /// <summary>Minimum, preferred and flexible size of an object along one axis.</summary>
    public struct LayoutSizes
    {
        /// <summary>
        /// Min and Preferred are lengths, while Flexible is a weight: a linear layout divides
        /// leftover room in proportion to it.
        /// </summary>
        public float Min, Preferred, Flexible;
        public LayoutSizes(float min, float preferred, float flexible) { Min = min; Preferred = preferred; Flexible = flexible; }
    }

    /// <summary>Something that reports its own size to layout (texts, images, groups).</summary>
    public interface ILayoutSource
    {
        /// <summary>Sizes along an axis (0 width, 1 height); widthHint is the width to wrap at for heights.</summary>
        LayoutSizes GetLayoutSizes(int axis, float widthHint);
    }

    /// <summary>Overrides what layout reads for an object; negative values mean "not set".</summary>
    public sealed class LayoutElement : Behaviour
    {
        public bool IgnoreLayout;
        public float MinWidth = -1, MinHeight = -1;
        public float PreferredWidth = -1, PreferredHeight = -1;
        public float FlexibleWidth = -1, FlexibleHeight = -1;
    }

    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    /// <summary>Sizes its own rect to its content's minimum or preferred size.</summary>
    public sealed class ContentSizeFitter : Behaviour
    {
        public FitMode HorizontalFit = FitMode.Unconstrained;
        public FitMode VerticalFit = FitMode.Unconstrained;
    }

    /// <summary>Reads layout sizes of objects.</summary>
    public static class LayoutUtil
    {
        public static LayoutSizes Get(RectTransform rt, int axis, float widthHint = -1)
        {
            // Takes the largest value any enabled source reports, then lets an enabled
            // LayoutElement replace each of the three separately. Sources that are not Behaviours
            // are passed over.
            var so = rt.SceneObject;
            float min = 0, pref = 0, flex = 0;
            // A negative hint means the caller has no width in mind, so the object's current width
            // is used for wrapping.
            if (widthHint < 0) widthHint = rt.Rect.Width;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is ILayoutSource src && c is Behaviour b && b.Enabled && !c.IsDestroyed)
                {
                    var s = src.GetLayoutSizes(axis, widthHint);
                    min = MathF.Max(min, s.Min);
                    pref = MathF.Max(pref, s.Preferred);
                    flex = MathF.Max(flex, s.Flexible);
                }
            }
            var le = so.GetComponent<LayoutElement>();
            if (le != null && le.Enabled)
            {
                float lm = axis == 0 ? le.MinWidth : le.MinHeight;
                float lp = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
                float lf = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
                // Zero counts as set, so a LayoutElement can force a size down to nothing; only
                // negative values leave the measured one.
                if (lm >= 0) min = lm;
                if (lp >= 0) pref = lp;
                if (lf >= 0) flex = lf;
            }
            // Preferred is raised to at least the minimum, which matters after an override: a
            // minimum of 50 over a measured preferred size of 30 returns 50 for both. The
            // interpolation in LinearLayout.Arrange relies on this order.
            return new LayoutSizes(min, MathF.Max(min, pref), flex);
        }

        public static float PreferredWidth(RectTransform rt) => Get(rt, 0).Preferred;
        /// <summary>
        /// Without a width, the height is measured at the rect's current width, so set the width
        /// first or pass the one intended.
        /// </summary>
        public static float PreferredHeight(RectTransform rt, float width = -1) => Get(rt, 1, width).Preferred;

        internal static bool Ignored(RectTransform rt)
        {
            // A disabled LayoutElement does not exclude its object; the child is then laid out as
            // if it had none.
            var le = rt.SceneObject.GetComponent<LayoutElement>();
            return le != null && le.Enabled && le.IgnoreLayout;
        }
    }

    /// <summary>Base of components that place their children.</summary>
    public abstract class LayoutGroup : Behaviour, ILayoutSource
    {
        public Padding Padding;
        public Align ChildAlignment = Align.UpperLeft;

        /// <summary>The children layout places: active, with a rect, not ignoring layout.</summary>
        protected List<RectTransform> LayoutChildren()
        {
            // A reused list, taken while in use; Release hands it back (layout runs every frame).
            var list = childScratch ?? new List<RectTransform>();
            // Clearing the field marks the list as taken, so a second call before Release gets a
            // new list instead of emptying the one being read.
            childScratch = null;
            list.Clear();
            // By index: a foreach over the read-only list would box its enumerator every pass.
            var kids = Transform.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var so = kids[i].SceneObject;
                if (!so.ActiveSelf) continue;
                var rt = so.GetComponent<RectTransform>();
                if (rt == null || LayoutUtil.Ignored(rt)) continue;
                list.Add(rt);
            }
            return list;
        }

        List<RectTransform> childScratch;

        /// <summary>Hands back a list from <see cref="LayoutChildren"/>.</summary>
        protected void Release(List<RectTransform> list)
        {
            // The list is emptied here, so a caller must copy out whatever it needs, the count
            // included, before releasing.
            list.Clear();
            childScratch = list;
        }

        public abstract LayoutSizes GetLayoutSizes(int axis, float widthHint);

        /// <summary>Places the children inside the own rect (already computed).</summary>
        internal abstract void Arrange(RectTransform self);

        /// <summary>Puts a child at a position measured from the parent's top-left corner, with a size.</summary>
        protected static void Place(RectTransform child, float left, float top, float width, float height)
        {
            // Turns a top-left offset into an anchored position: the anchor is the parent's
            // top-left corner, y points up, and the position is that of the child's pivot. With
            // pivot (0.5, 0.5), left 10, top 20 and size 100 by 40, the result is (60, -40).
            var pv = child.Pivot;
            var anchor = new Vector2(0, 1);
            var pos = new Vector2(left + pv.X * width, -top - (1 - pv.Y) * height);
            child.SetDriven(anchor, anchor, pos, new Vector2(width, height));
        }
    }

    /// <summary>Children in a row (horizontal) or a column (vertical).</summary>
    public abstract class LinearLayout : LayoutGroup
    {
        public float Spacing;
        /// <summary>
        /// A controlled axis is sized by the layout; otherwise the child keeps its current rect
        /// size there and is only positioned.
        /// </summary>
        public bool ControlChildWidth, ControlChildHeight;
        public bool ForceExpandWidth, ForceExpandHeight;

        /// <summary>
        /// Must be 0 or 1, as it is compared with the axis index that also selects the X or Y of
        /// the vectors.
        /// </summary>
        protected abstract int MainAxis { get; }

        bool Control(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
        bool Expand(int axis) => axis == 0 ? ForceExpandWidth : ForceExpandHeight;

        LayoutSizes ChildSizes(RectTransform c, int axis, float widthHint)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so it
            // never shrinks. Expanding still gives it a weight of 1, which widens its slot but not
            // the child.
            if (!Control(axis))
            {
                float s = c.Rect.Size[axis];
                return new LayoutSizes(s, s, Expand(axis) ? 1 : 0);
            }
            var ls = LayoutUtil.Get(c, axis, widthHint);
            if (Expand(axis)) ls.Flexible = MathF.Max(ls.Flexible, 1);
            return ls;
        }

        public override LayoutSizes GetLayoutSizes(int axis, float widthHint)
        {
            var kids = LayoutChildren();
            float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
            float min = 0, pref = 0, flex = 0;
            // Becomes negative when there is no hint or the padding exceeds it; the children are
            // then measured without a hint.
            float innerWidth = widthHint >= 0 ? widthHint - Padding.Horizontal : -1;
            for (int i = 0; i < kids.Count; i++)
            {
                float hint = -1;
                // Only a column that controls widths can tell a child its width in advance, since
                // each gets the inner width. In a row the share is not known here, so heights are
                // measured at the children's current widths.
                if (axis == 1 && ControlChildWidth && MainAxis == 1 && innerWidth >= 0) hint = innerWidth;
                var s = ChildSizes(kids[i], axis, hint);
                if (axis == MainAxis) { min += s.Min; pref += s.Preferred; flex += s.Flexible; }
                else { min = MathF.Max(min, s.Min); pref = MathF.Max(pref, s.Preferred); flex = MathF.Max(flex, s.Flexible); }
            }
            // Gaps lie only between neighbours, so three children add two spacings. Along the
            // other axis the largest child decides and spacing plays no part.
            if (axis == MainAxis && kids.Count > 1) { min += Spacing * (kids.Count - 1); pref += Spacing * (kids.Count - 1); }
            Release(kids);
            return new LayoutSizes(min + pad, pref + pad, flex);
        }

        internal override void Arrange(RectTransform self)
        {
            var kids = LayoutChildren();
            if (kids.Count == 0) { Release(kids); return; }
            var size = self.Rect.Size;
            var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
            // The three arrays are allocated together and only grow, so checking one is enough.
            // Entries are interleaved: child i has x at i * 2 and y at i * 2 + 1.
            if (pos == null || pos.Length < kids.Count * 2)
            {
                pos = new float[kids.Count * 2];
                len = new float[kids.Count * 2];
                sizes = new LayoutSizes[kids.Count];
            }
            Array.Clear(pos);
            Array.Clear(len);
            // Widths first, so wrapped texts know their width when heights are asked.
            for (int axis = 0; axis < 2; axis++)
            {
                float avail = inner[axis];
                float align = axis == 0 ? AlignUtil.H(ChildAlignment) : AlignUtil.VFromTop(ChildAlignment);
                for (int i = 0; i < kids.Count; i++)
                    sizes[i] = ChildSizes(kids[i], axis, axis == 1 ? len[i * 2] : -1);
                if (axis == MainAxis)
                {
                    float totalMin = 0, totalPref = 0, totalFlex = 0;
                    for (int i = 0; i < kids.Count; i++) { var s = sizes[i]; totalMin += s.Min; totalPref += s.Preferred; totalFlex += s.Flexible; }
                    // Room for the children once the gaps are taken out; it can be negative, which
                    // the clamp below turns into minimum sizes.
                    float free = avail - Spacing * (kids.Count - 1);
                    // With spacing 10 and two children of minimum 20 and preferred 60, 90
                    // available leaves 80 free, so t is (80 - 40) / (120 - 40) = 0.5 and each slot
                    // is 40. With 150 available, 20 is left over: weights 1 and 3 give slots of 65
                    // and 75, while with no weights the whole run is shifted by the alignment.
                    float t = 0, extraPerFlex = 0, offset = 0;
                    if (free >= totalPref)
                    {
                        float extra = free - totalPref;
                        if (totalFlex > 0) extraPerFlex = extra / totalFlex;
                        else offset = extra * align;
                        t = 1;
                    }
                    else if (totalPref > totalMin) t = Math.Clamp((free - totalMin) / (totalPref - totalMin), 0, 1);
                    float cursor = offset;
                    for (int i = 0; i < kids.Count; i++)
                    {
                        var s = sizes[i];
                        float slot = s.Min + (s.Preferred - s.Min) * t + s.Flexible * extraPerFlex;
                        // A child whose size is not controlled keeps it and sits in its slot by the alignment.
                        float l = Control(axis) ? slot : s.Preferred;
                        // Slot and length differ only for an uncontrolled child in an expanded
                        // slot: a size of 50 in a slot of 80, centred, is moved by 15.
                        pos[i * 2 + axis] = cursor + (slot - l) * align;
                        len[i * 2 + axis] = l;
                        cursor += slot + Spacing;
                    }
                }
                else
                {
                    for (int i = 0; i < kids.Count; i++)
                    {
                        var s = sizes[i];
                        float l;
                        // Across the main axis each child is sized alone. A controlled child with
                        // a weight fills the room, others stop at their preferred size, and none
                        // goes below its minimum. A minimum of 50 in a room of 30, centred, starts
                        // at -10 and overflows both sides equally.
                        if (!Control(axis)) l = s.Preferred;
                        else if (s.Flexible > 0) l = MathF.Max(avail, s.Min);
                        else l = MathF.Max(s.Min, MathF.Min(avail, s.Preferred));
                        pos[i * 2 + axis] = (avail - l) * align;
                        len[i * 2 + axis] = l;
                    }
                }
            }
            // Placing waits until both axes are solved, because Place sets the whole rect at once.
            for (int i = 0; i < kids.Count; i++)
                Place(kids[i], Padding.Left + pos[i * 2], Padding.Top + pos[i * 2 + 1], len[i * 2], len[i * 2 + 1]);
            Release(kids);
        }

        // Per-child positions and lengths (x, y pairs) and sizes, reused from one layout pass to the next.
        float[] pos, len;
        LayoutSizes[] sizes;
    }

    public sealed class HorizontalLayout : LinearLayout { protected override int MainAxis => 0; }
    public sealed class VerticalLayout : LinearLayout { protected override int MainAxis => 1; }

    public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

    /// <summary>Children in equal cells, filled row by row (or column by column).</summary>
    public sealed class GridLayout : LayoutGroup
    {
        public Vector2 CellSize = new Vector2(100, 100);
        public Vector2 Spacing;
        public bool FillColumnsFirst;
        public GridConstraint Constraint = GridConstraint.Flexible;
        public int ConstraintCount = 2;

        (int cols, int rows) Grid(int n, float width)
        {
            if (n == 0) return (0, 0);
            int cols, rows;
            if (Constraint == GridConstraint.FixedColumnCount)
            {
                cols = Math.Max(1, ConstraintCount);
                // Integer division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
            }
            else if (Constraint == GridConstraint.FixedRowCount)
            {
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
            }
            else
            {
                float inner = width - Padding.Horizontal;
                // The last column needs no gap after it, so one spacing is added before dividing:
                // an inner width of 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The
                // small constant keeps rounding error from losing a column that fits exactly.
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                // Empty columns would count towards the used width in Arrange and throw off the
                // alignment.
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
            }
            return (cols, rows);
        }

        public override LayoutSizes GetLayoutSizes(int axis, float widthHint)
        {
            var all = LayoutChildren();
            int n = all.Count;
            Release(all);
            if (axis == 0)
            {
                int k = Math.Max(1, ConstraintCount);
                // No width is known yet, so an unconstrained grid asks for a roughly square shape:
                // 7 children report 3 columns. Grid later counts columns from the actual width,
                // which may differ.
                int cols = Constraint == GridConstraint.FixedColumnCount ? k
                    : Constraint == GridConstraint.FixedRowCount ? (n + k - 1) / k
                    : (int)MathF.Ceiling(MathF.Sqrt(n));
                float w = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
                return new LayoutSizes(w, w, 0);
            }
            var (_, rows) = Grid(n, widthHint >= 0 ? widthHint : GetComponent<RectTransform>().Rect.Width);
            float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            return new LayoutSizes(h, h, 0);
        }

        internal override void Arrange(RectTransform self)
        {
            var kids = LayoutChildren();
            if (kids.Count == 0) { Release(kids); return; }
            var (cols, rows) = Grid(kids.Count, self.Rect.Width);
            float usedW = cols * CellSize.X + (cols - 1) * Spacing.X;
            float usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
            // Aligns the block of cells as a whole; a partly filled last row stays at the block's
            // left. The offset goes negative when the block is larger than the room.
            float offX = (self.Rect.Width - Padding.Horizontal - usedW) * AlignUtil.H(ChildAlignment);
            float offY = (self.Rect.Height - Padding.Vertical - usedH) * AlignUtil.VFromTop(ChildAlignment);
            for (int i = 0; i < kids.Count; i++)
            {
                // For 5 children in 3 columns and 2 rows, index 3 lands in column 0, row 1 when
                // filling rows, and in column 1, row 1 when filling columns.
                int col = FillColumnsFirst ? i / rows : i % cols;
                int row = FillColumnsFirst ? i % rows : i / cols;
                Place(kids[i], Padding.Left + offX + col * (CellSize.X + Spacing.X), Padding.Top + offY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            }
            Release(kids);
        }
    }
}

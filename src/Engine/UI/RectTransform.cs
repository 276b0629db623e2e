using System.Numerics;

namespace Engine.UI
{
    /// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
    public struct UiRect : IEquatable<UiRect>
    {
        public float X, Y, Width, Height;

        public UiRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

        public static UiRect FromMinMax(Vector2 min, Vector2 max) => new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);

        public Vector2 Min => new Vector2(X, Y);
        public Vector2 Max => new Vector2(X + Width, Y + Height);
        public Vector2 Size => new Vector2(Width, Height);
        public Vector2 Center => new Vector2(X + Width * 0.5f, Y + Height * 0.5f);
        public float XMax => X + Width;
        public float YMax => Y + Height;

        public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

        public UiRect Intersect(UiRect o)
        {
            var min = Vector2.Max(Min, o.Min);
            var max = Vector2.Min(Max, o.Max);
            if (max.X < min.X) max.X = min.X;
            if (max.Y < min.Y) max.Y = min.Y;
            return FromMinMax(min, max);
        }

        public bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
        public override bool Equals(object obj) => obj is UiRect r && Equals(r);
        public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
        public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
    }

    /// <summary>
    /// The rectangle of a UI object inside its parent's rectangle: anchors (fractions of the parent),
    /// a pivot (fraction of its own size), the pivot's offset from the anchors and the size beyond the
    /// anchors' span. Layout writes the computed rectangle and the transform's local position, so the
    /// transform keeps carrying the object's pose for parenting, drawing and hit tests.
    /// A root canvas is placed so that world coordinates are screen pixels.
    /// </summary>
    public sealed class RectTransform : Component
    {
        Vector2 anchorMin = new Vector2(0.5f, 0.5f);
        Vector2 anchorMax = new Vector2(0.5f, 0.5f);
        Vector2 pivot = new Vector2(0.5f, 0.5f);
        Vector2 anchoredPosition;
        Vector2 sizeDelta = new Vector2(100, 100);
        UiRect rect = new UiRect(-50, -50, 100, 100);

        public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Apply(); } }
        public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Apply(); } }
        public Vector2 Pivot { get => pivot; set { pivot = value; Apply(); } }
        public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Apply(); } }
        public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Apply(); } }

        /// <summary>The computed rectangle in local space (origin at the pivot).</summary>
        public UiRect Rect => rect;

        /// <summary>Size of the computed rectangle.</summary>
        public Vector2 Size => rect.Size;

        /// <summary>Sets the size along both axes, whatever the anchors span.</summary>
        public void SetSize(Vector2 size)
        {
            var span = ParentRect().Size * (anchorMax - anchorMin);
            SizeDelta = size - span;
        }

        public void SetSize(int axis, float size)
        {
            var span = ParentRect().Size * (anchorMax - anchorMin);
            var sd = sizeDelta;
            if (axis == 0) sd.X = size - span.X; else sd.Y = size - span.Y;
            SizeDelta = sd;
        }

        /// <summary>Stretches to fill the parent with the given insets (left, bottom, right, top).</summary>
        public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
        {
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
            sizeDelta = new Vector2(-(left + right), -(bottom + top));
            // The rect spans [left, W - right]: the pivot sits at left + pivot * (W - left - right).
            anchoredPosition = new Vector2(left - pivot.X * (left + right), bottom - pivot.Y * (bottom + top));
            Apply();
        }

        /// <summary>The parent's rectangle in the parent's local space, or an empty rect.</summary>
        internal UiRect ParentRect()
        {
            var p = Transform?.Parent;
            var prt = p?.SceneObject.GetComponent<RectTransform>();
            return prt != null ? prt.rect : new UiRect(0, 0, 0, 0);
        }

        /// <summary>Recomputes this rect from the parent's current rect (children follow on the next layout pass).</summary>
        void Apply()
        {
            if (owner == null || destroyed) return;
            if (GetComponent<Canvas>() is Canvas c && c.IsRootCanvas) return;
            Compute(ParentRect());
        }

        /// <summary>Computes the rect and local position inside a parent rect; returns whether anything changed.</summary>
        internal bool Compute(UiRect parent)
        {
            var aMin = parent.Min + parent.Size * anchorMin;
            var aMax = parent.Min + parent.Size * anchorMax;
            var size = aMax - aMin + sizeDelta;
            var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
            var r = new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            bool changed = !r.Equals(rect);
            rect = r;
            var t = Transform;
            if (t != null)
            {
                var lp = t.LocalPosition;
                if (lp.X != pivotPos.X || lp.Y != pivotPos.Y)
                {
                    t.LocalPosition = new Vector3(pivotPos.X, pivotPos.Y, lp.Z);
                    changed = true;
                }
            }
            return changed;
        }

        /// <summary>Sets the rect directly (root canvases).</summary>
        internal void SetRectDirect(Vector2 size)
        {
            rect = new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            sizeDelta = size;
        }

        /// <summary>Sets the fields without recomputing (layout drives many at once).</summary>
        internal void SetDriven(Vector2 aMin, Vector2 aMax, Vector2 anchored, Vector2 sd)
        {
            anchorMin = aMin; anchorMax = aMax; anchoredPosition = anchored; sizeDelta = sd;
        }

        /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
        public Vector3[] WorldCorners()
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return c;
        }

        public void GetWorldCorners(Span<Vector3> corners)
        {
            var m = Transform.LocalToWorld;
            corners[0] = Vector3.Transform(new Vector3(rect.X, rect.Y, 0), m);
            corners[1] = Vector3.Transform(new Vector3(rect.X, rect.YMax, 0), m);
            corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), m);
            corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0), m);
        }

        /// <summary>The axis-aligned screen bounds of the rect (a root canvas's world space is pixels).</summary>
        public UiRect ScreenRect()
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return UiRect.FromMinMax(min, max);
        }

        /// <summary>The screen point at the rect's centre.</summary>
        public Vector2 ScreenCenter()
        {
            var p = Transform.TransformPoint(new Vector3(rect.Center, 0));
            return new Vector2(p.X, p.Y);
        }

        /// <summary>A screen point in this rect's local space; false when the object has no area (zero scale).</summary>
        public bool ScreenToLocal(Vector2 screen, out Vector2 local)
        {
            local = default;
            if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return false;
            var l = Vector3.Transform(new Vector3(screen, 0), inv);
            local = new Vector2(l.X, l.Y);
            return !float.IsNaN(local.X) && !float.IsNaN(local.Y);
        }

        /// <summary>Whether a screen point lies inside the rect (false for zero-scale objects).</summary>
        public bool ContainsScreenPoint(Vector2 screen)
        {
            var s = Transform.LossyScale;
            if (s.X == 0 || s.Y == 0) return false;
            return ScreenToLocal(screen, out var l) && rect.Contains(l);
        }

        /// <summary>The rect transform of an object, added when missing.</summary>
        public static RectTransform Of(SceneObject o)
        {
            if (o == null) return null;
            return o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        }
    }
}

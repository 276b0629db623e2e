using System.Numerics;

namespace Engine
{
    /// <summary>A sprite on a quad in the object's XY plane, sized by the sprite's pixels per unit; always blended.</summary>
    public sealed class SpriteRenderer : Renderer
    {
        public Sprite Sprite { get; set; }
        public Color Color { get; set; } = Color.White;
        public bool FlipX { get; set; }
        public bool FlipY { get; set; }

        /// <summary>Size in local units.</summary>
        public Vector2 Size => Sprite == null ? Vector2.Zero : Sprite.Size / MathF.Max(1e-6f, Sprite.PixelsPerUnit);

        /// <summary>Local corners: lower-left, lower-right, upper-right, upper-left (before flips).</summary>
        public (Vector3 ll, Vector3 lr, Vector3 ur, Vector3 ul) LocalCorners()
        {
            var size = Size;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
            return (new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0));
        }

        public override Bounds Bounds
        {
            get
            {
                if (Transform == null) return base.Bounds;
                var (a, _, c, _) = LocalCorners();
                return Bounds.FromMinMax(Vector3.Min(a, c), Vector3.Max(a, c)).Transformed(Transform.LocalToWorld);
            }
        }
    }

    /// <summary>
    /// A strip through points; width and colour run from start to end along it. Drawn as quads that
    /// face the camera.
    /// </summary>
    public class LineRenderer : Renderer
    {
        List<Vector3> points = new List<Vector3>();

        /// <summary>Points in world space when true, else in this object's local space.</summary>
        public bool UseWorldSpace { get; set; } = true;
        public bool Loop { get; set; }
        public float StartWidth { get; set; } = 0.1f;
        public float EndWidth { get; set; } = 0.1f;
        public Color StartColor { get; set; } = Color.White;
        public Color EndColor { get; set; } = Color.White;

        public int PositionCount
        {
            get => points.Count;
            set
            {
                int n = Math.Max(0, value);
                if (points.Count > n) points.RemoveRange(n, points.Count - n);
                while (points.Count < n) points.Add(points.Count > 0 ? points[^1] : Vector3.Zero);
            }
        }

        public Vector3 GetPosition(int i) => i >= 0 && i < points.Count ? points[i] : Vector3.Zero;

        public void SetPosition(int i, Vector3 p)
        {
            if (i < 0 || i >= points.Count) { Log.Warning($"LineRenderer '{Name}': index {i} outside 0..{points.Count - 1}"); return; }
            points[i] = p;
        }

        public void SetPositions(IEnumerable<Vector3> ps)
        {
            points.Clear();
            if (ps != null) points.AddRange(ps);
        }

        public Vector3[] GetPositions() => points.ToArray();

        /// <summary>The points in world space, in drawing order.</summary>
        public List<Vector3> WorldPoints()
        {
            var list = new List<Vector3>();
            WorldPoints(list);
            return list;
        }

        /// <summary>The same into a list of the caller's (cleared first), for per-frame callers.</summary>
        public virtual void WorldPoints(List<Vector3> list)
        {
            list.Clear();
            if (UseWorldSpace || Transform == null) { list.AddRange(points); return; }
            var m = Transform.LocalToWorld;
            foreach (var p in points) list.Add(Vector3.Transform(p, m));
        }

        // Reused by the bounds, which the drawer reads every frame (one per thread: the property is public).
        [ThreadStatic] static List<Vector3> boundsScratch;

        /// <summary>Width and colour at a fraction 0..1 along the strip.</summary>
        public virtual (float width, Color color) Sample(float t) =>
            (MathUtil.LerpUnclamped(StartWidth, EndWidth, t), Color.Lerp(StartColor, EndColor, t));

        public override Bounds Bounds
        {
            get
            {
                var w = boundsScratch ??= new List<Vector3>();
                WorldPoints(w);
                if (w.Count == 0) return base.Bounds;
                var b = new Bounds(w[0], Vector3.Zero);
                foreach (var p in w) b.Encapsulate(p);
                w.Clear();
                return b;
            }
        }

        protected internal override void OnCloned(Component original) => points = new List<Vector3>(points);
    }

    /// <summary>A strip left behind by the moving object: points live for <see cref="Time"/> seconds.</summary>
    public sealed class TrailRenderer : LineRenderer
    {
        List<(Vector3 p, float age)> trail = new List<(Vector3, float)>();

        /// <summary>Seconds a point stays.</summary>
        public float Time { get; set; } = 1f;
        /// <summary>A new point is added once the object moved this far from the last one.</summary>
        public float MinVertexDistance { get; set; } = 0.05f;
        public bool Emitting { get; set; } = true;
        /// <summary>Destroys the object once it stopped emitting and the trail faded.</summary>
        public bool AutoDestruct { get; set; }

        public int TrailPointCount => trail.Count;

        public void Clear() => trail.Clear();

        protected override void OnWake() => RenderingSystems.EnsureRegistered();

        protected override void OnEnabled()
        {
            base.OnEnabled();
            if (!RenderingSystems.Trails.Contains(this)) RenderingSystems.Trails.Add(this);
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            RenderingSystems.Trails.Remove(this);
        }

        /// <summary>Ages the points by dt, drops the old ones and records the current position.</summary>
        internal void Step(float dt)
        {
            for (int i = 0; i < trail.Count; i++) trail[i] = (trail[i].p, trail[i].age + dt);
            // Dropped in place: a predicate here would capture this object every step.
            int kept = 0;
            for (int i = 0; i < trail.Count; i++)
                if (!(trail[i].age > Time)) trail[kept++] = trail[i];
            trail.RemoveRange(kept, trail.Count - kept);
            if (Emitting && Transform != null)
            {
                var pos = Transform.Position;
                if (trail.Count == 0 || Vector3.Distance(trail[^1].p, pos) >= MinVertexDistance) trail.Add((pos, 0f));
            }
            if (AutoDestruct && !Emitting && trail.Count == 0 && SceneObject != null) SceneObject.Destroy(SceneObject);
        }

        /// <summary>Oldest first; the head follows the object.</summary>
        public override void WorldPoints(List<Vector3> list)
        {
            list.Clear();
            foreach (var e in trail) list.Add(e.p);
            if (Emitting && Transform != null && list.Count > 0 && list[^1] != Transform.Position) list.Add(Transform.Position);
        }

        /// <summary>t runs from the tail (0) to the head (1); the start values belong to the head.</summary>
        public override (float width, Color color) Sample(float t) =>
            (MathUtil.LerpUnclamped(EndWidth, StartWidth, t), Color.Lerp(EndColor, StartColor, t));

        protected internal override void OnCloned(Component original)
        {
            base.OnCloned(original);
            trail = new List<(Vector3, float)>();
        }
    }

    public enum TextAnchor3D { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
    public enum TextAlignment3D { Left, Center, Right }

    /// <summary>
    /// Text in the object's XY plane, read from the side its -Z faces (a camera looking along the
    /// object's +Z reads it). A line is CharacterSize x FontSize / 10 local units tall.
    /// </summary>
    public sealed class TextMesh3D : Renderer
    {
        public string Text { get; set; } = "";
        public int FontSize { get; set; } = 10;
        public float CharacterSize { get; set; } = 1f;
        public float LineSpacing { get; set; } = 1f;
        public Color Color { get; set; } = Color.White;
        public TextAnchor3D Anchor { get; set; } = TextAnchor3D.MiddleCenter;
        public TextAlignment3D Alignment { get; set; } = TextAlignment3D.Center;

        /// <summary>Height of one line in local units.</summary>
        public float LineHeight => CharacterSize * Math.Max(1, FontSize) / 10f;

        string[] lines;
        string linesOf;

        /// <summary>The text split at line breaks; the same array until the text changes (read it, do not change it).</summary>
        public string[] Lines
        {
            get
            {
                var text = Text ?? "";
                if (lines == null || !string.Equals(text, linesOf, StringComparison.Ordinal))
                {
                    lines = text.Replace("\r\n", "\n").Split('\n');
                    linesOf = text;
                }
                return lines;
            }
        }
    }
}

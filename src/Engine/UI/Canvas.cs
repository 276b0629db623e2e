using System.Numerics;

namespace Engine.UI
{
    public enum CanvasMode
    {
        /// <summary>Drawn over everything at the end of the frame.</summary>
        Overlay,
        /// <summary>Drawn right after its camera's 3D.</summary>
        Camera,
    }

    public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreen }

    /// <summary>
    /// A UI surface. A root canvas covers the screen: its rect is the screen divided by the scale factor,
    /// so children lay out in reference units (1080 x 1920 by default) and its world space is pixels.
    /// A nested canvas with <see cref="OverrideSorting"/> draws and hits in its own sort order.
    /// </summary>
    public sealed class Canvas : Behaviour
    {
        static readonly List<Canvas> all = new List<Canvas>();
        static int nextOrder;

        public CanvasMode Mode = CanvasMode.Overlay;
        /// <summary>The camera component the canvas is drawn after (Camera mode); drawn as overlay when null.</summary>
        public Component Camera;
        public int SortOrder;
        public bool OverrideSorting;
        public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreen;
        public Vector2 ReferenceResolution = new Vector2(1080, 1920);
        /// <summary>0 matches the width, 1 the height; in between blends them logarithmically.</summary>
        public float MatchWidthOrHeight = 0.5f;
        /// <summary>Scale for ConstantPixelSize.</summary>
        public float PixelScale = 1f;

        /// <summary>Pixels per canvas unit, as computed by the last layout.</summary>
        public float ScaleFactor { get; internal set; } = 1f;

        internal int order; // enable order breaks sort-order ties

        static Canvas() => UiSystem.EnsureRegistered();

        protected override void OnWake() => RectTransform.Of(SceneObject);

        protected override void OnEnabled()
        {
            if (!all.Contains(this)) { order = nextOrder++; all.Add(this); }
        }

        protected override void OnDisabled() => all.Remove(this);
        protected override void OnDestroyed() => all.Remove(this);

        public RectTransform Rect => GetComponent<RectTransform>();

        /// <summary>Whether no canvas sits above this one.</summary>
        public bool IsRootCanvas
        {
            get
            {
                for (var p = Transform?.Parent; p != null; p = p.Parent)
                    if (p.SceneObject.GetComponent<Canvas>() is Canvas c && !c.IsDestroyed) return false;
                return true;
            }
        }

        /// <summary>The root canvas this one sits under (itself when root).</summary>
        public Canvas RootCanvas
        {
            get
            {
                Canvas found = this;
                for (var p = Transform?.Parent; p != null; p = p.Parent)
                    if (p.SceneObject.GetComponent<Canvas>() is Canvas c && !c.IsDestroyed) found = c;
                return found;
            }
        }

        /// <summary>Whether this canvas draws and hits as its own layer.</summary>
        public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

        internal float ComputeScale(Vector2 screen)
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return PixelScale > 0 ? PixelScale : 1f;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
            float lw = MathF.Log2(screen.X / ReferenceResolution.X);
            float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }

        /// <summary>Enabled canvases, in enable order.</summary>
        public static IReadOnlyList<Canvas> All => all;

        /// <summary>The canvases that draw as layers, lowest sort order first (draw order; hits go the other way).</summary>
        public static List<Canvas> SortingRoots()
        {
            var list = new List<Canvas>();
            SortingRoots(list);
            return list;
        }

        /// <summary>The same into a list of the caller's (cleared first), for per-frame callers.</summary>
        public static void SortingRoots(List<Canvas> list)
        {
            list.Clear();
            foreach (var c in all)
                if (c.IsActiveAndEnabled && c.IsSortingRoot) list.Add(c);
            list.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.order.CompareTo(b.order));
        }

        internal static void ResetAll() => all.Clear();
    }

    /// <summary>Alpha and interaction for a subtree.</summary>
    public sealed class CanvasGroup : Behaviour
    {
        public float Alpha = 1f;
        public bool Interactable = true;
        public bool BlocksRaycasts = true;
        /// <summary>Ignores the groups above this one.</summary>
        public bool IgnoreParentGroups;

        /// <summary>The product of the alphas of the enabled groups on an object and above it.</summary>
        public static float AlphaOf(SceneObject o)
        {
            float a = 1f;
            for (var t = o?.Transform; t != null; t = t.Parent)
            {
                var g = t.SceneObject.GetComponent<CanvasGroup>();
                if (g != null && g.Enabled)
                {
                    a *= g.Alpha;
                    if (g.IgnoreParentGroups) break;
                }
            }
            return a;
        }

        /// <summary>Whether every enabled group on the object and above lets it interact.</summary>
        public static bool InteractableAt(SceneObject o)
        {
            for (var t = o?.Transform; t != null; t = t.Parent)
            {
                var g = t.SceneObject.GetComponent<CanvasGroup>();
                if (g != null && g.Enabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) break;
                }
            }
            return true;
        }
    }
}

using System.Numerics;

namespace Engine.UI
{
    /// <summary>
    /// Lays out every canvas: before pointer events (so hits see this frame's rects) and after the late
    /// updates (so drawing sees what the frame changed).
    /// </summary>
    public static class UiSystem
    {
        static bool registered;

        /// <summary>Registers the UI's frame steps once.</summary>
        public static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            Runtime.AddSystem(FramePhase.Input, -100, LayoutAll);
            Runtime.AddSystem(FramePhase.Input, 0, EventSystem.Process);
            Runtime.AddSystem(FramePhase.PostLateUpdate, 1000, LayoutAll);
            Runtime.Resetting += () => { Canvas.ResetAll(); EventSystem.ResetState(); };
        }

        /// <summary>Lays out all root canvases for the current screen size.</summary>
        public static void LayoutAll()
        {
            var screen = new Vector2(Screen.Width, Screen.Height);
            var all = Canvas.All;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.IsActiveAndEnabled && c.IsRootCanvas) LayoutCanvas(c, screen);
            }
        }

        /// <summary>Places a root canvas over the screen and lays out its tree.</summary>
        public static void LayoutCanvas(Canvas c, Vector2 screen)
        {
            var rt = RectTransform.Of(c.SceneObject);
            float s = c.ComputeScale(screen);
            c.ScaleFactor = s;
            var t = c.Transform;
            rt.SetRectDirect(screen / s);
            var centre = new Vector3(screen.X * rt.Pivot.X, screen.Y * rt.Pivot.Y, 0);
            var ps = t.Parent == null ? Vector3.One : t.Parent.LossyScale;
            var wantScale = new Vector3(ps.X != 0 ? s / ps.X : s, ps.Y != 0 ? s / ps.Y : s, 1);
            if (t.LocalScale != wantScale) t.LocalScale = wantScale;
            if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
            if (Vector3.DistanceSquared(t.Position, centre) > 1e-8f) t.Position = centre;
            LayoutChildren(rt);
        }

        static void LayoutChildren(RectTransform rt)
        {
            var group = rt.SceneObject.GetComponent<LayoutGroup>();
            if (group != null && group.Enabled) group.Arrange(rt);
            var kids = rt.Transform.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var crt = kids[i].SceneObject.GetComponent<RectTransform>();
                if (crt != null) LayoutNode(crt, rt.Rect);
            }
        }

        /// <summary>Computes one object's rect inside its parent's rect, then its children's.</summary>
        public static void LayoutNode(RectTransform rt, UiRect parent)
        {
            var fitter = rt.SceneObject.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.Enabled)
            {
                if (fitter.HorizontalFit != FitMode.Unconstrained)
                {
                    var s = LayoutUtil.Get(rt, 0);
                    Fit(rt, parent, 0, fitter.HorizontalFit == FitMode.MinSize ? s.Min : s.Preferred);
                }
                rt.Compute(parent);
                if (fitter.VerticalFit != FitMode.Unconstrained)
                {
                    var s = LayoutUtil.Get(rt, 1, rt.Rect.Width);
                    Fit(rt, parent, 1, fitter.VerticalFit == FitMode.MinSize ? s.Min : s.Preferred);
                }
            }
            rt.Compute(parent);
            LayoutChildren(rt);
        }

        static void Fit(RectTransform rt, UiRect parent, int axis, float size)
        {
            float span = parent.Size[axis] * (rt.AnchorMax[axis] - rt.AnchorMin[axis]);
            var sd = rt.SizeDelta;
            if (axis == 0) sd.X = size - span; else sd.Y = size - span;
            rt.SetDriven(rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, sd);
        }

        /// <summary>Lays out the canvas an object belongs to now (after building UI in code, before reading rects).</summary>
        public static void LayoutNow(SceneObject o)
        {
            var c = o?.GetComponentInParent<Canvas>();
            if (c == null) return;
            LayoutCanvas(c.RootCanvas, new Vector2(Screen.Width, Screen.Height));
        }
    }
}

using System.Numerics;
using Engine.UI;

namespace Engine
{
    /// <summary>
    /// Driving UI objects by path as a player would: the object's screen centre is computed from its
    /// rect and canvas, and the pointer goes through the same feed and event path as the mouse.
    /// </summary>
    public sealed partial class HeadlessHost
    {
        /// <summary>
        /// A UI object by slash path under a canvas ("Shop/Grid/Item 3"); the first segment may be the
        /// canvas's own name, and a path that does not start at a canvas is looked up below any object
        /// named like its first segment. Active objects win over inactive ones; null when none matches.
        /// </summary>
        public SceneObject Find(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            path = path.Trim('/');
            SceneObject inactive = null;
            var canvases = SceneObject.FindComponents<Canvas>(includeInactive: true);
            foreach (var c in canvases)
            {
                if (!c.IsRootCanvas) continue;
                foreach (var candidate in Candidates(c.Transform, path))
                {
                    if (candidate == null) continue;
                    if (candidate.SceneObject.ActiveInHierarchy) return candidate.SceneObject;
                    inactive ??= candidate.SceneObject;
                }
            }
            return inactive;
        }

        static IEnumerable<Transform> Candidates(Transform canvas, string path)
        {
            yield return canvas.Find(path);
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path.Substring(0, slash);
            string rest = slash < 0 ? "" : path.Substring(slash + 1);
            if (canvas.SceneObject.Name == first) yield return canvas.Find(rest);
            foreach (var t in canvas.SelfAndDescendants())
                if (t != canvas && t.SceneObject.Name == first) yield return t.Find(rest);
        }

        /// <summary>The screen point (pixels, origin bottom-left) at the centre of a UI object's rect, or null.</summary>
        public Vector2? ScreenPointOf(string path)
        {
            var o = Find(path);
            if (o == null) { Log.Error($"headless: no UI object at '{path}'"); return null; }
            var rt = o.GetComponent<RectTransform>();
            if (rt == null) { Log.Error($"headless: '{path}' has no rect"); return null; }
            UiSystem.LayoutNow(o);
            return rt.ScreenCenter();
        }

        /// <summary>Whether a press at the object's centre would land on it (or a child), not on something covering it.</summary>
        public bool IsHittable(string path)
        {
            var o = Find(path);
            var p = ScreenPointOf(path);
            if (o == null || p == null || !o.ActiveInHierarchy) return false;
            var hit = EventSystem.Raycast(p.Value);
            return hit.Object != null && hit.Object.Transform.IsChildOf(o.Transform);
        }

        bool At(string path, out Vector2 p, string action)
        {
            var sp = ScreenPointOf(path);
            p = sp ?? default;
            if (sp == null) return false;
            if (!IsHittable(path)) Log.Warning($"headless: {action} '{path}' lands on something else");
            return true;
        }

        /// <summary>Press and release at the object's centre, a frame each. False when the object is missing.</summary>
        public bool Tap(string path)
        {
            if (!At(path, out var p, "tap")) return false;
            Click(p);
            return true;
        }

        /// <summary>Presses at the object's centre and runs a frame.</summary>
        public bool Press(string path)
        {
            if (!At(path, out var p, "press")) return false;
            PointerDown(p.X, p.Y);
            Step();
            return true;
        }

        /// <summary>Releases at the object's centre and runs a frame.</summary>
        public bool Release(string path)
        {
            var sp = ScreenPointOf(path);
            if (sp == null) return false;
            PointerUp(sp.Value.X, sp.Value.Y);
            Step();
            return true;
        }

        /// <summary>Presses at the object's centre, keeps holding for the given seconds, then releases there.</summary>
        public bool Hold(string path, float seconds)
        {
            if (!At(path, out var p, "hold")) return false;
            Hold(p.X, p.Y, seconds);
            return true;
        }

        /// <summary>Presses at the object's centre, moves by delta (pixels) over the frames, releases.</summary>
        public bool Drag(string path, Vector2 delta, int frames = 10)
        {
            if (!At(path, out var p, "drag")) return false;
            Drag(p, p + delta, frames);
            return true;
        }
    }
}

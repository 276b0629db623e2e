using System.Numerics;

namespace Engine
{
    /// <summary>
    /// The running tweens: factories over getter/setter pairs, control by target or id, and the frame
    /// step (tween phase). A tween is first advanced by the first tween step that begins after it was
    /// made: one made in an update runs that same frame; one made inside a tween handler, the next frame.
    /// </summary>
    public static class Tweens
    {
        static readonly List<Tween> running = new List<Tween>();
        static readonly List<Tween> pending = new List<Tween>();
        static bool stepping;
        static bool registered;

        static Tweens() => EnsureRegistered();

        /// <summary>Hooks the step into the frame and the reset; safe to call more than once.</summary>
        public static void EnsureRegistered()
        {
            if (registered) return;
            registered = true;
            Runtime.AddSystem(FramePhase.Tweens, 0, Step);
            Runtime.Resetting += Clear;
        }

        /// <summary>Live tweens at top level (tweens inside sequences are counted with their sequence).</summary>
        public static int ActiveCount
        {
            get
            {
                int n = 0;
                foreach (var t in running) if (t.alive && t.parent == null) n++;
                foreach (var t in pending) if (t.alive && t.parent == null) n++;
                return n;
            }
        }

        internal static T Add<T>(T t) where T : Tween
        {
            if (stepping) pending.Add(t); else running.Add(t);
            t.inManager = true;
            return t;
        }

        /// <summary>Takes a tween out of the global list (it now runs inside a sequence).</summary>
        internal static void Detach(Tween t)
        {
            // Removal is lazy: the step skips and drops nested tweens.
            t.inManager = false;
        }

        static void Clear()
        {
            foreach (var t in running) t.alive = false;
            foreach (var t in pending) t.alive = false;
            running.Clear();
            pending.Clear();
            stepping = false;
        }

        /// <summary>One frame of every running tween.</summary>
        internal static void Step()
        {
            if (stepping) return;
            stepping = true;
            try
            {
                float scaled = Time.Delta, unscaled = Time.UnscaledDelta;
                int count = running.Count;
                for (int i = 0; i < count; i++)
                {
                    var t = running[i];
                    if (!t.alive || t.parent != null) continue;
                    t.Advance(t.unscaled ? unscaled : scaled);
                }
            }
            finally
            {
                stepping = false;
                running.RemoveAll(t => !t.alive || t.parent != null);
                if (pending.Count > 0)
                {
                    foreach (var t in pending) if (t.alive && t.parent == null) running.Add(t);
                    pending.Clear();
                }
            }
        }

        static bool Matches(Tween t, object targetOrId)
        {
            if (targetOrId == null) return false;
            if (ReferenceEquals(t.target, targetOrId) || ReferenceEquals(t.id, targetOrId)) return true;
            // Ids of value types (strings, numbers) match by value.
            return t.id != null && !(targetOrId is EngineObject) && t.id.Equals(targetOrId);
        }

        static List<Tween> Collect(object targetOrId)
        {
            var list = new List<Tween>();
            foreach (var t in running) if (t.alive && t.parent == null && Matches(t, targetOrId)) list.Add(t);
            foreach (var t in pending) if (t.alive && t.parent == null && Matches(t, targetOrId)) list.Add(t);
            return list;
        }

        /// <summary>Kills the tweens with this target or id (first completing them when told); returns how many.</summary>
        public static int Kill(object targetOrId, bool complete = false)
        {
            var list = Collect(targetOrId);
            int n = 0;
            foreach (var t in list)
            {
                if (!t.alive) continue;
                t.Kill(complete);
                n++;
            }
            return n;
        }

        public static int KillAll(bool complete = false)
        {
            var list = new List<Tween>();
            foreach (var t in running) if (t.alive && t.parent == null) list.Add(t);
            foreach (var t in pending) if (t.alive && t.parent == null) list.Add(t);
            foreach (var t in list) t.Kill(complete);
            return list.Count;
        }

        /// <summary>Jumps the tweens with this target or id to their end.</summary>
        public static int Complete(object targetOrId)
        {
            var list = Collect(targetOrId);
            foreach (var t in list) t.Complete();
            return list.Count;
        }

        public static int Pause(object targetOrId)
        {
            var list = Collect(targetOrId);
            foreach (var t in list) t.Pause();
            return list.Count;
        }

        public static int Play(object targetOrId)
        {
            var list = Collect(targetOrId);
            foreach (var t in list) t.Play();
            return list.Count;
        }

        /// <summary>Whether a live, unfinished tween has this target or id (with playingOnly, also not paused).</summary>
        public static bool IsTweening(object targetOrId, bool playingOnly = false)
        {
            foreach (var t in Collect(targetOrId))
                if (!t.completed && (!playingOnly || !t.paused)) return true;
            return false;
        }

        // ---- factories ----

        public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
            Make(TweenOps.Float, getter, setter, endValue, duration);

        public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
            Make(TweenOps.Vec2, getter, setter, endValue, duration);

        public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
            Make(TweenOps.Vec3, getter, setter, endValue, duration);

        public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
            Make(TweenOps.Vec4, getter, setter, endValue, duration);

        /// <summary>Shortest-arc rotation tween.</summary>
        public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
            Make(TweenOps.Quat, getter, setter, endValue, duration);

        public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
            Make(TweenOps.Colour, getter, setter, endValue, duration);

        /// <summary>Alpha only of a colour behind a getter/setter pair.</summary>
        public static Tween Fade(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
            Make(TweenOps.Float, () => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration);

        /// <summary>A volume (or any level) through a getter/setter pair.</summary>
        public static Tween Volume(Func<float> getter, Action<float> setter, float endVolume, float duration) =>
            Make(TweenOps.Float, getter, setter, endVolume, duration);

        /// <summary>A value from a to b handed to a callback each frame, with no target.</summary>
        public static Tween Virtual(float from, float to, float duration, Action<float> onValue)
        {
            float v = from;
            return Make(TweenOps.Float, () => v, x => { v = x; onValue?.Invoke(x); }, to, duration);
        }

        /// <summary>Calls an action after a delay (in scaled time unless told otherwise).</summary>
        public static Tween DelayedCall(float delay, Action action, bool unscaled = false) =>
            Add(new EmptyTween(0f) { delay = Math.Max(0f, delay), unscaled = unscaled }).OnComplete(action);

        public static Sequence Sequence() => Add(new Sequence());

        internal static Tween Make<T>(TweenOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration)
        {
            if (getter == null || setter == null)
            {
                Log.Error("tween: a getter and a setter are required");
                var dead = new EmptyTween(0f) { alive = false };
                return dead;
            }
            return Add(new ValueTween<T>(ops, getter, setter, endValue, duration));
        }

        internal static Tween Make(Tween t) => Add(t);
    }
}

/*
 * Writes animation clips onto the object tree under one owner component and calls the methods
 * named by the clips' events. Sample finds the transform for each curve's path through a cache,
 * evaluates the curve into a four-float buffer, and Apply writes that to the property chosen by
 * the curve's channel. FireEvents works out which event times a step of play has crossed, sorts
 * them, and Dispatch calls matching methods on the owner's components by reflection.
 * ClipPlayer.Advance fires the events of its playing clips first and samples the pose afterwards.
 * Path caches and issued warnings belong to one binder, while the method lookup is shared by all
 * binders.
 */
using System.Numerics;
using System.Reflection;
using Engine.UI;

namespace Engine
{
    /// <summary>
    /// Writes clips onto an object tree: resolves child paths (cached; missing ones retried now and then)
    /// and the components a property lives on, and dispatches clip events to the root's components.
    /// </summary>
    internal sealed class PoseBinder
    {
        /// <summary>
        /// A path missed at frame 100 resolves to null without a search through frame 129 and is
        /// searched for again from frame 130.
        /// </summary>
        const int MissRetryFrames = 30;

        readonly Component owner;
        /// <summary>
        /// An entry counts only while its transform is alive. A live transform keeps its entry even
        /// when renamed or moved, until Clear.
        /// </summary>
        readonly Dictionary<string, Transform> paths = new Dictionary<string, Transform>(StringComparer.Ordinal);
        /// <summary>
        /// Frame number of the last failed search for each path.
        /// </summary>
        readonly Dictionary<string, int> misses = new Dictionary<string, int>(StringComparer.Ordinal);
        /// <summary>
        /// Holds warning keys, not messages. Clear leaves it alone, so a key warns once in the
        /// binder's lifetime.
        /// </summary>
        readonly HashSet<string> warned = new HashSet<string>(StringComparer.Ordinal);

        public PoseBinder(Component owner) { this.owner = owner; }

        /// <summary>
        /// Makes every path be searched for again at its next use, including missing ones still
        /// waiting for their retry.
        /// </summary>
        public void Clear()
        {
            paths.Clear();
            misses.Clear();
        }

        /// <summary>
        /// The empty path is the owner's own transform and skips the caches. A cached transform
        /// that has died falls through to the miss check and then to a new search.
        /// </summary>
        Transform Resolve(string path)
        {
            var root = owner.Transform;
            if (root == null) return null;
            if (path.Length == 0) return root;
            if (paths.TryGetValue(path, out var t) && EngineObject.IsAlive(t)) return t;
            if (misses.TryGetValue(path, out int frame) && Time.FrameCount - frame < MissRetryFrames) return null;
            t = root.Find(path);
            if (t == null) { misses[path] = Time.FrameCount; paths.Remove(path); return null; }
            misses.Remove(path);
            paths[path] = t;
            return t;
        }

        /// <summary>Applies a clip at a clip-local time, blended over what is there by weight (1 replaces).</summary>
        public void Sample(AnimationClip clip, float time, float weight)
        {
            // Clips are layered by calling this in turn, each blending over what the last one
            // wrote. ClipPlayer gives its first clip weight 1 so that the pose starts from a full
            // value, not from last frame's.
            if (clip == null || weight <= 0f) return;
            // Allocated once outside the loop, because stackalloc memory is only released when the
            // method returns. It is cleared for each curve so that unwritten components read 0,
            // not the previous curve's values.
            Span<float> v = stackalloc float[4];
            foreach (var curve in clip.Curves)
            {
                if (curve.KeyCount == 0) continue;
                var t = Resolve(curve.Path);
                if (t == null) continue;
                v.Clear();
                curve.Evaluate(time, v);
                // Caught per curve, so a property that throws does not keep the remaining curves
                // from being applied.
                try { Apply(t, curve, v, weight); }
                catch (Exception e) { WarnOnce("apply:" + curve.Path + curve.Property, $"Animation '{clip.Name}': {curve.Path}:{curve.Property}: {e.Message}"); }
            }
        }

        void Apply(Transform t, ClipCurve c, Span<float> v, float w)
        {
            int width = c.Width;
            switch (c.Channel)
            {
                case CurveChannel.Position:
                    t.LocalPosition = Blend3(t.LocalPosition, c, v, w);
                    break;
                case CurveChannel.Scale:
                    t.LocalScale = Blend3(t.LocalScale, c, v, w);
                    break;
                case CurveChannel.Euler:
                {
                    // A single-axis curve takes the other two angles from the current rotation.
                    // The blend below works on quaternions, not on the angles, so it turns along
                    // the shorter arc.
                    Vector3 e = c.Axis < 0 && width >= 3 ? new Vector3(v[0], v[1], v[2]) : WithAxis(t.LocalEulerAngles, c.Axis, v[0]);
                    var q = MathUtil.Euler(e);
                    t.LocalRotation = w >= 1f ? q : Quaternion.Slerp(t.LocalRotation, q, w);
                    break;
                }
                case CurveChannel.Rotation:
                {
                    if (width < 4) return;
                    var q = new Quaternion(v[0], v[1], v[2], v[3]);
                    // A quaternion of nearly zero length has no direction, and normalising it
                    // would divide by about zero. The current rotation is kept instead.
                    if (q.LengthSquared() < 1e-12f) return;
                    q = Quaternion.Normalize(q);
                    t.LocalRotation = w >= 1f ? q : Quaternion.Slerp(t.LocalRotation, q, w);
                    break;
                }
                case CurveChannel.Active:
                    // On and off cannot be mixed, so a clip decides only from half weight upwards.
                    // Below that the state stays as it was.
                    if (w >= 0.5f)
                    {
                        bool on = v[0] > 0.5f;
                        if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
                    }
                    break;
                case CurveChannel.Material:
                {
                    var r = t.SceneObject.GetComponent<Renderer>();
                    var m = r?.Material;
                    if (m == null) { WarnOnce("mat:" + c.Path, $"Animation: no renderer material at '{c.Path}'"); return; }
                    // Four components are written as a colour; anything narrower uses only its
                    // first component as a float.
                    if (width >= 4)
                    {
                        var target = new Color(v[0], v[1], v[2], v[3]);
                        m.SetColor(c.Name, w >= 1f ? target : Lerp(m.GetColor(c.Name), target, w));
                    }
                    else m.SetFloat(c.Name, Blend(m.GetFloat(c.Name), v[0], w));
                    break;
                }
                case CurveChannel.BlendShape:
                {
                    var s = t.SceneObject.GetComponent<SkinnedMeshRenderer>();
                    if (s == null) { WarnOnce("bs:" + c.Path, $"Animation: no skinned mesh at '{c.Path}'"); return; }
                    s.SetBlendShapeWeight(c.Name, Blend(s.GetBlendShapeWeight(c.Name), v[0], w));
                    break;
                }
                case CurveChannel.Color:
                {
                    if (width < 4) return;
                    var target = new Color(v[0], v[1], v[2], v[3]);
                    // A Graphic takes precedence over a SpriteRenderer. With neither present
                    // nothing is written, and no warning is given.
                    var g = t.SceneObject.GetComponent<Graphic>();
                    if (g != null) { g.Color = w >= 1f ? target : Lerp(g.Color, target, w); break; }
                    var sr = t.SceneObject.GetComponent<SpriteRenderer>();
                    if (sr != null) sr.Color = w >= 1f ? target : Lerp(sr.Color, target, w);
                    break;
                }
                case CurveChannel.Alpha:
                {
                    // Only the first of CanvasGroup, Graphic and SpriteRenderer found is written.
                    // The sprite's alpha is part of its colour, so red, green and blue are carried
                    // over.
                    var cg = t.SceneObject.GetComponent<CanvasGroup>();
                    if (cg != null) { cg.Alpha = Blend(cg.Alpha, v[0], w); break; }
                    var g = t.SceneObject.GetComponent<Graphic>();
                    if (g != null) { g.Alpha = Blend(g.Alpha, v[0], w); break; }
                    var sr = t.SceneObject.GetComponent<SpriteRenderer>();
                    if (sr != null) sr.Color = sr.Color.WithAlpha(Blend(sr.Color.A, v[0], w));
                    break;
                }
                case CurveChannel.AnchoredPosition:
                case CurveChannel.SizeDelta:
                {
                    var rt = t.SceneObject.GetComponent<RectTransform>();
                    if (rt == null || width < 2) return;
                    var target = new Vector2(v[0], v[1]);
                    // Vector2.Lerp does not clamp its weight, so w must not exceed 1 here;
                    // ClipPlayer passes at most 1.
                    if (c.Channel == CurveChannel.AnchoredPosition) rt.AnchoredPosition = Vector2.Lerp(rt.AnchoredPosition, target, w);
                    else rt.SizeDelta = Vector2.Lerp(rt.SizeDelta, target, w);
                    break;
                }
                default:
                    WarnOnce("prop:" + c.Property, $"Animation: unknown property '{c.Property}'");
                    break;
            }
        }

        /// <summary>
        /// From 10 towards 20 at weight 0.25 gives 12.5. Full weight returns b itself, free of
        /// rounding and of whatever a held.
        /// </summary>
        static float Blend(float a, float b, float w) => w >= 1f ? b : a + (b - a) * w;

        static Color Lerp(Color a, Color b, float w) =>
            new Color(a.R + (b.R - a.R) * w, a.G + (b.G - a.G) * w, a.B + (b.B - a.B) * w, a.A + (b.A - a.A) * w);

        static Vector3 Blend3(Vector3 current, ClipCurve c, Span<float> v, float w)
        {
            // A single-axis curve keeps the other axes from the current value, so separate X, Y
            // and Z curves can each write their part in turn.
            Vector3 target = c.Axis < 0 && c.Width >= 3 ? new Vector3(v[0], v[1], v[2]) : WithAxis(current, c.Axis, v[0]);
            return w >= 1f ? target : Vector3.Lerp(current, target, w);
        }

        /// <summary>
        /// Changes its own copy of the vector. An axis outside 0 to 2 returns it unchanged.
        /// </summary>
        static Vector3 WithAxis(Vector3 v, int axis, float value)
        {
            if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else if (axis == 2) v.Z = value;
            return v;
        }

        void WarnOnce(string key, string message)
        {
            if (warned.Add(key)) Log.Warning(message);
        }

        // ---- events ----

        /// <summary>
        /// Fires the events whose time is crossed while the unwrapped play time goes from prev to cur
        /// (prev itself included when inclusiveStart): every pass for looping wraps, once otherwise.
        /// </summary>
        public void FireEvents(AnimationClip clip, WrapKind wrap, double prev, double cur, bool inclusiveStart)
        {
            // Time running backwards fires nothing, which is why reversed clips raise no events.
            if (clip == null || clip.Events.Count == 0 || cur < prev) return;
            float len = clip.Length;
            // A reused list, taken while in use: an event handler that fires events again gets its own.
            var due = dueScratch ?? new List<(double at, ClipEvent e)>();
            dueScratch = null;
            due.Clear();
            foreach (var e in clip.Events)
            {
                if (wrap == WrapKind.Loop && len > 0)
                {
                    // Starts at the pass in which the event last fell at or before prev, and never
                    // before pass 0. With length 2, an event at 0.5 and a step from 4.3 to 6.6, k0
                    // is 1: 2.5 is not crossed, 4.5 and 6.5 are due, and 8.5 ends the loop.
                    long k0 = (long)Math.Floor((prev - e.Time) / len);
                    // The cap bounds the work when a very short clip meets a very long step.
                    for (long k = Math.Max(0, k0); k < k0 + 100000; k++)
                    {
                        double at = e.Time + k * (double)len;
                        if (at > cur) break;
                        if (Crossed(at, prev, cur, inclusiveStart)) due.Add((at, e));
                    }
                }
                else if (wrap == WrapKind.PingPong && len > 0)
                {
                    // One period is a pass forwards and a pass back, so an event is met at a and
                    // again at b. With length 2 and an event at 0.5 these are 0.5 and 3.5, then
                    // 4.5 and 7.5; a step from 3 to 5 fires 3.5 and 4.5.
                    double period = 2.0 * len;
                    long k0 = (long)Math.Floor(prev / period) - 1;
                    for (long k = Math.Max(0, k0); k < k0 + 100000; k++)
                    {
                        double a = k * period + e.Time, b = k * period + period - e.Time;
                        if (a > cur) break;
                        if (Crossed(a, prev, cur, inclusiveStart)) due.Add((a, e));
                        // An event exactly at the clip's end has a equal to b, so the turn fires
                        // it once.
                        if (b != a && b <= cur && Crossed(b, prev, cur, inclusiveStart)) due.Add((b, e));
                    }
                }
                else if (Crossed(e.Time, prev, cur, inclusiveStart)) due.Add((e.Time, e));
            }
            if (due.Count > 0)
            {
                // Times were gathered event by event, so they need sorting to run in play order.
                // List.Sort is not stable: events at the same time have no guaranteed order.
                due.Sort((x, y) => x.at.CompareTo(y.at));
                foreach (var (_, e) in due)
                {
                    // A handler may destroy the owner, so this is checked before every event and
                    // the rest are dropped.
                    if (!EngineObject.IsAlive(owner)) break;
                    Dispatch(e, clip);
                }
            }
            due.Clear();
            dueScratch = due;
        }

        List<(double at, ClipEvent e)> dueScratch;

        /// <summary>
        /// The start is normally excluded because one step's end is the next one's start: an event
        /// at 1.0 fires in 0.9 to 1.0 and not again in 1.0 to 1.1. The inclusive form lets an event
        /// at time 0 fire on the first step after a start.
        /// </summary>
        static bool Crossed(double at, double prev, double cur, bool inclusiveStart) =>
            (inclusiveStart ? at >= prev : at > prev) && at <= cur;

        /// <summary>
        /// Keyed by component type, method name and argument kind. A null value records that the
        /// type has no usable method, which saves repeating the reflection.
        /// </summary>
        static readonly Dictionary<(Type, string, string), MethodInfo> methodCache = new Dictionary<(Type, string, string), MethodInfo>();

        void Dispatch(ClipEvent e, AnimationClip clip)
        {
            if (string.IsNullOrEmpty(e.Method)) return;
            var so = owner.SceneObject;
            if (so == null) return;
            bool received = false;
            // Loops over a copy, since a handler may add or remove components. The alive check
            // skips those destroyed by an earlier handler.
            foreach (var c in so.Components.ToArray())
            {
                if (c is Transform || !EngineObject.IsAlive(c)) continue;
                var m = Receiver(c.GetType(), e.Method, e.ArgumentKind ?? "");
                if (m == null) continue;
                // Set before the call, so a handler that throws still counts as a receiver.
                received = true;
                var ps = m.GetParameters();
                object[] args = ps.Length == 0 ? null : new[] { Argument(ps[0].ParameterType, e) };
                // Invoke wraps a handler's exception, so the inner one is reported. Either catch
                // lets the remaining components receive the event.
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) { Runtime.ReportException(ex.InnerException ?? ex, c); }
                catch (Exception ex) { Runtime.ReportException(ex, c); }
            }
            if (!received) WarnOnce("evt:" + clip.Name + ":" + e.Method, $"Animation event '{e.Method}' of '{clip.Name}' has no receiver on '{so.Name}'");
        }

        /// <summary>
        /// The last line serves ClipEvent parameters; Rank has already ruled out every type but
        /// these four.
        /// </summary>
        static object Argument(Type t, ClipEvent e)
        {
            if (t == typeof(string)) return e.String ?? "";
            if (t == typeof(int)) return e.Int;
            if (t == typeof(float)) return e.Float;
            return e;
        }

        static MethodInfo Receiver(Type type, string name, string kind)
        {
            lock (methodCache)
            {
                if (methodCache.TryGetValue((type, name, kind), out var hit)) return hit;
                MethodInfo best = null;
                // Starting at the unusable rank means that the strict comparison below can never
                // pick an unusable overload.
                int bestRank = int.MaxValue;
                // Walks from the derived type to its bases one level at a time, which also finds
                // private methods of base classes. On equal rank the most derived method wins.
                for (var k = type; k != null && k != typeof(object); k = k.BaseType)
                    foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name != name || m.ContainsGenericParameters) continue;
                        var ps = m.GetParameters();
                        int rank = Rank(ps, kind);
                        if (rank < bestRank) { best = m; bestRank = rank; }
                    }
                methodCache[(type, name, kind)] = best;
                return best;
            }
        }

        // Lower is better; int.MaxValue is unusable.
        static int Rank(ParameterInfo[] ps, string kind)
        {
            if (ps.Length == 0) return 5;
            if (ps.Length != 1) return int.MaxValue;
            var t = ps[0].ParameterType;
            // Types must match exactly; a double or enum parameter makes the method unusable.
            string k = t == typeof(string) ? "string" : t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(ClipEvent) ? "event" : null;
            if (k == null) return int.MaxValue;
            // With kind "int", an int overload ranks 0, ahead of ClipEvent at 1, string at 2 and
            // no parameters at 5. With an empty kind the ClipEvent overload comes first.
            if (kind.Length > 0 && string.Equals(kind, k, StringComparison.OrdinalIgnoreCase)) return 0;
            return k switch { "event" => 1, "string" => 2, "int" => 3, _ => 4 };
        }
    }
}

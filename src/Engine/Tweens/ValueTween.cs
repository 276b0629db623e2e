/*
 * Animates a value, an offset or a bare span of time on top of Tween, whose duration, ease and
 * loop fields it shares. ValueTween fixes its two end values once, in MakeFrom or Begin, and
 * Render then blends between them and hands the result to a setter. The arithmetic comes from a
 * TweenOps<T> object, so one generic class serves floats, vectors, rotations and colours.
 * OffsetTween keeps a base value instead and passes it on together with a computed offset. Render
 * relies on what Begin or MakeFrom stored, so one of them has to run first.
 */
using System.Numerics;

namespace Engine
{
    /// <summary>Arithmetic a value tween needs for one value type.</summary>
    internal abstract class TweenOps<T>
    {
        /// <summary>
        /// Gives a at t = 0 and b at t = 1. The implementations do not clamp t, so an ease that
        /// overshoots passes the end: from 0 to 10 at t = 1.2 the float version gives 12.
        /// </summary>
        public abstract T Lerp(T a, T b, float t);
        public abstract T Add(T a, T b);
        /// <summary>
        /// Must be the inverse of Add, so that Add(b, Sub(a, b)) gives a; ValueTween stores
        /// Sub(end, start) as the step one loop adds.
        /// </summary>
        public abstract T Sub(T a, T b);
        /// <summary>a * k; types without it ignore incremental loops.</summary>
        public virtual bool CanScale => true;
        /// <summary>
        /// Callers check CanScale first; a type that returns false there still has to define this
        /// method.
        /// </summary>
        public abstract T Scale(T a, float k);
    }

    /// <summary>
    /// The operation objects hold no state, so one shared instance per value type serves all tweens
    /// of that type.
    /// </summary>
    internal static class TweenOps
    {
        public static readonly TweenOps<float> Float = new FloatOps();
        public static readonly TweenOps<Vector2> Vec2 = new Vec2Ops();
        public static readonly TweenOps<Vector3> Vec3 = new Vec3Ops();
        public static readonly TweenOps<Vector4> Vec4 = new Vec4Ops();
        public static readonly TweenOps<Quaternion> Quat = new QuatOps();
        public static readonly TweenOps<Color> Colour = new ColorOps();

        sealed class FloatOps : TweenOps<float>
        {
            public override float Lerp(float a, float b, float t) => a + (b - a) * t;
            public override float Add(float a, float b) => a + b;
            public override float Sub(float a, float b) => a - b;
            public override float Scale(float a, float k) => a * k;
        }

        sealed class Vec2Ops : TweenOps<Vector2>
        {
            public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
            public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
            public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
            public override Vector2 Scale(Vector2 a, float k) => a * k;
        }

        sealed class Vec3Ops : TweenOps<Vector3>
        {
            public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
            public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
            public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
            public override Vector3 Scale(Vector3 a, float k) => a * k;
        }

        sealed class Vec4Ops : TweenOps<Vector4>
        {
            public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
            public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
            public override Vector4 Sub(Vector4 a, Vector4 b) => a - b;
            public override Vector4 Scale(Vector4 a, float k) => a * k;
        }

        sealed class QuatOps : TweenOps<Quaternion>
        {
            /// <summary>
            /// Normalising keeps the result a unit quaternion, which rounding could otherwise pull
            /// off length 1.
            /// </summary>
            public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
            // Relative rotations compose in the rotated frame.
            public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
            /// <summary>
            /// Multiplication order matters: Add computes b * (inverse(b) * a), which gives a back.
            /// Swapping the factors here alone would break that pairing.
            /// </summary>
            public override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
            public override bool CanScale => false;
            /// <summary>
            /// Returns the rotation unscaled; Render skips this call because CanScale is false.
            /// </summary>
            public override Quaternion Scale(Quaternion a, float k) => a;
        }

        sealed class ColorOps : TweenOps<Color>
        {
            public override Color Lerp(Color a, Color b, float t) =>
                new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
            public override Color Add(Color a, Color b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
            public override Color Sub(Color a, Color b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
            public override Color Scale(Color a, float k) => new Color(a.R * k, a.G * k, a.B * k, a.A * k);
        }
    }

    /// <summary>A tween of one value read and written through a getter and a setter.</summary>
    internal sealed class ValueTween<T> : Tween
    {
        readonly TweenOps<T> ops;
        readonly Func<T> getter;
        readonly Action<T> setter;
        readonly T endInput;
        /// <summary>
        /// The end points and end - start, all fixed at capture, so later outside changes to the
        /// value do not move the tween's path.
        /// </summary>
        T start, end, change;
        /// <summary>
        /// True once the end points are stored; it keeps Begin from overwriting what MakeFrom
        /// captured.
        /// </summary>
        bool captured;
        bool from;

        public ValueTween(TweenOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration)
        {
            this.ops = ops;
            this.getter = getter;
            this.setter = setter;
            endInput = endValue;
            this.duration = Math.Max(0f, duration);
        }

        /// <summary>Plays from the given value (or current + value when relative) to the current one; applied now.</summary>
        internal void MakeFrom()
        {
            // Once the end points are stored or the tween has started, switching direction would
            // make the value jump, so the call is ignored.
            if (captured || started) return;
            from = true;
            try
            {
                T current = getter();
                // With a current value of 10 and an input of 5, a relative tween runs from 15 to
                // 10 and an absolute one from 5 to 10.
                start = relative ? ops.Add(current, endInput) : endInput;
                end = current;
                change = ops.Sub(end, start);
                captured = true;
                // Shows the start value at once, so the object is not seen at its current value
                // before the first Render. An exception from the getter or setter is logged and
                // ends this tween.
                setter(start);
            }
            catch (Exception e) { Log.Error("tween from: " + e); alive = false; }
        }

        internal bool IsFrom => from;

        internal override void Begin()
        {
            if (captured) return;
            T current = getter();
            start = current;
            // With a current value of 10 and an input of 5, a relative tween ends at 15 and an
            // absolute one at 5.
            end = relative ? ops.Add(current, endInput) : endInput;
            change = ops.Sub(end, start);
            captured = true;
        }

        internal override void Render(int pass, float fraction)
        {
            T v = ops.Lerp(start, end, fraction);
            // Each finished pass shifts the path by one whole change. From 2 to 5 on pass 2 at
            // fraction 0.5 the blend is 3.5, and 2 * 3 is added to give 9.5.
            if (pass > 0 && loopKind == LoopKind.Incremental && ops.CanScale)
                v = ops.Add(v, ops.Scale(change, pass));
            setter(v);
        }
    }

    /// <summary>A tween that adds an offset, a function of the eased fraction, to a base value read at start (shakes, punches).</summary>
    internal sealed class OffsetTween : Tween
    {
        readonly Func<Vector3> getter;
        readonly Action<Vector3, Vector3> apply;   // (base, offset)
        readonly Func<float, Vector3> offsetAt;
        readonly Action prepare;
        Vector3 baseValue;

        public OffsetTween(Func<Vector3> getter, Action<Vector3, Vector3> apply, Func<float, Vector3> offsetAt, float duration, Action prepare = null)
        {
            this.getter = getter;
            this.apply = apply;
            this.offsetAt = offsetAt;
            this.prepare = prepare;
            this.duration = Math.Max(0f, duration);
            ease = Ease.Linear;
        }

        internal override void Begin()
        {
            // The base is read before prepare runs, so anything prepare changes does not leak into
            // it.
            baseValue = getter();
            prepare?.Invoke();
        }

        /// <summary>
        /// The clamp means offsetAt receives only fractions from 0 to 1, even if the ease
        /// overshoots.
        /// </summary>
        internal override void Render(int pass, float fraction) => apply(baseValue, offsetAt(Math.Clamp(fraction, 0f, 1f)));
    }

    /// <summary>A tween with no value: a timer for delayed calls and intervals.</summary>
    internal sealed class EmptyTween : Tween
    {
        public EmptyTween(float duration) { this.duration = Math.Max(0f, duration); ease = Ease.Linear; }
        internal override void Begin() { }
        internal override void Render(int pass, float fraction) { }
    }
}

/*
 * Creates tweens for the position, rotation and scale of a Transform. Simple moves pass a getter,
 * a setter and the matching TweenOps to Tweens.Make, while looks, punches and shakes use an
 * OffsetTween, which combines a base value read by one lambda with an offset computed from
 * progress. On then makes the transform the target. A missing transform is logged and gives a
 * tween that is not alive, so callers do not receive null. ShakePath holds the random way points
 * of one shake and must be built before it yields any offset.
 */
using System.Numerics;

namespace Engine
{
    /// <summary>How a rotation tween travels to its end angles.</summary>
    public enum RotateMode
    {
        /// <summary>The shortest way to the end rotation.</summary>
        Fast,
        /// <summary>Euler angles interpolated as given: 720 about an axis turns twice.</summary>
        Beyond360,
    }

    /// <summary>Tweens of a transform's pose; the transform is the target (killed with it, by it).</summary>
    public static class TransformTweens
    {
        /// <summary>
        /// Sets the target that KillTweens later matches, and returns the tween for chaining.
        /// </summary>
        static Tween On(Transform t, Tween tween) => tween.SetTarget(t);

        /// <summary>
        /// Extension methods can be called on a missing object, so this runs before any lambda or
        /// tween is made. It logs as well as tests, so call it once per request where possible.
        /// </summary>
        static bool Missing(Transform t)
        {
            if (EngineObject.IsAlive(t)) return false;
            Log.Warning("tween: the transform is missing");
            return true;
        }

        static Tween Dead() => new EmptyTween(0f) { alive = false };

        // ---- position ----

        public static Tween MoveTo(this Transform t, Vector3 end, float duration) =>
            Missing(t) ? Dead() : On(t, Tweens.Make(TweenOps.Vec3, () => t.Position, v => t.Position = v, end, duration));

        public static Tween MoveLocalTo(this Transform t, Vector3 end, float duration) =>
            Missing(t) ? Dead() : On(t, Tweens.Make(TweenOps.Vec3, () => t.LocalPosition, v => t.LocalPosition = v, end, duration));

        public static Tween MoveX(this Transform t, float end, float duration) => MoveAxis(t, 0, end, duration, false);
        public static Tween MoveY(this Transform t, float end, float duration) => MoveAxis(t, 1, end, duration, false);
        public static Tween MoveZ(this Transform t, float end, float duration) => MoveAxis(t, 2, end, duration, false);
        public static Tween MoveLocalX(this Transform t, float end, float duration) => MoveAxis(t, 0, end, duration, true);
        public static Tween MoveLocalY(this Transform t, float end, float duration) => MoveAxis(t, 1, end, duration, true);
        public static Tween MoveLocalZ(this Transform t, float end, float duration) => MoveAxis(t, 2, end, duration, true);

        // One axis only, so tweens on the other axes run alongside.
        static Tween MoveAxis(Transform t, int axis, float end, float duration, bool local)
        {
            if (Missing(t)) return Dead();
            // The lambdas read the transform afresh on each call. The setter replaces one
            // component of the current position, so whatever other tweens did to the other two is
            // kept.
            Func<float> get = () => Component(local ? t.LocalPosition : t.Position, axis);
            Action<float> set = v =>
            {
                var p = local ? t.LocalPosition : t.Position;
                p = WithComponent(p, axis, v);
                if (local) t.LocalPosition = p; else t.Position = p;
            };
            return On(t, Tweens.Make(TweenOps.Float, get, set, end, duration));
        }

        /// <summary>
        /// Axis 0 is X, 1 is Y, and any other number is treated as Z, here and in WithComponent.
        /// </summary>
        static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        static Vector3 WithComponent(Vector3 v, int axis, float value)
        {
            // Vector3 is a struct, so this changes the local copy and the caller has to use the
            // returned value.
            if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
            return v;
        }

        // ---- rotation ----

        /// <summary>World rotation to Euler angles (degrees).</summary>
        public static Tween RotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
            Rotate(t, euler, duration, mode, false);

        public static Tween RotateLocalTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
            Rotate(t, euler, duration, mode, true);

        public static Tween RotateTo(this Transform t, Quaternion end, float duration) =>
            Missing(t) ? Dead() : On(t, Tweens.Make(TweenOps.Quat, () => t.Rotation, q => t.Rotation = q, end, duration));

        public static Tween RotateLocalTo(this Transform t, Quaternion end, float duration) =>
            Missing(t) ? Dead() : On(t, Tweens.Make(TweenOps.Quat, () => t.LocalRotation, q => t.LocalRotation = q, end, duration));

        static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
        {
            if (Missing(t)) return Dead();
            if (mode == RotateMode.Beyond360)
            {
                // Interpolates the three angles as plain numbers and converts to a quaternion only
                // when writing. From 0 to 720 about Y, linear progress of 0.5 writes 360, one full
                // turn, with another still to come.
                Func<Vector3> get = () => local ? t.LocalEulerAngles : t.EulerAngles;
                Action<Vector3> set = v => { if (local) t.LocalRotation = MathUtil.Euler(v); else t.Rotation = MathUtil.Euler(v); };
                return On(t, Tweens.Make(TweenOps.Vec3, get, set, euler, duration));
            }
            // A quaternion holds an orientation and no turn count, so whole turns are lost here:
            // 720 degrees ends in the same orientation as 0 and produces no spin.
            var q = MathUtil.Euler(euler);
            return local ? t.RotateLocalTo(q, duration) : t.RotateTo(q, duration);
        }

        /// <summary>Turns the forward axis toward a world point (direction fixed when the tween starts).</summary>
        public static Tween RotateToLook(this Transform t, Vector3 worldPoint, float duration, Vector3? up = null)
        {
            if (Missing(t)) return Dead();
            // Filled in by the first lambda below and read by the second, so both ends of the turn
            // are fixed when the tween fetches its base value, not when this method is called.
            Quaternion from = Quaternion.Identity, to = Quaternion.Identity;
            Vector3 u = up ?? Vector3.UnitY;
            var tween = new OffsetTween(
                () =>
                {
                    from = t.Rotation;
                    var dir = worldPoint - t.Position;
                    // With the point practically on the transform (closer than 1e-6) there is no
                    // direction to look along, so the end equals the start and the rotation holds
                    // still.
                    to = dir.LengthSquared() < 1e-12f ? from : MathUtil.LookRotation(dir, u);
                    return Vector3.Zero;
                },
                (_, f) => t.Rotation = Quaternion.Normalize(Quaternion.Slerp(from, to, f.X)),
                f => new Vector3(f, 0, 0), duration);
            // Unset makes Eases.Evaluate use Eases.Default, so the turn is eased like other tweens
            // that choose no curve.
            tween.ease = Ease.Unset;
            return On(t, Tweens.Make(tween));
        }

        // ---- scale ----

        public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
            Missing(t) ? Dead() : On(t, Tweens.Make(TweenOps.Vec3, () => t.LocalScale, v => t.LocalScale = v, end, duration));

        public static Tween ScaleTo(this Transform t, float uniform, float duration) => t.ScaleTo(new Vector3(uniform), duration);

        public static Tween ScaleX(this Transform t, float end, float duration) => ScaleAxis(t, 0, end, duration);
        public static Tween ScaleY(this Transform t, float end, float duration) => ScaleAxis(t, 1, end, duration);
        public static Tween ScaleZ(this Transform t, float end, float duration) => ScaleAxis(t, 2, end, duration);

        static Tween ScaleAxis(Transform t, int axis, float end, float duration)
        {
            if (Missing(t)) return Dead();
            // Works as MoveAxis does: the current scale is read on each write, so separate tweens
            // on X, Y and Z can overlap.
            return On(t, Tweens.Make(TweenOps.Float, () => Component(t.LocalScale, axis),
                v => t.LocalScale = WithComponent(t.LocalScale, axis, v), end, duration));
        }

        // ---- punches and shakes ----

        /// <summary>Springs the scale by punch and back: vibrato oscillations, elasticity (0..1) of the back swings.</summary>
        public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
            Punch(t, punch, duration, vibrato, elasticity, () => t.LocalScale, (b, o) => t.LocalScale = b + o);

        /// <summary>
        /// The offset is added to the local position read as the base, so moving the parent during
        /// the punch does not disturb it.
        /// </summary>
        public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
            Punch(t, punch, duration, vibrato, elasticity, () => t.LocalPosition, (b, o) => t.LocalPosition = b + o);

        /// <summary>Punch of the local Euler angles (degrees).</summary>
        public static Tween PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        {
            // The base rotation is kept here as a quaternion because the base value of an
            // OffsetTween is a Vector3. The getter stores it and returns zero, which the apply
            // lambda ignores.
            Quaternion baseRot = Quaternion.Identity;
            return Punch(t, punch, duration, vibrato, elasticity,
                () => { baseRot = t.LocalRotation; return Vector3.Zero; },
                (_, o) => t.LocalRotation = baseRot * MathUtil.Euler(o));
        }

        static Tween Punch(Transform t, Vector3 punch, float duration, int vibrato, float elasticity, Func<Vector3> get, Action<Vector3, Vector3> apply)
        {
            if (Missing(t)) return Dead();
            // At least one swing is kept for a vibrato of zero or less, and elasticity is held to
            // 0..1 so that a back swing is never scaled up.
            int n = Math.Max(1, vibrato);
            float el = Math.Clamp(elasticity, 0f, 1f);
            return On(t, Tweens.Make(new OffsetTween(get, apply, f => PunchOffset(punch, f, n, el), duration)));
        }

        internal static Vector3 PunchOffset(Vector3 punch, float f, int vibrato, float elasticity)
        {
            // Exactly zero at both ends, so the transform returns to its base without the rounding
            // error of the sine.
            if (f <= 0f || f >= 1f) return Vector3.Zero;
            // Vibrato counts half waves over the whole duration: odd ones go along punch, even
            // ones against it, scaled by elasticity, and 1 - f shrinks them all. With vibrato 2
            // and elasticity 0.5, f = 0.25 gives 0.75 of punch and f = 0.75 gives -0.125.
            float s = MathF.Sin(f * vibrato * MathF.PI);
            if (s < 0) s *= elasticity;
            return punch * (s * (1f - f));
        }

        /// <summary>
        /// Uses the same strength on all three axes; pass a vector to limit the shake to some of
        /// them.
        /// </summary>
        public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
            t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

        /// <summary>Random jolts of the local position around where it was, back there at the end.</summary>
        public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        {
            if (Missing(t)) return Dead();
            // The path is made now but has no points yet. Build is handed to the OffsetTween to
            // draw them, and At supplies the offsets.
            var path = new ShakePath(strength, duration, vibrato, randomness, fadeOut);
            return On(t, Tweens.Make(new OffsetTween(() => t.LocalPosition, (b, o) => t.LocalPosition = b + o, path.At, duration, path.Build)));
        }

        public static Tween ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
            t.ShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

        /// <summary>Random jolts of the local Euler angles (degrees), back to the start rotation at the end.</summary>
        public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        {
            if (Missing(t)) return Dead();
            var path = new ShakePath(strength, duration, vibrato, randomness, fadeOut);
            // Captured and applied as in PunchRotation: the getter stores the start rotation, and
            // each write starts again from it, so jolts do not add up.
            Quaternion baseRot = Quaternion.Identity;
            return On(t, Tweens.Make(new OffsetTween(
                () => { baseRot = t.LocalRotation; return Vector3.Zero; },
                (_, o) => t.LocalRotation = baseRot * MathUtil.Euler(o), path.At, duration, path.Build)));
        }

        /// <summary>Kills the tweens whose target is this transform.</summary>
        public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

        /// <summary>
        /// Way points of a shake: each jolt roughly opposes the last, turned by up to randomness degrees;
        /// strength fades to nothing when asked; starts and ends at zero. Drawn from <see cref="Rand"/> at start.
        /// </summary>
        sealed class ShakePath
        {
            readonly Vector3 strength;
            readonly int segments;
            readonly float randomness;
            readonly bool fadeOut;
            /// <summary>
            /// Stays null until Build runs. Afterwards it holds segments + 1 points, the first and
            /// last of them zero.
            /// </summary>
            Vector3[] points;

            public ShakePath(Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
            {
                this.strength = strength;
                // Here vibrato is a rate per second, unlike in a punch: 10 over 0.5 s gives 5
                // segments. The minimum of 2 leaves at least one point between the two zero ends
                // and keeps segments - 1, the divisor in Build, above zero.
                segments = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(0f, duration)));
                this.randomness = Math.Clamp(randomness, 0f, 180f);
                this.fadeOut = fadeOut;
            }

            public void Build()
            {
                points = new Vector3[segments + 1];
                var dir = RandomUnit();
                // Skips index 0 and index segments, which keep the array's default of zero, so the
                // shake leaves from the base and comes back to it.
                for (int k = 1; k < segments; k++)
                {
                    // An axis at right angles to dir makes the turn swing dir by the full angle.
                    // If the random vector is almost parallel to dir, the cross product vanishes
                    // and normalizing it would give NaN, so Y is tried instead, and Z when dir
                    // itself lies along Y.
                    var axis = Vector3.Cross(dir, RandomUnit());
                    if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitY);
                    if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitZ;
                    var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Rand.Range(-randomness, randomness) * MathUtil.Deg2Rad);
                    // Reverses the direction, then turns it by the random angle. With randomness 0
                    // the jolts go straight back and forth along one line.
                    dir = Vector3.Normalize(Vector3.Transform(-dir, turn));
                    // Falls evenly from 1 at the first jolt to 1 / (segments - 1) at the last:
                    // with 5 segments the jolts have 1, 0.75, 0.5 and 0.25 of the strength.
                    float decay = fadeOut ? 1f - (k - 1f) / (segments - 1f) : 1f;
                    // Strength multiplies per component, so a zero on one axis keeps the shake off
                    // that axis.
                    points[k] = strength * dir * decay;
                }
            }

            static Vector3 RandomUnit()
            {
                // Draws too close to zero are rejected, as normalizing them would be unreliable.
                // After 8 failures a fixed axis is returned, so the loop has a bound.
                for (int i = 0; i < 8; i++)
                {
                    var v = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
                    if (v.LengthSquared() > 1e-4f) return Vector3.Normalize(v);
                }
                return Vector3.UnitX;
            }

            public Vector3 At(float f)
            {
                // Before Build there is no path, so the offset is zero and the transform stays at
                // its base.
                if (points == null) return Vector3.Zero;
                float x = Math.Clamp(f, 0f, 1f) * segments;
                // At f = 1, x equals segments and points[i + 1] would run past the array, so i
                // stops at the last segment and the remainder becomes 1, which gives the final
                // zero point. With 5 segments, f = 0.5 gives x = 2.5, halfway between points 2 and
                // 3.
                int i = Math.Min((int)x, segments - 1);
                return Vector3.Lerp(points[i], points[i + 1], x - i);
            }
        }
    }
}

/*
 * Turns the linear progress of a tween into eased progress. Eases.Evaluate first resolves Unset to
 * a real curve, then picks a formula: the power curves share In, Out and InOut, the bounce curves
 * share Bounce, and the rest are written out in place. The curves run from 0 at t = 0 to 1 at t =
 * 1, float rounding aside, so a tween lands on its end value whatever the curve does on the way.
 */
namespace Engine
{
    /// <summary>Easing curves: progress in [0, 1] to eased progress (back and elastic overshoot).</summary>
    public enum Ease
    {
        /// <summary>The library default (<see cref="Eases.Default"/>).</summary>
        Unset,
        /// <summary>
        /// A new member needs its own case in Eases.Evaluate; without one it reaches the default
        /// branch and runs linear.
        /// </summary>
        Linear,
        InQuad, OutQuad, InOutQuad,
        InCubic, OutCubic, InOutCubic,
        InQuart, OutQuart, InOutQuart,
        InQuint, OutQuint, InOutQuint,
        InSine, OutSine, InOutSine,
        InBack, OutBack, InOutBack,
        InBounce, OutBounce, InOutBounce,
        OutElastic,
    }

    public static class Eases
    {
        /// <summary>The ease of tweens that do not choose one.</summary>
        public static Ease Default = Ease.OutQuad;

        /// <summary>
        /// BackC3 is BackC1 + 1 so that InBack ends at BackC3 - BackC1 = 1. On the way it dips to
        /// about -0.1 near t = 0.42.
        /// </summary>
        const float BackC1 = 1.70158f;
        const float BackC2 = BackC1 * 1.525f;
        const float BackC3 = BackC1 + 1f;

        public static float Evaluate(Ease ease, float t)
        {
            // Default is read on each call, so changing it affects later evaluations of Unset. If
            // Default is itself Unset, OutQuad steps in; otherwise the switch would fall through
            // to linear.
            if (ease == Ease.Unset) ease = Default == Ease.Unset ? Ease.OutQuad : Default;
            switch (ease)
            {
                case Ease.Linear: return t;
                case Ease.InQuad: return In(t, 2);
                case Ease.OutQuad: return Out(t, 2);
                case Ease.InOutQuad: return InOut(t, 2);
                case Ease.InCubic: return In(t, 3);
                case Ease.OutCubic: return Out(t, 3);
                case Ease.InOutCubic: return InOut(t, 3);
                case Ease.InQuart: return In(t, 4);
                case Ease.OutQuart: return Out(t, 4);
                case Ease.InOutQuart: return InOut(t, 4);
                case Ease.InQuint: return In(t, 5);
                case Ease.OutQuint: return Out(t, 5);
                case Ease.InOutQuint: return InOut(t, 5);
                case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
                case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
                case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
                case Ease.InBack: return BackC3 * t * t * t - BackC1 * t * t;
                case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + BackC3 * u * u * u + BackC1 * u * u;
                }
                case Ease.InOutBack:
                    // Both formulas give 0.5 at t = 0.5, so the halves join without a jump.
                    return t < 0.5f
                        ? (2f * t) * (2f * t) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                        : ((2f * t - 2f) * (2f * t - 2f) * ((BackC2 + 1f) * (2f * t - 2f) + BackC2) + 2f) / 2f;
                case Ease.InBounce: return 1f - Bounce(1f - t);
                case Ease.OutBounce: return Bounce(t);
                case Ease.InOutBounce: return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
                case Ease.OutElastic:
                    // The ends are pinned because the formula misses 1: at t = 1 it gives about
                    // 1.0005.
                    if (t <= 0f) return 0f;
                    if (t >= 1f) return 1f;
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
                default: return t;
            }
        }

        static float In(float t, int n) => Pow(t, n);
        static float Out(float t, int n) => 1f - Pow(1f - t, n);
        /// <summary>
        /// The factor 2^(n-1) brings the first half to 0.5 at the middle, where the second half
        /// takes over. For n = 3, t = 0.25 gives 4 * 0.015625 = 0.0625 and t = 0.75 gives 1 - 0.125
        /// / 2 = 0.9375.
        /// </summary>
        static float InOut(float t, int n) => t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

        static float Pow(float x, int n)
        {
            float r = 1f;
            for (int i = 0; i < n; i++) r *= x;
            return r;
        }

        static float Bounce(float t)
        {
            const float n1 = 7.5625f, d1 = 2.75f;
            // Four parabolas that meet at 1, since n1 equals d1 squared. The added constants are
            // the low points of the later ones: 0.75, 0.9375 and 0.984375.
            if (t < 1f / d1) return n1 * t * t;
            if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
            if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
            t -= 2.625f / d1;
            return n1 * t * t + 0.984375f;
        }
    }
}

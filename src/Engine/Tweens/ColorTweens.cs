/*
 * Builds tweens that drive a colour, alpha, float or rect value of one engine object. A method
 * checks that the object is alive, wraps reading and writing the value in two lambdas, hands these
 * with the end value and duration to Tweens.To or Tweens.Fade, and sets the object as the tween's
 * target. When the object is not alive, Dead supplies a tween that is itself not alive, so callers
 * get an object back in both cases.
 */
using System.Numerics;
using Engine.UI;

namespace Engine
{
    /// <summary>Colour, alpha and value tweens of materials, UI graphics, canvas groups, sprites and rects.</summary>
    public static class ColorTweens
    {
        /// <summary>
        /// Returns a tween rather than null, so calls chained on the result still have an object to
        /// work on. With alive set to false it counts as dead from the start: Sequence.Place, for
        /// one, refuses it with a warning and leaves the time line unchanged.
        /// </summary>
        static Tween Dead(string what)
        {
            Log.Warning($"tween: the {what} is missing");
            return new EmptyTween(0f) { alive = false };
        }

        // ---- materials ----

        /// <summary>The main colour of a material.</summary>
        public static Tween ColorTo(this Material m, Color end, float duration) => m.ColorTo(Material.MainColor, end, duration);

        public static Tween ColorTo(this Material m, string property, Color end, float duration)
        {
            if (!EngineObject.IsAlive(m)) return Dead("material");
            // The lambdas capture the property name and use it on each read and write, so several
            // properties of one material can be tweened side by side.
            return Tweens.To(() => m.GetColor(property), c => m.SetColor(property, c), end, duration).SetTarget(m);
        }

        /// <summary>The alpha of a material's main colour.</summary>
        public static Tween FadeTo(this Material m, float endAlpha, float duration) => m.FadeTo(Material.MainColor, endAlpha, duration);

        public static Tween FadeTo(this Material m, string property, float endAlpha, float duration)
        {
            if (!EngineObject.IsAlive(m)) return Dead("material");
            // Goes through Tweens.Fade because GetColor and SetColor carry a whole colour while
            // the end value is only an alpha.
            return Tweens.Fade(() => m.GetColor(property), c => m.SetColor(property, c), endAlpha, duration).SetTarget(m);
        }

        public static Tween FloatTo(this Material m, string property, float end, float duration)
        {
            if (!EngineObject.IsAlive(m)) return Dead("material");
            return Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration).SetTarget(m);
        }

        // ---- UI ----

        public static Tween ColorTo(this Graphic g, Color end, float duration)
        {
            if (!EngineObject.IsAlive(g)) return Dead("graphic");
            return Tweens.To(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);
        }

        public static Tween FadeTo(this Graphic g, float endAlpha, float duration)
        {
            if (!EngineObject.IsAlive(g)) return Dead("graphic");
            // Graphic exposes Alpha as a number of its own, so a plain float tween is enough here.
            return Tweens.To(() => g.Alpha, a => g.Alpha = a, endAlpha, duration).SetTarget(g);
        }

        public static Tween FadeTo(this CanvasGroup group, float endAlpha, float duration)
        {
            if (!EngineObject.IsAlive(group)) return Dead("canvas group");
            return Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);
        }

        public static Tween MoveAnchoredTo(this RectTransform rect, Vector2 end, float duration)
        {
            if (!EngineObject.IsAlive(rect)) return Dead("rect");
            // Both components are written together, so two of these running on the same rect would
            // overwrite each other.
            return Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration).SetTarget(rect);
        }

        public static Tween SizeTo(this RectTransform rect, Vector2 end, float duration)
        {
            if (!EngineObject.IsAlive(rect)) return Dead("rect");
            return Tweens.To(() => rect.SizeDelta, s => rect.SizeDelta = s, end, duration).SetTarget(rect);
        }

        // ---- sprites ----

        public static Tween ColorTo(this SpriteRenderer s, Color end, float duration)
        {
            if (!EngineObject.IsAlive(s)) return Dead("sprite renderer");
            return Tweens.To(() => s.Color, c => s.Color = c, end, duration).SetTarget(s);
        }

        public static Tween FadeTo(this SpriteRenderer s, float endAlpha, float duration)
        {
            if (!EngineObject.IsAlive(s)) return Dead("sprite renderer");
            return Tweens.Fade(() => s.Color, c => s.Color = c, endAlpha, duration).SetTarget(s);
        }
    }
}

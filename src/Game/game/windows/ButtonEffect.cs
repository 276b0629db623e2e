using System.Numerics;
using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>
    /// Press feedback of a button: while pressed its images grey and it shrinks to 95 %; a click plays
    /// the button sound and/or the haptic tick by <see cref="type"/>.
    /// </summary>
    public class ButtonEffect : Behaviour, IPointerDown, IPointerUp, IPointerClick
    {
        public enum ButtonType { None = 0, Voice = 1, Shake = 2, ALL = 3 }

        const float PressScale = 0.95f;
        const float ScaleSeconds = 0.05f;

        public ButtonType type;
        /// <summary>The local scale the object had when it woke.</summary>
        public Vector3 beginScale;
        public static Color PressColor = new Color(0.86f, 0.86f, 0.86f, 1f);

        protected override void OnWake() => beginScale = Transform.LocalScale;

        protected override void OnEnabled() => PlayColorChange(SceneObject, Color.White);

        public void OnPointerDown(PointerEvent e)
        {
            PlayColorChange(SceneObject, PressColor);
            ScaleTo(beginScale * PressScale);
        }

        public void OnPointerUp(PointerEvent e)
        {
            PlayColorChange(SceneObject, Color.White);
            ScaleTo(beginScale);
        }

        public void OnPointerClick(PointerEvent e)
        {
            if (type == ButtonType.Voice || type == ButtonType.ALL) PlayVoice();
            if (type == ButtonType.Shake || type == ButtonType.ALL) PlayShake();
        }

        void ScaleTo(Vector3 scale)
        {
            Transform.KillTweens();
            Transform.ScaleTo(scale, ScaleSeconds);
        }

        /// <summary>Colours every image of the object and its descendants, depth first.</summary>
        public static void PlayColorChange(SceneObject o, Color color)
        {
            if (!EngineObject.IsAlive(o)) return;
            foreach (var image in o.GetComponents<Image>()) Paint(o, image, color);
            foreach (var child in o.Transform.Children) PlayColorChange(child.SceneObject, color);
        }

        static void Paint(SceneObject o, Image image, Color color)
        {
            // A control tinting this image multiplies its own colour; give it the colour as its base.
            foreach (var s in o.GetComponents<Selectable>())
                if (ReferenceEquals(s.TargetGraphic, image) && s.Transition == Transition.ColorTint)
                {
                    s.SetBaseColor(color);
                    return;
                }
            image.Color = color;
        }

        public void PlayVoice()
        {
            if (Voice.GetVoice()) Common.PlaySoundEffect("Common:button");
        }

        public void PlayShake() => Common.PlayUIImpactFeedback(1);

        /// <summary>A short pulse to 110 % and back.</summary>
        public void PlayScale()
        {
            Transform.KillTweens();
            var seq = Tweens.Sequence();
            seq.Append(Transform.ScaleTo(new Vector3(1.1f), ScaleSeconds));
            seq.Append(Transform.ScaleTo(Vector3.One, ScaleSeconds));
            seq.SetTarget(Transform);
        }
    }
}

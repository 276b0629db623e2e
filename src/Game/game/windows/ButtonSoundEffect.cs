/*
 * Subscribes a sound to the Button or Toggle on the same object at the first frame; each event
 * then checks Voice.GetVoice before calling Play.
 */
using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>The click sound of a button, or of a toggle when it is switched on.</summary>
    public class ButtonSoundEffect : Behaviour
    {
        public enum UiType { Button = 0, Toggle = 1 }
        public enum ButtonType { Nomal = 0 }

        public UiType uiType;
        public ButtonType MusicType;

        protected override void OnFirstFrame()
        {
            // Read only here, so a later change of uiType does not move the subscription.
            if (uiType == UiType.Button)
            {
                var button = GetComponent<Button>();
                if (button != null) button.OnClick.Add(() => { if (Voice.GetVoice()) Play(); });
            }
            else
            {
                var toggle = GetComponent<Toggle>();
                if (toggle != null) toggle.OnValueChanged.Add(on => { if (on && Voice.GetVoice()) Play(); });
            }
        }

        /// <summary>
        /// Does not check Voice.GetVoice itself; the handlers do that before calling.
        /// </summary>
        public void Play()
        {
            if (MusicType == ButtonType.Nomal) Common.PlaySoundEffect("Common:button");
        }
    }
}

using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The publisher's two pages linked from the settings window, read from the data record
    /// "Config/WebPages" on first use; tests and deployments may set them directly.
    /// </summary>
    public static class WebPages
    {
        public const string ConfigPath = "Config/WebPages";

        /// <summary>The record's shape.</summary>
        public sealed class Record
        {
            public string privacyPolicy = "";
            public string userAgreement = "";
        }

        static Record loaded;

        static WebPages() => Runtime.Resetting += () => loaded = null;

        static Record Config
        {
            get
            {
                if (loaded != null) return loaded;
                loaded = Resources.Load<Record>(ConfigPath);
                if (loaded == null)
                {
                    Log.Warning($"WebPages: no record [{ConfigPath}]; the settings links open nothing");
                    loaded = new Record();
                }
                return loaded;
            }
        }

        public static string PrivacyPolicy
        {
            get => Config.privacyPolicy ?? "";
            set => Config.privacyPolicy = value ?? "";
        }

        public static string UserAgreement
        {
            get => Config.userAgreement ?? "";
            set => Config.userAgreement = value ?? "";
        }
    }

    /// <summary>
    /// The settings window over the home window: the music, sound and vibration switches (kept in
    /// <see cref="Voice"/>), the privacy-policy and user-agreement links, and a close button.
    /// </summary>
    public class SettingView : BaseView
    {
        /// <summary>The children the settings window binds.</summary>
        public class SettingViewNode : Node
        {
            [NodePath("MUSIC")] public Toggle music;
            [NodePath("AUDIO")] public Toggle audio;
            [NodePath("SHAKE")] public Toggle shake;
            [NodePath("overseas/Gdpr")] public SceneObject gdpr;
            [NodePath("domestic/privacy")] public Button YS;
            [NodePath("domestic/connectUs")] public Button FW;
            [NodePath("Close")] public Transform close;

            public SettingViewNode(Transform root) : base(root) { }
        }

        public const string BackgroundPath = "Background";
        public const string CheckTextPath = "Background/Checkmark/Text";

        public Toggle music;
        public Toggle audio;
        /// <summary>Vibration.</summary>
        public Toggle shake;
        public SceneObject gdpr;
        /// <summary>Privacy policy.</summary>
        public Button YS;
        /// <summary>User agreement.</summary>
        public Button FW;

        protected override void OnWake()
        {
            var node = new SettingViewNode(Transform);
            music = node.music;
            audio = node.audio;
            shake = node.shake;
            gdpr = node.gdpr;
            YS = node.YS;
            FW = node.FW;

            // Handlers first: a toggle whose template state differs from the stored switch stores it again below.
            music?.OnValueChanged.Add(v => { SetToggle(music, v); Voice.SetMusic(v, true); });
            audio?.OnValueChanged.Add(v => { SetToggle(audio, v); Voice.SetVoice(v); });
            shake?.OnValueChanged.Add(v => { SetToggle(shake, v); Voice.SetVibrator(v); });

            if (YS != null) EventHandle.Add<EventHandle.Click>(YS.Transform, _ => OpenPage(WebPages.PrivacyPolicy));
            if (FW != null) EventHandle.Add<EventHandle.Click>(FW.Transform, _ => OpenPage(WebPages.UserAgreement));

            SetToggle(music, Voice.GetMusic());
            SetToggle(audio, Voice.GetVoice());
            SetToggle(shake, Voice.GetVibrator());

            if (node.close != null) EventHandle.Add<EventHandle.Click>(node.close, _ => Close());
        }

        public override void Init(object[] args) => base.Init(args);

        /// <summary>Shows a switch state: the plain background when off, the check text when on.</summary>
        public void SetToggle(Toggle toggle, bool isOn)
        {
            if (toggle == null) return;
            toggle.IsOn = isOn;
            var background = toggle.Transform.Find(BackgroundPath)?.SceneObject.GetComponent<Image>();
            if (background != null) background.Enabled = !isOn;
            var text = toggle.Transform.Find(CheckTextPath);
            if (text != null) text.SceneObject.SetActive(isOn);
        }

        /// <summary>Opens the page that <see cref="Define.Url"/> holds under the object's name (no control calls it).</summary>
        public void OnOpenUrl(object target)
        {
            string name = target switch
            {
                SceneObject o when EngineObject.IsAlive(o) => o.Name,
                Component c when EngineObject.IsAlive(c) => c.Name,
                string s => s,
                _ => null,
            };
            if (name == null || !Define.Url.TryGetValue(name, out var url))
            {
                Log.Warning($"SettingView: no page for '{name}'");
                return;
            }
            OpenPage(url);
        }

        /// <summary>Hands an address to the browser; anything but an absolute http(s) address is refused and logged.</summary>
        static void OpenPage(string url) => WebPage.Open(url);

    }
}

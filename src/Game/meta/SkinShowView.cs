using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the reward-outfit offer, relative to its root.</summary>
    public class SkinShowViewNode : Node
    {
        [NodePath(SkinShowView.SurePath)] public Transform sureBtn;
        [NodePath(SkinShowView.FreeGetPath)] public Transform freeGet;
        [NodePath(SkinShowView.NoThanksPath)] public Transform noThanks;
        [NodePath(SkinShowView.RawImagePath)] public RawImage rawImg;

        public SkinShowViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The reward-outfit offer, opened by the level-won window with the offered outfit's key: the girl
    /// previewed in that outfit, an accept button and, 3 s later, the decline button; outfits of the
    /// starting and locked kinds are offered for free instead.
    /// </summary>
    public class SkinShowView : BaseView
    {
        public const string SurePath = "Sure";
        public const string FreeGetPath = "FreeGet";
        public const string NoThanksPath = "noThanks";
        public const string RawImagePath = "RawImage";
        public const float DeclineDelay = 3f;
        public const float Intimacy = 0.5f;

        public Transform sureBtn;
        public Transform freeGet;
        public Transform noThanks;
        public RawImage rawImg;
        public SkinTemplate st;
        /// <summary>One-shot guard of the decline button, reset at every opening.</summary>
        public bool isClick;

        protected override void OnWake()
        {
            var node = new SkinShowViewNode(Transform);
            sureBtn = node.sureBtn;
            freeGet = node.freeGet;
            noThanks = node.noThanks;
            rawImg = node.rawImg;
            if (sureBtn != null) EventHandle.Add<EventHandle.Click>(sureBtn, _ => OnSure());
            if (freeGet != null) EventHandle.Add<EventHandle.Click>(freeGet, _ => OnFreeGet());
            if (noThanks != null) EventHandle.Add<EventHandle.Click>(noThanks, _ => OnNoThanks());
        }

        public override void Init(object[] args)
        {
            args ??= Array.Empty<object>();
            isClick = false;
            int key = args.Length > 0 ? KeyOf(args[0]) : 0;
            st = SkinTemplate.Tem(key);
            if (st == null)
            {
                // Nothing to offer: only the way out is shown.
                Log.Warning($"SkinShowView: no outfit {key} to offer");
                Show(freeGet, false);
                Show(sureBtn, false);
                Show(noThanks, true);
                return;
            }
            if (st.type > 1)
            {
                Show(freeGet, false);
                Show(sureBtn, true);
                Show(noThanks, false);
                StartRoutine(ShowDeclineLater());
            }
            else
            {
                Show(freeGet, true);
                Show(sureBtn, false);
                Show(noThanks, false);
            }
            SkinRTT.Create(rawImg, st.key);
        }

        IEnumerator ShowDeclineLater()
        {
            yield return new WaitSeconds(DeclineDelay);
            Show(noThanks, true);
        }

        static int KeyOf(object arg)
        {
            if (arg is int i) return i;
            string text = arg as string ?? Convert.ToString(arg, CultureInfo.InvariantCulture) ?? "";
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) ? k : 0;
        }

        static void Show(Transform t, bool on)
        {
            if (t != null) t.SceneObject.SetActive(on);
        }

        /// <summary>The accept button of the reward outfits: it does nothing.</summary>
        public void OnSure() { }

        /// <summary>Takes the offered outfit for free: worn at once, the splash, intimacy + 0.5.</summary>
        public void OnFreeGet()
        {
            if (st == null) return;
            Close();
            SkinRTT.Equip(st.key);
            UiHandle.OpenWindow<SkinNulockView>(-1, st.key);
            var user = UserData.Single;
            user.intimacy = user.intimacy + Intimacy;
            UserData.Commit();
        }

        /// <summary>Declines once per opening: a new outfit will be offered next time.</summary>
        public void OnNoThanks()
        {
            if (isClick) return;
            isClick = true;
            Close();
            UserData.Single.ResetSkinId();
            SkinRTT.ShowOrHide(false);
        }

        /// <summary>Hides the offer and stops the rig's camera, also when a scene change closes every window.</summary>
        public override void Close()
        {
            base.Close();
            SkinRTT.ShowOrHide(false);
        }
    }
}

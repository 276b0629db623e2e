using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the level-won window, relative to its root.</summary>
    public class EndViewNode : Node
    {
        public SceneObject backBtn;
        public Image sure_Image;
        [NodePath("@sure_Image/sure/@randomGoldText")] public Text randomGoldText;
        [NodePath("@sure_Image/sure/@sure_mask")] public SceneObject sure_mask;
        public SceneObject yuehuiAixin;
        [NodePath("award/award/con/@awardZhen")] public SceneObject awardZhen;
        [NodePath("goldBg/@gold_Text")] public Text gold_Text;
        public SceneObject noThanks;
        [NodePath("Skin/@skinBg_Image")] public Image skinBg_Image;
        [NodePath("Skin/@skin_Image")] public Image skin_Image;
        [NodePath("Skin/pro/@proText")] public Text proText;
        public SceneObject ef_money;
        /// <summary>The window's panel (bound for layout; nothing moves it).</summary>
        public RectTransform panel;
        /// <summary>The needle's track; its width sets the swing.</summary>
        [NodePath(EndView.TrackPath)] public RectTransform track;

        public EndViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The window of a won level (or, with six or more arguments, of a finished date): win sound, the
    /// meters, the reward beside a swinging multiplier needle, the outfit progress bar and offer. Opening
    /// it for a level tells the level flow the level was won (<see cref="API.LevelWon"/>: the next day,
    /// a pending date). Either leave button credits the reward once and, 2 s later, tells
    /// the level flow which one the player took (<see cref="API.LevelWonLeft"/>), which decides where to go.
    /// </summary>
    public class EndView : BaseView
    {
        public const string TrackPath = "award/award/con";
        public const float DeclineDelay = 3f;
        public const float LeaveDelay = 2f;
        public const float BarSeconds = 0.9f;
        public const float OfferDelay = 0.9f;
        /// <summary>From this percentage on the bar counts as full and the outfit is offered.</summary>
        public const int OfferPercent = 96;
        public const int DateArgs = 6;

        public EndViewNode node;
        public Animator sureAni;
        public float width;
        public int awardScale = 4;
        public bool isYuhui;
        public UserData user;
        public int award = Define.endAward;
        public bool isOpening;
        public Tween tween;
        public bool isClick;

        /// <summary>The outfit this opening shows (0 when none).</summary>
        public int offeredSkin;
        /// <summary>Configuration id of the level in play when this opening began (0 when none).</summary>
        public int cfgLevel;

        SceneObject skinGroup;

        protected override void OnWake()
        {
            node = new EndViewNode(Transform);
            width = node.track?.Size.X ?? 0f;
            sureAni = node.sure_Image != null ? node.sure_Image.GetComponent<Animator>() : null;
            skinGroup = node.skinBg_Image != null ? node.skinBg_Image.Transform.Parent?.SceneObject : null;

            if (node.sure_Image != null) EventHandle.Add<EventHandle.Click>(node.sure_Image.Transform, _ => OnSure());
            if (node.backBtn != null) EventHandle.Add<EventHandle.Click>(node.backBtn.Transform, _ => OnBack());
            if (node.noThanks != null) EventHandle.Add<EventHandle.Click>(node.noThanks.Transform, _ => OnNoThanks());

            float half = width * 0.5f;
            tween = Tweens.Virtual(-half, half, 1f, SwingTo)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopKind.Yoyo)
                .SetAutoKill(false)
                .SetTarget(this)
                .Paused();
            user = UserData.Single;
        }

        /// <summary>The needle at p: multiplier 2 at the ends, 3 between, 4 in the middle (display only).</summary>
        public void SwingTo(float p)
        {
            if (node.awardZhen != null) UiPlace.SetLocalX(node.awardZhen.Transform, p);
            awardScale = ScaleAt(p);
            if (node.randomGoldText != null)
                node.randomGoldText.Value = string.Format(CultureInfo.InvariantCulture, "+ {0}", award * awardScale);
        }

        public static int ScaleAt(float p)
        {
            float a = MathF.Abs(p);
            return a >= 197f ? 2 : a >= 86f ? 3 : 4;
        }

        public override void Init(object[] args)
        {
            args ??= Array.Empty<object>();
            isClick = false;
            isOpening = true;
            Voice.PauseBackMusic();
            if (node.sure_Image != null) node.sure_Image.RaycastTarget = true;
            if (sureAni != null) sureAni.Enabled = true;
            Show(node.sure_mask, false);

            Common.PlaySoundEffect("SFX:win");

            UiHandle.OpenWindow<GoldView>(-1);
            UiHandle.OpenWindow<FavorView>(-1);

            tween?.Play();
            Show(node.noThanks, false);
            Show(node.ef_money, false);
            StartRoutine(ShowDeclineLater());

            cfgLevel = API.LevelInPlay;
            if (args.Length >= DateArgs) InitDate();
            else InitLevel();

            if (node.gold_Text != null) node.gold_Text.Value = award.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The decline button comes 3 s after the opening.</summary>
        IEnumerator ShowDeclineLater()
        {
            yield return new WaitSeconds(DeclineDelay);
            Show(node.noThanks, true);
        }

        void InitDate()
        {
            award = Define.appointAward;
            isYuhui = true;
            Show(node.yuehuiAixin, true);
            Show(skinGroup, false);
            user.intimacy += 1.0f;
        }

        void InitLevel()
        {
            var row = cfgLevel > 0 ? LevelTemplate.Tem(cfgLevel, 1) : null;
            if (row != null && !string.IsNullOrEmpty(row.skin)) ShowSkinProgress(row.skin);
            Show(node.yuehuiAixin, false);
            isYuhui = false;
            award = Define.endAward;
            API.LevelWon(cfgLevel);
        }

        /// <summary>"outfit,percent": the bar runs from the stored progress to the percentage; full offers the outfit.</summary>
        void ShowSkinProgress(string skin)
        {
            var parts = skin.Split(',');
            string skinPart = parts[0].Trim();
            if (parts.Length < 2 || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
            {
                Log.Error($"EndView: level outfit '{skin}' is not 'outfit,percent'");
                Show(skinGroup, false);
                offeredSkin = 0;
                return;
            }
            bool named = int.TryParse(skinPart, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key);
            if (!named || key == 0 || user.CheckSkin(key)) key = user.GetRandomSinId();
            var skinRow = key != 0 ? SkinTemplate.Tem(key) : null;
            if (skinRow == null)
            {
                if (key != 0) Log.Error($"EndView: no outfit {key}");
                Show(skinGroup, false);
                offeredSkin = 0;
                return;
            }
            offeredSkin = key;
            Show(skinGroup, true);
            if (node.skin_Image != null) node.skin_Image.Sprite = Uti.GetSprite("Skin/" + skinRow.icon);
            if (node.skinBg_Image != null) node.skinBg_Image.Sprite = Uti.GetSprite("Skin/" + skinRow.shadow);

            StartRoutine(FillSkinBar(user.skinProcess, percent, key));
        }

        /// <summary>
        /// The bar runs from the stored progress to percent in 0.9 s; short of full the progress is kept,
        /// full shows 100 %, starts the next outfit from 0 and offers this one 0.9 s later.
        /// </summary>
        IEnumerator FillSkinBar(int from, int percent, int offer)
        {
            SetProgress(from);
            yield return Tweens.Virtual(from, percent, BarSeconds, v => SetProgress((int)MathF.Round(v))).SetTarget(this);
            if (percent < OfferPercent)
            {
                user.skinProcess = percent;
                yield break;
            }
            if (node.proText != null) node.proText.Value = "100%";
            if (node.skin_Image != null) node.skin_Image.FillAmount = 1f;
            user.skinProcess = 0;
            yield return new WaitSeconds(OfferDelay);
            UiHandle.OpenWindow<SkinShowView>(-1, offer);
        }

        void SetProgress(int value)
        {
            if (node.skin_Image != null) node.skin_Image.FillAmount = value * 0.01f;
            if (node.proText != null) node.proText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", value);
        }

        public override void Close()
        {
            base.Close();
            tween?.Pause();
            if (isOpening)
            {
                isOpening = false;
                UiHandle.CloseWindow<GoldView>();
                UiHandle.CloseWindow<FavorView>();
            }
        }

        /// <summary>The accept button: does nothing.</summary>
        public void OnSure() { }

        public void OnBack()
        {
            if (isClick) return;
            user.AddGold(award);
            UserData.Commit();
            isClick = true;
            CloseSelf(true, true);
        }

        public void OnNoThanks()
        {
            if (isClick) return;
            isClick = true;
            user.AddGold(award);
            UserData.Commit();
            Show(node.ef_money, true);
            CloseSelf(false, true);
        }

        public void CloseSelf(bool isBack, bool isNext)
        {
            Show(node.ef_money, true);
            StartRoutine(Leave(isBack, isNext));
        }

        /// <summary>2 s after a leave button: the flow is told which one the player took.</summary>
        IEnumerator Leave(bool isBack, bool isNext)
        {
            yield return new WaitSeconds(LeaveDelay);
            if (isYuhui && isNext) Appointment.Clear();
            Voice.PlayBgMusic();
            if (isNext) API.LevelWonLeft(cfgLevel, isBack);
        }

        static void Show(SceneObject o, bool active)
        {
            if (EngineObject.IsAlive(o)) o.SetActive(active);
        }
    }
}

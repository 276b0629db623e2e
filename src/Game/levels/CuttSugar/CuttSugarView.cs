/*
 * Runs the on-screen side of the sugar-carving level, passing presses to the level and showing
 * what the level reports back. OnWake copies the bound children into fields, hooks press and
 * release on the click area and subscribes to six messages, which DestroyHook removes again. Init
 * then looks up the running CuttSugar and hides the star, the hints and the click area, so presses
 * get through only after the StartCutSugar message. From there the messages drive the bubble,
 * hints, red light and star, while OnUpdate counts down the bubble's time. Two hint modes share
 * the same tip objects: a looping fade governed by isGuiding, and a static tip chosen by type.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the sugar-disc window.</summary>
    public class CuttSugarViewNode : Node
    {
        [NodePath(CuttSugarView.AnswerTextPath)] public Text answerTex;
        [NodePath(CuttSugarView.LevelPath)] public Text levelTex;
        [NodePath(CuttSugarView.GuidPath)] public SceneObject guidGo;
        [NodePath(CuttSugarView.ClickTipPath)] public CanvasGroup clickTipsCG;
        [NodePath(CuttSugarView.ReleaseTipPath)] public CanvasGroup releaseTipsCG;
        [NodePath(CuttSugarView.ClickTipTextPath)] public Text guidText01;
        [NodePath(CuttSugarView.ReleaseTipTextPath)] public Text guidText02;
        [NodePath(CuttSugarView.RedLightPath)] public Animator redLight;
        [NodePath(CuttSugarView.FinishStarPath)] public SceneObject finishStar;
        [NodePath(CuttSugarView.ClickPath)] public Transform click;

        public CuttSugarViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// HUD of the sugar-disc level: day label, the full-screen press area, the girl's speech bubble,
    /// the press/release hint of a teaching run, the red light of a long press and the finish star.
    /// </summary>
    public class CuttSugarView : BaseView
    {
        public const string AnswerTextPath = "Answer/Text";
        public const string LevelPath = "Level";
        public const string GuidPath = "Guid";
        /// <summary>
        /// Both tips are children of "Guid", so a tip is visible only while guidGo is active as
        /// well as the tip itself.
        /// </summary>
        public const string ClickTipPath = "Guid/Click";
        public const string ReleaseTipPath = "Guid/Release";
        public const string ClickTipTextPath = "Guid/Click/Text";
        public const string ReleaseTipTextPath = "Guid/Release/Text";
        public const string RedLightPath = "TVX120_Candy10_RedLight";
        public const string FinishStarPath = "TVX120_FinishStar";
        public const string ClickPath = "Click";

        /// <summary>
        /// The cap applies to the text before padding, so the bubble is at most 789 + 40 = 829
        /// wide.
        /// </summary>
        public const float MaxTextWidth = 789f, PadWidth = 40f, PadHeight = 30f;
        public const float TalkSeconds = 3f;

        public Text answerTex;
        public Text levelTex;
        public SceneObject guidGo;
        public CanvasGroup clickTipsCG;
        public CanvasGroup releaseTipsCG;
        public Text guidText01, guidText02;
        public Animator redLight;
        public SceneObject finishStar;
        public SceneObject click;

        /// <summary>
        /// Set in Init from the current map; null when that map is not a CuttSugar, which is why
        /// the press relay checks it.
        /// </summary>
        public CuttSugar cutSugar;
        /// <summary>
        /// True between OnShowGuid(true) and OnShowGuid(false). It keeps GuideCycle looping and
        /// lets a press dismiss the hint; OnShowCutSugerGuid leaves it alone.
        /// </summary>
        public bool isGuiding;
        /// <summary>
        /// Seconds the bubble has left; OnUpdate touches the bubble only while this is above zero.
        /// </summary>
        public float talkTime;

        /// <summary>The speech bubble ("Answer").</summary>
        public Transform Bubble => answerTex != null ? answerTex.Transform.Parent : null;

        protected override void OnWake()
        {
            var node = new CuttSugarViewNode(Transform);
            answerTex = node.answerTex;
            levelTex = node.levelTex;
            guidGo = node.guidGo;
            clickTipsCG = node.clickTipsCG;
            releaseTipsCG = node.releaseTipsCG;
            guidText01 = node.guidText01;
            guidText02 = node.guidText02;
            redLight = node.redLight;
            finishStar = node.finishStar;
            var clickTrs = node.click;
            click = clickTrs?.SceneObject;
            if (clickTrs != null)
            {
                EventHandle.Add<EventHandle.Down>(clickTrs, _ => OnDown());
                EventHandle.Add<EventHandle.Up>(clickTrs, _ => OnUp());
            }

            // Each subscription is registered with this view as owner, and DestroyHook removes it
            // by the same message and owner. A message added here needs a matching Remove there.
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Tex, ShowTalkTex, this);
            MsgHandle.Add<int, bool>(Define.Msg.ShowCutSugerGuid, OnShowCutSugerGuid, this);
            MsgHandle.Add<bool>(Define.Msg.Show_Guid, OnShowGuid, this);
            MsgHandle.Add(Define.Msg.StartCutSugar, StartCutSugar, this);
            MsgHandle.Add<bool>(Define.Msg.ShowOrHideRedLight, ShowOrHideRedLight, this);
            MsgHandle.Add<bool>(Define.Msg.CutSugarShowFinishStar, ShowFinishStar, this);
        }

        protected override void DestroyHook()
        {
            base.DestroyHook();
            MsgHandle.Remove(Define.Msg.Show_Talk_Tex, this);
            MsgHandle.Remove(Define.Msg.ShowCutSugerGuid, this);
            MsgHandle.Remove(Define.Msg.Show_Guid, this);
            MsgHandle.Remove(Define.Msg.StartCutSugar, this);
            MsgHandle.Remove(Define.Msg.ShowOrHideRedLight, this);
            MsgHandle.Remove(Define.Msg.CutSugarShowFinishStar, this);
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            cutSugar = MapBase.ins as CuttSugar;
            // The number put into the pattern is currLevel minus 1000, so level 1003 shows as 3.
            if (levelTex != null) levelTex.Value = Format(Common.GetString("10106"), UserData.Single.currLevel - 1000);
            SetActive(finishStar, false);
            SetActive(guidGo, false);
            HideTip(clickTipsCG);
            HideTip(releaseTipsCG);
            // Stays off until StartCutSugar, so that early presses on this area do not reach the
            // level.
            SetActive(click, false);
        }

        public override void Close()
        {
            base.Close();
            SetActive(finishStar, false);
        }

        static string Format(string pattern, int value)
        {
            // A pattern that asks for a missing argument, such as "{1}", throws FormatException;
            // the label then falls back to the bare number instead of breaking Init.
            try { return string.Format(CultureInfo.InvariantCulture, pattern ?? "", value); }
            catch (FormatException)
            {
                Log.Warning($"CuttSugarView: bad day text '{pattern}'");
                return value.ToString(CultureInfo.InvariantCulture);
            }
        }

        protected override void OnUpdate()
        {
            if (talkTime > 0f)
            {
                // ShowTalkTex only sets the timer; the bubble is actually switched on here, at the
                // next update.
                SetActive(Bubble, true);
                talkTime -= Time.Delta;
                // With 0.01 s left and a 0.016 s frame the timer becomes -0.006, the bubble is
                // hidden, and the guard above skips later frames.
                if (talkTime < 0f) SetActive(Bubble, false);
            }
        }

        // ---- press relay ----

        public void OnDown()
        {
            if (cutSugar != null) cutSugar.OnDown();
            // The message comes back to OnShowGuid in this view, which clears isGuiding, so later
            // presses do not send it again. While Define.cutSugerNewGuid is set, a press leaves
            // the hint up.
            if (isGuiding && !Define.cutSugerNewGuid) MsgHandle.Dispatcher(Define.Msg.Show_Guid, false);
        }

        public void OnUp()
        {
            if (cutSugar != null) cutSugar.OnUp();
        }

        // ---- handlers ----

        public void StartCutSugar() => SetActive(click, true);

        public void ShowOrHideRedLight(bool isShow)
        {
            if (redLight == null) return;
            if (redLight.SceneObject.ActiveSelf != isShow) redLight.SceneObject.SetActive(isShow);
        }

        public void ShowFinishStar(bool isShow) => SetActive(finishStar, isShow);

        /// <summary>The girl's line: shown for 3 s; the bubble is sized to the text on the next frame.</summary>
        public void ShowTalkTex(string tex)
        {
            // A line that arrives while the window is inactive is dropped whole: neither the text
            // nor the timer changes.
            if (!SceneObject.ActiveInHierarchy) return;
            // Queued before the text is assigned, but runs afterwards, so it measures the new
            // text. An empty key still triggers a resize for the current text.
            StaticUtils.DelayToDo(this, 0f, SizeBubble);
            if (StaticUtils.IsNullOrEntry(tex)) return;
            // The message carries a key for Common.GetString, not the text to display.
            if (answerTex != null) answerTex.Value = Common.GetString(tex);
            // A new line restarts the 3 s rather than adding to what is left.
            talkTime = TalkSeconds;
        }

        /// <summary>Bubble size for a text: (min(preferred width, 789) + 40, preferred height + 30).</summary>
        public static Vector2 BubbleSizeFor(Text text)
        {
            // The width is capped first because the height depends on where the text wraps. A
            // preferred width of 1000 is measured at 789, while 300 stays 300 and gives a bubble
            // 340 wide.
            float width = MathF.Min(text.PreferredWidth, MaxTextWidth);
            return new Vector2(width + PadWidth, text.PreferredHeightFor(width) + PadHeight);
        }

        void SizeBubble()
        {
            var rect = Bubble?.SceneObject.GetComponent<RectTransform>();
            if (rect == null || answerTex == null) return;
            rect.SizeDelta = BubbleSizeFor(answerTex);
        }

        /// <summary>The teaching hint: true puts it up and starts the tip cycle, false takes it down.</summary>
        public void OnShowGuid(bool active)
        {
            if (active)
            {
                // Must be set before the routine starts, since GuideCycle tests it before its
                // first fade.
                isGuiding = true;
                SetActive(guidGo, true);
                // The current alpha is kept, which is 0 after HideTip, so the cycle fades the tip
                // in instead of popping it.
                SetTip(clickTipsCG, true, clickTipsCG != null ? clickTipsCG.Alpha : 0f);
                SetTip(releaseTipsCG, true, releaseTipsCG != null ? releaseTipsCG.Alpha : 0f);
                if (SceneObject.ActiveInHierarchy) StartRoutine(GuideCycle());
            }
            else
            {
                isGuiding = false;
                // The fades are killed before the tips are hidden; a fade still running would
                // write its own alpha over the 0.
                if (clickTipsCG != null) Tweens.Kill(clickTipsCG);
                if (releaseTipsCG != null) Tweens.Kill(releaseTipsCG);
                HideTip(clickTipsCG);
                HideTip(releaseTipsCG);
                SetActive(guidGo, false);
            }
        }

        /// <summary>Press tip in, out after 1 s, release tip in, out after 1 s, again while the hint is up.</summary>
        IEnumerator GuideCycle()
        {
            // Tested only at the start of a round. One round takes about 2.6 s: for each tip 0.2 s
            // in, 1 s wait and 0.1 s out.
            while (isGuiding && clickTipsCG != null && releaseTipsCG != null)
            {
                var press = clickTipsCG;
                var release = releaseTipsCG;
                yield return Fade(press, 1f, 0.2f, 0f);
                yield return Fade(press, 0f, 0.1f, 1f);
                yield return Fade(release, 1f, 0.2f, 0f);
                yield return Fade(release, 0f, 0.1f, 1f);
            }
        }

        /// <summary>
        /// SetTarget ties the tween to its group, which is what lets OnShowGuid stop it with
        /// Tweens.Kill on that group.
        /// </summary>
        static Tween Fade(CanvasGroup g, float to, float seconds, float delay) =>
            Tweens.To(() => g.Alpha, a => g.Alpha = a, to, seconds).SetEase(Ease.Linear).SetDelay(delay).SetTarget(g);

        /// <summary>The tutorial switch's hints: type 1 the press tip, type 2 the release tip.</summary>
        public void OnShowCutSugerGuid(int type, bool isActive)
        {
            // Other types are ignored even when hiding; for types 1 and 2, hiding takes down both
            // tips whichever type is given.
            if (type != 1 && type != 2) return;
            if (!isActive)
            {
                SetActive(guidGo, false);
                SetTip(clickTipsCG, false, clickTipsCG != null ? clickTipsCG.Alpha : 0f);
                SetTip(releaseTipsCG, false, releaseTipsCG != null ? releaseTipsCG.Alpha : 0f);
                return;
            }
            SetActive(guidGo, true);
            if (type == 1)
            {
                // Shown at full alpha at once, with no cycle. As isGuiding is not set here, a
                // press does not dismiss this tip; it goes when the message is sent with false.
                SetTip(clickTipsCG, true, 1f);
                SetTip(releaseTipsCG, false, releaseTipsCG != null ? releaseTipsCG.Alpha : 0f);
            }
            else
            {
                SetTip(clickTipsCG, false, clickTipsCG != null ? clickTipsCG.Alpha : 0f);
                SetTip(releaseTipsCG, true, 1f);
            }
        }

        static void HideTip(CanvasGroup g) => SetTip(g, false, 0f);

        /// <summary>
        /// Sets alpha and active state together; callers that want the opacity unchanged pass the
        /// group's current alpha. A missing group is ignored.
        /// </summary>
        static void SetTip(CanvasGroup g, bool active, float alpha)
        {
            if (g == null) return;
            g.Alpha = alpha;
            g.SceneObject.SetActive(active);
        }

        static void SetActive(SceneObject o, bool active)
        {
            if (o != null) o.SetActive(active);
        }

        static void SetActive(Transform t, bool active)
        {
            if (t != null) t.SceneObject.SetActive(active);
        }
    }
}

/*
 * Turns the level's messages into HUD state and hands the finger and the stop button back to the
 * level. OnWake binds the children and subscribes, Init finds the running level and hides the
 * controls, and they stay hidden until the level sends ShowUi with true after its opening camera
 * moves. From then on a press sets the level's isDown, its drawing steps answer with Update_Pro,
 * and a full bar or the stop button calls DrawOver. Speech runs beside this: a message sets a text
 * and a timer, and OnUpdate shows the bubble until the timer runs out.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the face-drawing window, relative to its root.</summary>
    public class GrimaceMainViewNode : Node
    {
        /// <summary>The press area over the face.</summary>
        public SceneObject click;
        public Text levelText;
        [NodePath("Answer/@answerText")] public Text answerText;
        public Slider slider;
        [NodePath("@slider/@sliderImage")] public Image sliderImage;
        public SceneObject sureBtn;
        [NodePath("SelfAnswer/@selfAnswerText")] public Text selfAnswerText;
        /// <summary>The pointing hand; forgotten once the guide has been seen.</summary>
        public Animator guideAnimator;

        public GrimaceMainViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// HUD of the face-drawing level: the day, the press area, the progress bar, the stop button,
    /// both speech bubbles and the pointing-hand guide shown until the player first draws on her face.
    /// </summary>
    public class GrimaceMainView : BaseView
    {
        public const string GuideState = "shouzhi_fuhao";
        public const float MaxTextWidth = 789f, PadWidth = 40f, GirlPadHeight = 30f, SelfPadHeight = 50f;
        public const float TalkSeconds = 3f;

        public GrimaceMainViewNode node;
        public Grimace grimace;
        /// <summary>
        /// Seconds left for the girl's bubble. Above zero, OnUpdate keeps the bubble visible; at
        /// zero or below it leaves the bubble alone.
        /// </summary>
        public float talkTime;
        public float selfTalkTime;

        /// <summary>
        /// The bubble is the text's parent, so hiding it hides the text too. A missing text gives
        /// null, which SetActive, Count and SizeBubble accept.
        /// </summary>
        Transform Bubble(Text t) => t != null ? t.Transform.Parent : null;

        protected override void OnWake()
        {
            node = new GrimaceMainViewNode(Transform);
            if (node.click != null)
            {
                EventHandle.Add<EventHandle.Down>(node.click.Transform, _ =>
                {
                    if (grimace == null) return;
                    // Lifting the finger starts a tween of the pen's local z. It has to stop here,
                    // or it would compete with the position DrawStep gives the pen on each pressed
                    // frame.
                    if (grimace.pen != null) grimace.pen.Transform.KillTweens();
                    grimace.isDown = true;
                });
                EventHandle.Add<EventHandle.Up>(node.click.Transform, _ =>
                {
                    if (grimace != null) grimace.OnUp();
                });
            }
            if (node.sureBtn != null) EventHandle.Add<EventHandle.Click>(node.sureBtn.Transform, _ => OnSure());
            // The window is passed as owner of each subscription, and DestroyHook removes them by
            // that same owner. A message added here needs its removal there.
            MsgHandle.Add<bool>(Define.Msg.ShowUi, OnShowUi, this);
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Tex, OnShowTalkTex, this);
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Self, OnShowSelfTalkTex, this);
            MsgHandle.Add<float>(Define.Msg.Update_Pro, OnUpdateRpo, this);
            // A null guideAnimator doubles as the mark that the guide is done: OnShowUi then shows
            // no hand and OnUpdateRpo has nothing to dismiss.
            if (Grimace.GuideSeen) node.guideAnimator = null;
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.ShowUi, this);
            MsgHandle.Remove(Define.Msg.Show_Talk_Tex, this);
            MsgHandle.Remove(Define.Msg.Show_Talk_Self, this);
            MsgHandle.Remove(Define.Msg.Update_Pro, this);
            base.DestroyHook();
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            // Null when the running map is of another kind; the handlers check for that before
            // they touch the level.
            grimace = MapBase.ins as Grimace;
            if (grimace == null) Log.Warning("GrimaceMainView: no face-drawing level in play");
            // The number put into the text is currLevel less 1000, so level 1003 reads as 3.
            if (node.levelText != null)
                node.levelText.Value = Format(Common.GetString("10106"), UserData.Single.currLevel - 1000);
            SetActive(Bubble(node.answerText), false);
            SetActive(Bubble(node.selfAnswerText), false);
            SetActive(node.sureBtn, false);
            // Both timers must be cleared along with the bubbles, because a leftover positive time
            // would make the next OnUpdate show its bubble again.
            talkTime = 0f;
            selfTalkTime = 0f;
            SetBar(0f);
            OnShowUi(false);
        }

        static string Format(string pattern, int value)
        {
            // A missing pattern becomes an empty text, while a malformed one, such as an unclosed
            // brace, throws and falls back to the bare number.
            try { return string.Format(CultureInfo.InvariantCulture, pattern ?? "", value); }
            catch (FormatException)
            {
                Log.Warning($"GrimaceMainView: bad day text '{pattern}'");
                return value.ToString(CultureInfo.InvariantCulture);
            }
        }

        void SetBar(float p)
        {
            if (node.slider != null) node.slider.Value = p;
            if (node.sliderImage != null) node.sliderImage.FillAmount = p;
        }

        /// <summary>Drawing may begin (true) or is over (false).</summary>
        public void OnShowUi(bool isActive)
        {
            SetActive(node.click, isActive);
            if (node.slider != null) node.slider.SceneObject.SetActive(isActive);
            // Hiding takes the stop button along, but showing does not bring it back; that waits
            // for the first progress in OnUpdateRpo.
            if (!isActive) SetActive(node.sureBtn, false);
            else if (node.guideAnimator != null)
            {
                node.guideAnimator.SceneObject.SetActive(true);
                node.guideAnimator.Play(GuideState, 0, 0f);
            }
        }

        /// <summary>The bar moved: a full bar wakes her; the first progress dismisses the guide for good and shows the stop button.</summary>
        public void OnUpdateRpo(float p)
        {
            // Draining can end just below zero: 0.005 less 0.02 s * 0.4 gives -0.003. Such a
            // value, like zero itself, only moves the bar; neither branch runs and the stop button
            // keeps its state.
            SetBar(p);
            if (p >= 1f)
            {
                // DrawOver sets isGameover, which ends the drawing steps and with them further
                // progress messages, and it returns early if the girl is already awake.
                if (grimace != null) grimace.DrawOver(false);
                OnShowUi(false);
            }
            else if (p > 0f)
            {
                if (node.guideAnimator != null)
                {
                    node.guideAnimator.SceneObject.SetActive(false);
                    node.guideAnimator = null;
                    // Grimace.GuideSeen reads this key, so the next window drops the guide in
                    // OnWake. Clearing the animator above keeps this write to one per window.
                    Prefs.SetInt(Grimace.GuidePrefKey, 1);
                }
                SetActive(node.sureBtn, true);
            }
        }

        /// <summary>The stop button: she wakes up confused.</summary>
        public void OnSure()
        {
            // The first ending wins: if a full bar has already woken her, this call changes
            // nothing in the level.
            if (grimace != null) grimace.DrawOver(true);
            OnShowUi(false);
        }

        // ---- bubbles ----

        public void OnShowTalkTex(string key)
        {
            if (!SceneObject.ActiveInHierarchy) return;
            // SizeBubble measures the text, so this zero-delay call relies on running after the
            // assignment below; measured earlier, the bubble would fit the previous line.
            StaticUtils.DelayToDo(this, 0f, () => SizeBubble(node.answerText, GirlPadHeight));
            if (!string.IsNullOrEmpty(key) && node.answerText != null)
            {
                node.answerText.Value = Common.GetString(key);
                // A new line replaces the one on show and gets the full time again, whereas an
                // empty key leaves the current text and its timer running.
                talkTime = TalkSeconds;
            }
        }

        public void OnShowSelfTalkTex(string key)
        {
            if (!SceneObject.ActiveInHierarchy) return;
            StaticUtils.DelayToDo(this, 0f, () => SizeBubble(node.selfAnswerText, SelfPadHeight));
            if (!string.IsNullOrEmpty(key) && node.selfAnswerText != null)
            {
                node.selfAnswerText.Value = Common.GetString(key);
                selfTalkTime = TalkSeconds;
            }
        }

        /// <summary>Bubble size for a text: (min(preferred width, 789) + 40, preferred height at that width + padHeight).</summary>
        public static Vector2 BubbleSizeFor(Text text, float padHeight)
        {
            // A preferred width of 1000 is cut to 789 and gives a bubble 829 wide; 300 stays and
            // gives 340. The height is asked for at the cut width because wrapped text grows
            // taller.
            float width = MathF.Min(text.PreferredWidth, MaxTextWidth);
            return new Vector2(width + PadWidth, text.PreferredHeightFor(width) + padHeight);
        }

        void SizeBubble(Text text, float padHeight)
        {
            // A null text yields a null bubble and so a null rect, which keeps BubbleSizeFor from
            // being called without a text.
            var bubble = Bubble(text);
            var rect = bubble != null ? bubble.SceneObject.GetComponent<RectTransform>() : null;
            if (rect != null) rect.SizeDelta = BubbleSizeFor(text, padHeight);
        }

        protected override void OnUpdate()
        {
            Count(ref talkTime, Bubble(node.answerText));
            Count(ref selfTalkTime, Bubble(node.selfAnswerText));
        }

        static void Count(ref float time, Transform bubble)
        {
            // Stopping here once the time has run out leaves a hidden bubble hidden. The time is
            // passed by ref so that the countdown reaches the field.
            if (time <= 0f) return;
            SetActive(bubble, true);
            time -= Time.Delta;
            // Exactly 0 counts as run out too, or the bubble would stay up for good.
            if (time <= 0f) SetActive(bubble, false);
        }

        static void SetActive(Transform t, bool active)
        {
            if (t != null) t.SceneObject.SetActive(active);
        }

        static void SetActive(SceneObject o, bool active)
        {
            // Skips children that were not found as well as those already destroyed.
            if (EngineObject.IsAlive(o)) o.SetActive(active);
        }
    }
}

/*
 * Shows the level's texts and guiding finger, and passes the player's press to the level. Waking
 * binds the child nodes, hooks press and release on the click area and registers for two messages;
 * Init then looks up the running level and resets the display. Input goes out through the level's
 * isDown flag, which Bubbles reads in its own update, while talk lines and the finger come in as
 * Show_Talk_Tex and Show_Guid messages. ShowTalkTex and OnUpdate share talkTime, the countdown
 * that keeps the speech bubble visible.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the bubble-wrap window, relative to its root.</summary>
    public class BubblesViewNode : Node
    {
        [NodePath(BubblesView.AnswerTextPath)] public Text answerTex;
        [NodePath(BubblesView.LevelPath)] public Text levelTex;
        [NodePath(BubblesView.GuidePath)] public Animator guideAni;
        [NodePath(BubblesView.ClickPath)] public Transform click;

        public BubblesViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// HUD of the bubble-wrap level: the day, the girl's speech bubble, the guiding finger of a teaching
    /// run, and the full-screen press area whose press and release tell the level the finger is down.
    /// </summary>
    public class BubblesView : BaseView
    {
        public const string AnswerTextPath = "Answer/Text";
        public const string LevelPath = "Level";
        public const string GuidePath = "shouzhi";
        public const string GuideState = "shouzhi_dianji";
        public const string ClickPath = "Click";
        /// <summary>
        /// Each pad is the total added to its dimension, not an amount per side.
        /// </summary>
        public const float MaxTextWidth = 789f, PadWidth = 40f, PadHeight = 30f;
        public const float TalkSeconds = 3f;

        public Text answerTex;
        public Text levelTex;
        public Bubbles bubbles;
        public Animator guideAni;
        /// <summary>Seconds the speech bubble stays.</summary>
        public float talkTime;

        /// <summary>The speech bubble ("Answer").</summary>
        public Transform Bubble => answerTex != null ? answerTex.Transform.Parent : null;

        protected override void OnWake()
        {
            var node = new BubblesViewNode(Transform);
            answerTex = node.answerTex;
            levelTex = node.levelTex;
            guideAni = node.guideAni;
            if (node.click != null)
            {
                EventHandle.Add<EventHandle.Down>(node.click, _ => OnDown());
                EventHandle.Add<EventHandle.Up>(node.click, _ => OnUp());
            }
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Tex, ShowTalkTex, this);
            MsgHandle.Add<bool>(Define.Msg.Show_Guid, OnGuid, this);
        }

        protected override void DestroyHook()
        {
            // Uses the same owner as the Add calls in OnWake, which is how the handlers are
            // matched.
            MsgHandle.Remove(Define.Msg.Show_Talk_Tex, (object)this);
            MsgHandle.Remove(Define.Msg.Show_Guid, (object)this);
            base.DestroyHook();
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            // The cast gives null when another kind of level is running; the window still works,
            // but presses are then ignored.
            bubbles = MapBase.ins as Bubbles;
            if (bubbles == null) Log.Warning("BubblesView: no bubble-wrap level in play");
            // A currLevel of 1007 is shown as day 7.
            if (levelTex != null) levelTex.Value = Format(Common.GetString("10106"), UserData.Single.currLevel - 1000);
            SetGuide(false);
            talkTime = 0f;
            SetActive(Bubble, false);
        }

        /// <summary>
        /// A pattern such as "{1}" asks for a missing argument and throws, so the bare number is
        /// shown instead.
        /// </summary>
        static string Format(string pattern, int value)
        {
            try { return string.Format(CultureInfo.InvariantCulture, pattern ?? "", value); }
            catch (FormatException)
            {
                Log.Warning($"BubblesView: bad day text '{pattern}'");
                return value.ToString(CultureInfo.InvariantCulture);
            }
        }

        protected override void OnUpdate()
        {
            // Zero or less means no line is being shown, so an idle window does no work here.
            if (talkTime <= 0f) return;
            SetActive(Bubble, true);
            talkTime -= Time.Delta;
            if (talkTime < 0f) SetActive(Bubble, false);
        }

        public void OnDown()
        {
            // Only the flag changes here: Bubbles casts a ray on each update while it is set,
            // which is why sliding pops several bubbles in one press.
            if (bubbles != null) bubbles.isDown = true;
        }

        public void OnUp()
        {
            if (bubbles != null) bubbles.isDown = false;
        }

        /// <summary>The girl's line for 3 s; the bubble is sized to the text on the next frame. An empty key only resizes.</summary>
        public void ShowTalkTex(string key)
        {
            if (!SceneObject.ActiveInHierarchy) return;
            // Queued ahead of the key check so that an empty key still resizes; as it runs later,
            // it measures the text assigned below.
            StaticUtils.DelayToDo(this, 0f, SizeBubble);
            if (StaticUtils.IsNullOrEntry(key)) return;
            if (answerTex != null) answerTex.Value = Common.GetString(key);
            // A line arriving during another restarts the full time instead of adding to it.
            talkTime = TalkSeconds;
        }

        /// <summary>Bubble size for a text: (min(preferred width, 789) + 40, preferred height + 30).</summary>
        public static Vector2 BubbleSizeFor(Text text)
        {
            // The width is capped first because the height depends on where the text wraps: a
            // preferred width of 1000 becomes 789, giving a bubble 829 wide.
            float width = MathF.Min(text.PreferredWidth, MaxTextWidth);
            return new Vector2(width + PadWidth, text.PreferredHeightFor(width) + PadHeight);
        }

        void SizeBubble()
        {
            var rect = Bubble?.SceneObject.GetComponent<RectTransform>();
            if (rect == null || answerTex == null) return;
            rect.SizeDelta = BubbleSizeFor(answerTex);
        }

        /// <summary>Shows (tapping) or hides the guiding finger.</summary>
        public void OnGuid(bool active) => SetGuide(active);

        void SetGuide(bool active)
        {
            if (guideAni == null) return;
            guideAni.SceneObject.SetActive(active);
            // Start time 0 restarts the tapping animation each time the finger is shown.
            if (active) guideAni.Play(GuideState, 0, 0f);
        }

        static void SetActive(Transform t, bool active)
        {
            // Skips calls that change nothing, since OnUpdate asks for the bubble every frame
            // while a line shows.
            if (t != null && t.SceneObject.ActiveSelf != active) t.SceneObject.SetActive(active);
        }
    }
}

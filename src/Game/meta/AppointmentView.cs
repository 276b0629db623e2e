using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the date window, relative to its root.</summary>
    public class AppointmentViewNode : Node
    {
        [NodePath("con")] public Transform con;
        [NodePath("Slider/value")] public Image sliderValue;
        [NodePath("Talk")] public Transform talk;

        public AppointmentViewNode(Transform root) : base(root) { }
    }

    /// <summary>The children of one answer button, relative to the button.</summary>
    public class AppointmentAnswerNode : Node
    {
        [NodePath("Text")] public Text text;
        [NodePath("select")] public SceneObject select;

        public AppointmentAnswerNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The date window: the favour bar, the place of the date's talk bubbles, and the answer panel
    /// that shows the player's answers (one tap per showing) and hides 0.8 s after the tap.
    /// </summary>
    public class AppointmentView : BaseView
    {
        public const float Step = 0.33f;
        public const float HideDelay = 0.8f;

        /// <summary>Where the date's talk bubbles go: the local position of "Talk".</summary>
        public static Vector3 talkPos;

        public AppointmentViewNode node;
        public Image sliderValue;
        public Transform con;
        public Transform[] ansTrs = Array.Empty<Transform>();
        public AppointmentAnswerNode[] answers = Array.Empty<AppointmentAnswerNode>();
        public string[] talks = Array.Empty<string>();
        public string[] jumps = Array.Empty<string>();
        public bool isClick;

        static AppointmentView()
        {
            Runtime.Resetting += () => talkPos = Vector3.Zero;
        }

        protected override void OnWake()
        {
            node = new AppointmentViewNode(Transform);
            con = node.con;
            sliderValue = node.sliderValue;
            if (node.talk != null) talkPos = node.talk.LocalPosition;
            if (con != null)
            {
                ansTrs = new Transform[con.ChildCount];
                answers = new AppointmentAnswerNode[con.ChildCount];
                for (int i = 0; i < ansTrs.Length; i++)
                {
                    ansTrs[i] = con.GetChild(i);
                    answers[i] = new AppointmentAnswerNode(ansTrs[i]);
                    EventHandle.Add<EventHandle.Click>(ansTrs[i], o => OnAnswer(o.Name));
                }
            }
            MsgHandle.Add<string, string>(Define.Msg.SHOW_SELF_TALK, OnShowSelfTalk, this);
            MsgHandle.Add<int>(Define.Msg.Happy_Pro, OnHappyPro, this);
        }

        public override void Init(object[] args)
        {
            if (con != null) con.SceneObject.SetActive(false);
            if (sliderValue != null) sliderValue.FillAmount = 0f;
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.SHOW_SELF_TALK, (object)this);
            MsgHandle.Remove(Define.Msg.Happy_Pro, (object)this);
            base.DestroyHook();
        }

        /// <summary>The favour bar moves by a third of the way per point.</summary>
        void OnHappyPro(int d)
        {
            if (sliderValue != null) sliderValue.FillAmount += d * Step;
        }

        /// <summary>Shows the answers of a player's node; a cheeky answer (one that costs favour) carries its mark.</summary>
        void OnShowSelfTalk(string talkText, string jumpText)
        {
            isClick = false;
            if (con != null) con.SceneObject.SetActive(true);
            talks = (talkText ?? "").Split(';');
            jumps = (jumpText ?? "").Split(';');
            for (int i = 0; i < answers.Length; i++)
            {
                var a = answers[i];
                if (a.text != null) a.text.Value = i < talks.Length ? Common.GetString(talks[i]) : "";
                if (a.select != null) a.select.SetActive(i < jumps.Length && jumps[i].Contains("bad", StringComparison.Ordinal));
            }
        }

        void OnAnswer(string name)
        {
            if (isClick) return;
            if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i < 0 || i >= talks.Length || i >= jumps.Length) return;
            isClick = true;
            var date = Appointment.ins;
            if (EngineObject.IsAlive(date)) date.BoyTalk(talks[i], jumps[i]);
            else Log.Warning("AppointmentView: an answer with no date going on");
            StartRoutine(HidePanel());
        }

        IEnumerator HidePanel()
        {
            yield return new WaitSeconds(HideDelay);
            if (con != null) con.SceneObject.SetActive(false);
        }
    }
}

using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the speech bubble window, relative to its root.</summary>
    public class TalkViewNode : Node
    {
        [NodePath(TalkView.BubblePath)] public Transform bubble;
        [NodePath(TalkView.BubblePath + "/" + TalkView.TextPath)] public Text talkTex;

        public TalkViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The game's one speech bubble, opened at launch and kept for the run. Levels and scenes make it
    /// talk through the four talk messages; it sizes itself to the text one frame later, stays for the
    /// given seconds and hides itself. A new talk replaces the current one at once.
    /// </summary>
    public class TalkView : BaseView
    {
        public const string BubblePath = "Talk";
        public const string TextPath = "Text";
        /// <summary>Widest text line before wrapping, and the padding around the text.</summary>
        public const float MaxTextWidth = 789f;
        public const float PadWidth = 40f;
        public const float PadHeight = 30f;
        /// <summary>Seconds a talk stays when sent with a negative time.</summary>
        public const float UntilReplaced = 999f;
        /// <summary>Room kept between the bubble and the edges of the picture.</summary>
        public const float EdgeMargin = 24f;

        static TalkView _ins;
        public static TalkView ins => _ins;

        /// <summary>Seconds a talk stays when no time is given.</summary>
        public static float defaultTime = 3f;

        public Text talkTex;
        public SceneObject con;
        /// <summary>The bubble's local position in the template: where a talk sent with the zero vector goes.</summary>
        public Vector3 talkPos;
        /// <summary>Seconds the next talk will stay.</summary>
        public float tempTime = defaultTime;
        /// <summary>Seconds left for the current talk; 0 when none.</summary>
        public float talkTime;

        RectTransform conRect;

        static readonly Vector3 OutOfView = new Vector3(1000f, 1000f, 1000f);

        static TalkView()
        {
            Runtime.Resetting += () => { _ins = null; defaultTime = 3f; };
        }

        protected override void OnWake()
        {
            _ins = this;
            isEscrowOn = false;
            var node = new TalkViewNode(Transform);
            talkTex = node.talkTex;
            if (node.bubble != null)
            {
                con = node.bubble.SceneObject;
                conRect = con.GetComponent<RectTransform>();
                talkPos = node.bubble.LocalPosition;
            }
            tempTime = defaultTime;
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_StringTemplete, OnShowTalk, this);
            MsgHandle.Add<string, Vector3, float>(Define.Msg.TALK_By_StringTemplete_WithTime, OnShowStringByTalkWithTime, this);
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_TalkTemplete, OnShowTalkByTalk, this);
            MsgHandle.Add<string, Vector3, float>(Define.Msg.TALK_By_TalkTemplete_WithTime, OnShowTalkByTalkWithTime, this);
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.TALK_By_StringTemplete, (object)this);
            MsgHandle.Remove(Define.Msg.TALK_By_StringTemplete_WithTime, (object)this);
            MsgHandle.Remove(Define.Msg.TALK_By_TalkTemplete, (object)this);
            MsgHandle.Remove(Define.Msg.TALK_By_TalkTemplete_WithTime, (object)this);
            if (ReferenceEquals(_ins, this)) _ins = null;
            base.DestroyHook();
        }

        /// <summary>Hides the bubble at once and ends its countdown (before every level load).</summary>
        public static void CloseTalk()
        {
            var view = _ins;
            if (!EngineObject.IsAlive(view)) return;
            view.talkTime = 0f;
            view.HideBubble();
        }

        public override void Init(object[] args) => HideBubble();

        public override void Close()
        {
            HideBubble();
            base.Close();
        }

        void HideBubble()
        {
            if (EngineObject.IsAlive(con)) con.SetActive(false);
        }

        /// <summary>Says the text of a text key at a local position (the zero vector: the default place).</summary>
        public void OnShowTalk(string texId, Vector3 p)
        {
            if (p == Vector3.Zero) p = talkPos;
            Transform.SetAsLastSibling();
            if (EngineObject.IsAlive(con))
            {
                PlaceBubble(OutOfView);
                con.SetActive(true);
            }
            Transform.SetAsLastSibling();

            string text = Common.GetString(texId);
            if (string.IsNullOrEmpty(text)) return;
            if (talkTex != null) talkTex.Value = text;
            StartRoutine(FitAndPlace(p));
        }

        /// <summary>Measured and placed a frame later, while it sits out of view; its countdown starts then.</summary>
        IEnumerator FitAndPlace(Vector3 p)
        {
            yield return null;
            Fit();
            talkTime = tempTime;
            PlaceBubble(p);
            tempTime = defaultTime;
        }

        /// <summary>Says one of the text keys of a talk row, picked at random.</summary>
        public void OnShowTalkByTalk(string texId, Vector3 p)
        {
            var row = TalkTemplate.Tem(texId ?? "");
            if (row == null)
            {
                Log.Error("配置有误 =============" + texId);
                return;
            }
            var entries = (row.talk ?? "").Split(';');
            OnShowTalk(entries[Rand.Range(0, entries.Length)], p);
        }

        public void OnShowStringByTalkWithTime(string texId, Vector3 p, float time)
        {
            tempTime = SecondsFor(time);
            OnShowTalk(texId, p);
        }

        public void OnShowTalkByTalkWithTime(string texId, Vector3 p, float time)
        {
            tempTime = SecondsFor(time);
            OnShowTalkByTalk(texId, p);
        }

        /// <summary>0 means the default time, a negative value "until replaced", anything else itself.</summary>
        public static float SecondsFor(float time) => time == 0f ? defaultTime : time < 0f ? UntilReplaced : time;

        protected override void OnUpdate()
        {
            if (talkTime <= 0f) return;
            if (EngineObject.IsAlive(con)) con.SetActive(true);
            talkTime -= Time.Delta;
            // A countdown that lands exactly on 0 ends too; otherwise the bubble would stay up for good.
            if (talkTime <= 0f)
            {
                talkTime = 0f;
                HideBubble();
            }
        }

        /// <summary>Sizes the bubble to its text: at most the widest line, plus the padding.</summary>
        void Fit()
        {
            if (conRect == null || talkTex == null) return;
            float width = MathF.Min(talkTex.PreferredWidth, MaxTextWidth);
            float height = talkTex.PreferredHeightFor(width);
            conRect.SetSize(new Vector2(width + PadWidth, height + PadHeight));
        }

        void PlaceBubble(Vector3 p)
        {
            if (!EngineObject.IsAlive(con)) return;
            UiPlace.SetLocalPosition(con.Transform, p == OutOfView ? p : KeepInside(p));
        }

        /// <summary>
        /// The position nearest to p at which the whole bubble lies inside the picture (with a margin):
        /// a bubble placed partly off screen cannot be read.
        /// </summary>
        public Vector3 KeepInside(Vector3 p)
        {
            var area = GetComponent<RectTransform>();
            if (conRect == null || area == null) return p;
            var r = conRect.Rect;
            var a = area.Rect;
            float dx = Shift(p.X + r.X, p.X + r.XMax, a.X + EdgeMargin, a.XMax - EdgeMargin);
            float dy = Shift(p.Y + r.Y, p.Y + r.YMax, a.Y + EdgeMargin, a.YMax - EdgeMargin);
            return new Vector3(p.X + dx, p.Y + dy, p.Z);
        }

        // How far to move a span [lo, hi] into [min, max]; a span wider than the room keeps its low end in.
        static float Shift(float lo, float hi, float min, float max)
        {
            if (hi > max) { float d = max - hi; lo += d; hi += d; return lo < min ? d + (min - lo) : d; }
            return lo < min ? min - lo : 0f;
        }
    }

    /// <summary>Placing UI objects by local position whatever their anchors.</summary>
    public static class UiPlace
    {
        /// <summary>Moves a UI object so that its local position becomes p (the layout keeps it there).</summary>
        public static void SetLocalPosition(Transform t, Vector3 p)
        {
            if (t == null) return;
            var rt = t.SceneObject.GetComponent<RectTransform>();
            var lp = t.LocalPosition;
            if (rt != null) rt.AnchoredPosition += new Vector2(p.X - lp.X, p.Y - lp.Y);
            t.LocalPosition = p;
        }

        /// <summary>Moves a UI object along its local x (a needle on its track).</summary>
        public static void SetLocalX(Transform t, float x)
        {
            if (t == null) return;
            var lp = t.LocalPosition;
            SetLocalPosition(t, new Vector3(x, lp.Y, lp.Z));
        }
    }
}

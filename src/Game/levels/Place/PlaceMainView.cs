using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the placing window.</summary>
    public class PlaceMainViewNode : Node
    {
        [NodePath(PlaceMainView.LeftFingerPath)] public Transform shouLeft;
        [NodePath(PlaceMainView.RightFingerPath)] public Transform shouRight;
        [NodePath(PlaceMainView.LevelPath)] public Text levelTex;
        [NodePath(PlaceMainView.SelfAnswerTextPath)] public Text selfAnswerTex;
        [NodePath(PlaceMainView.ButtonsPath)] public Transform btns;
        [NodePath(PlaceMainView.ButtonsPath + "/" + PlaceMainView.YesPath)] public Transform yes;
        [NodePath(PlaceMainView.ButtonsPath + "/" + PlaceMainView.NoPath)] public Transform no;
        [NodePath(PlaceMainView.ProPath)] public Transform pro;
        [NodePath(PlaceMainView.SliderPath)] public Transform slider;
        [NodePath(PlaceMainView.AnswerPath)] public Transform answer;

        public PlaceMainViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// HUD of the placing level: day number, Yes and No buttons, finger hints, the boy's answer bubble,
    /// turn pips and the smile/angry meter. Counts the turns and opens the level-won window after the last.
    /// </summary>
    public class PlaceMainView : BaseView
    {
        public const string AnswerPath = "Answer";
        public const string LeftFingerPath = "shouzhi_zuo";
        public const string RightFingerPath = "shouzhi_you";
        public const string LevelPath = "Level";
        public const string SelfAnswerTextPath = "SelfAnswer/Text";
        public const string ButtonsPath = "btns";
        public const string YesPath = "Yes";
        public const string NoPath = "No";
        public const string ProPath = "pro";
        public const string SliderPath = "Slider";

        /// <summary>Widest answer text before it wraps, and the bubble's padding around the text.</summary>
        public const float MaxTextWidth = 789f, PadWidth = 40f, PadHeight = 50f;
        /// <summary>Seconds the boy's answer bubble stays up.</summary>
        public const float SelfTalkSeconds = 3f;
        /// <summary>Seconds between the meter's last step and the next turn or the level-won window.</summary>
        public const float NextTurnDelay = 1.5f;

        /// <summary>Where the placing level's talk bubbles are shown (local position of "Answer").</summary>
        public static Vector3 talkPos;

        public Transform shouLeft;
        public Transform shouRight;
        public Text levelTex;
        public Text selfAnswerTex;
        public Transform btns;
        public Animator btnAni;
        public MyWidget.ProcessItem pro;
        public MyWidget.EvilPro evilPro;

        public bool isAddEvil;
        public bool isSelect;
        public int levelTotalProcess;
        public Place place;
        public float selfTalkTime;
        public bool isGameover;

        static PlaceMainView() => Runtime.Resetting += () => talkPos = Vector3.Zero;

        /// <summary>The bubble around the boy's answer text.</summary>
        public Transform SelfAnswerBubble => selfAnswerTex != null ? selfAnswerTex.Transform.Parent : null;

        protected override void OnWake()
        {
            var node = new PlaceMainViewNode(Transform);
            shouLeft = node.shouLeft;
            shouRight = node.shouRight;
            levelTex = node.levelTex;
            selfAnswerTex = node.selfAnswerTex;
            btns = node.btns;
            btnAni = btns != null ? btns.SceneObject.GetComponent<Animator>() : null;

            pro = new MyWidget.ProcessItem();
            if (node.pro != null) pro.Create(node.pro);
            evilPro = new MyWidget.EvilPro();
            if (node.slider != null) evilPro.Create(node.slider, MyWidget.EvilPro.Type.SMAIL_ANGRY);

            if (node.answer != null) talkPos = node.answer.LocalPosition;

            if (node.yes != null) EventHandle.Add<EventHandle.Click>(node.yes, _ => OnYes());
            if (node.no != null) EventHandle.Add<EventHandle.Click>(node.no, _ => OnNo());

            MsgHandle.Add<bool>(Define.Msg.ADD_EVIL, OnAddEvil, this);
            MsgHandle.Add(Define.Msg.Show_Evil_Eff, OnShowEvilEff, this);
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Self, OnShowSelfTalkTex, this);
            MsgHandle.Add(Define.Msg.Finish_Place, OnShowTalkTex, this);
            MsgHandle.Add<bool>(Define.Msg.Show_Guid, OnGuid, this);
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.ADD_EVIL, this);
            MsgHandle.Remove(Define.Msg.Show_Evil_Eff, this);
            MsgHandle.Remove(Define.Msg.Show_Talk_Self, this);
            MsgHandle.Remove(Define.Msg.Finish_Place, this);
            MsgHandle.Remove(Define.Msg.Show_Guid, this);
            base.DestroyHook();
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            isGameover = false;
            isSelect = false;
            place = MapBase.ins as Place;
            OnHideGuid();

            levelTotalProcess = CountTurns(place != null ? place.cfgLevel : 0);

            SetActive(btns, false);
            SetActive(SelfAnswerBubble, false);
            evilPro.pro = 0f;
            pro.totalProCnt = levelTotalProcess;
            pro.proCnt = 0;
            if (levelTex != null)
            {
                int day = UserData.Single.currLevel - 1000;
                levelTex.Value = Format(Common.GetString("10106"), day);
            }

            if (place == null) Log.Warning("PlaceMainView: no placing level in play");
            else place.ShowItems(1, evilPro.Position);
            selfTalkTime = 0f;
        }

        /// <summary>Turns of a level: the level-table keys that contain its configuration id.</summary>
        public static int CountTurns(int cfgLevel)
        {
            string id = cfgLevel.ToString(CultureInfo.InvariantCulture);
            int n = 0;
            foreach (var key in LevelTemplate.Dic().Keys)
                if (key.Contains(id, StringComparison.Ordinal)) n++;
            return n;
        }

        static string Format(string pattern, int value)
        {
            try { return string.Format(CultureInfo.InvariantCulture, pattern ?? "", value); }
            catch (FormatException)
            {
                Log.Warning($"PlaceMainView: bad day text '{pattern}'");
                return value.ToString(CultureInfo.InvariantCulture);
            }
        }

        protected override void OnUpdate()
        {
            if (selfTalkTime > 0f)
            {
                SetActive(SelfAnswerBubble, true);
                selfTalkTime -= Time.Delta;
                if (selfTalkTime < 0f) SetActive(SelfAnswerBubble, false);
            }
        }

        // ---- handlers ----

        /// <summary>She is done: ask the question and bring in the buttons.</summary>
        public void OnShowTalkTex()
        {
            Common.PlaySoundEffect("SFX:002_girl_plumtop");
            MsgHandle.Dispatcher(Define.Msg.TALK_By_TalkTemplete, "23", talkPos);
            SetActive(btns, true);
            if (btnAni != null) btnAni.Play("btns_in", 0, 0f);
        }

        public void OnYes() => Answer(true);

        public void OnNo() => Answer(false);

        void Answer(bool yes)
        {
            if (isSelect) return;
            isSelect = true;
            if (place != null) place.MakeChoice(yes);
            if (btnAni != null) btnAni.Play(yes ? "btns_yes" : "btns_no", 0, 0f);
            OnHideGuid();
        }

        /// <summary>Tutorial hint: the left finger for true, the right one for false.</summary>
        public void OnGuid(bool isTrue)
        {
            SetActive(isTrue ? shouLeft : shouRight, true);
        }

        public void OnHideGuid()
        {
            SetActive(shouLeft, false);
            SetActive(shouRight, false);
        }

        /// <summary>The boy's answer bubble: filled at once, sized on the next frame, shown for 3 s.</summary>
        public void OnShowSelfTalkTex(string tex)
        {
            if (!SceneObject.ActiveInHierarchy) return;
            StaticUtils.DelayToDo(this, 0f, SizeSelfBubble);
            if (!string.IsNullOrEmpty(tex) && selfAnswerTex != null)
            {
                selfAnswerTex.Value = Common.GetString(tex);
                selfTalkTime = SelfTalkSeconds;
            }
        }

        /// <summary>Bubble size for a text: (min(preferred width, 789) + 40, preferred height at that width + 50).</summary>
        public static Vector2 BubbleSizeFor(Text text)
        {
            float width = MathF.Min(text.PreferredWidth, MaxTextWidth);
            return new Vector2(width + PadWidth, text.PreferredHeightFor(width) + PadHeight);
        }

        void SizeSelfBubble()
        {
            var bubble = SelfAnswerBubble;
            var rect = bubble != null ? bubble.SceneObject.GetComponent<RectTransform>() : null;
            if (rect == null || selfAnswerTex == null) return;
            rect.SizeDelta = BubbleSizeFor(selfAnswerTex);
        }

        public void OnAddEvil(bool isAdd)
        {
            if (SceneObject.ActiveInHierarchy) isAddEvil = isAdd;
        }

        /// <summary>The turn's result reaches the meter: burst at the icon, pulse it and move the meter.</summary>
        public void OnShowEvilEff()
        {
            if (!SceneObject.ActiveInHierarchy) return;
            var icon = evilPro.evilIcon;
            if (icon != null)
            {
                string path = "Particles/Prefabs/" + (isAddEvil ? "emoji_lv" : "emoji_hong");
                var burst = ResourceManager.PlayEffect(path, icon.Position, Vector3.One, 3f, true, icon);
                if (burst != null) burst.Transform.LocalPosition = Vector3.Zero;
            }
            Common.PlaySoundEffect("SFX:light");
            if (icon == null) MoveMeter(isAddEvil);
            else StartRoutine(Pulse(icon, isAddEvil));
        }

        /// <summary>The icon swells in 0.3 s; as it shrinks back the meter moves.</summary>
        IEnumerator Pulse(Transform icon, bool add)
        {
            yield return icon.ScaleTo(1.2f, 0.3f);
            if (EngineObject.IsAlive(icon)) icon.ScaleTo(1f, 0.3f);
            MoveMeter(add);
        }

        /// <summary>The meter moves by the level's step (a level longer than the table uses its last entry).</summary>
        void MoveMeter(bool add)
        {
            int i = Math.Clamp(levelTotalProcess - 1, 0, Define.evilsDec.Length - 1);
            if (add)
            {
                Common.PlayUIImpactFeedback(2);
                evilPro.AddPro(Define.evilsDec[i], OnFinishItem);
            }
            else evilPro.AddPro(Define.evilsAdd[i], OnFinishItem);
        }

        /// <summary>The meter has moved: count the turn; 1.5 s later the next turn or the level-won window.</summary>
        public void OnFinishItem()
        {
            if (isGameover) return;
            pro.proCnt += 1;
            if (pro.proCnt >= levelTotalProcess) isGameover = true;
            StartRoutine(NextTurn());
        }

        IEnumerator NextTurn()
        {
            yield return new WaitSeconds(NextTurnDelay);
            int done = pro.proCnt;
            if (done >= levelTotalProcess)
            {
                UiHandle.CloseAllWindows();
                UiHandle.OpenWindow<EndView>(-1);
            }
            else
            {
                if (place != null) place.ShowItems(done + 1, evilPro.Position);
                isSelect = false;
            }
        }

        static void SetActive(Transform t, bool active)
        {
            if (t != null) t.SceneObject.SetActive(active);
        }
    }
}

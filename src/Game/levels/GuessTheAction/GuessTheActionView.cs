using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>Children of the charade window that it reads.</summary>
    public class GuessTheActionViewNode : Node
    {
        public Text levelText;
        public Transform Answer2;
        public Transform Answer;
        public Transform con;

        public GuessTheActionViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The charade window: the day number and up to four answer buttons that pop in when the act
    /// starts. A pick marks the button right or wrong and lets the level react, then moves on to the
    /// next stage, the level-won window or the level-lost window.
    /// </summary>
    public class GuessTheActionView : BaseView
    {
        public const int ButtonCount = 4;
        /// <summary>Width over height of the design screen; narrower screens shrink the answer grid.</summary>
        public const float DesignAspect = 0.5625f;
        public static readonly Vector3 PullBackPos = new Vector3(0f, 0.24f, -12.5f);
        public static readonly Vector3 PullBackRot = new Vector3(5f, 0f, 0f);

        /// <summary>Where the girl's lines appear: the local position of "@Answer2".</summary>
        public static Vector3 beginTalkPos;

        public GuessTheActionViewNode node;
        public GridLayout glg;
        public ItemNode[] btns = new ItemNode[ButtonCount];
        public GuessTheAction guessTheAction;
        public int rightSelectIndex;
        public int currentSelectIndex;
        public bool isClicked;

        static GuessTheActionView()
        {
            Runtime.Resetting += () => beginTalkPos = Vector3.Zero;
        }

        /// <summary>One answer button and its marks (its children bound when it is created).</summary>
        public class ItemNode : Node
        {
            public int index;
            public int id;
            /// <summary>The button itself.</summary>
            public Transform trs { get; private set; }
            /// <summary>The plain background on the button.</summary>
            public Image bg { get; private set; }
            [NodePath("New")] public Transform newBg;
            [NodePath("Text")] public Text nTex;
            [NodePath("SelectGo")] public Transform selectImg;
            [NodePath("CheckRightIcon")] public Transform rightImg;
            [NodePath("CheckFailIcon")] public Transform errorImg;

            public void Create(Transform button, int index, Action<SceneObject> onClick)
            {
                this.index = index;
                trs = button;
                trs.SceneObject.Name = index.ToString(CultureInfo.InvariantCulture);
                bg = trs.SceneObject.GetComponent<Image>();
                Bind(trs);
                EventHandle.Add<EventHandle.Click>(trs, onClick);
            }

            /// <summary>Shows the button with its answer (or hides it when it has none).</summary>
            public void Refresh(string[] answers)
            {
                bool used = index < answers.Length;
                trs.SceneObject.SetActive(used);
                if (used)
                {
                    if (nTex != null) nTex.Value = Common.GetString(answers[index]);
                    trs.LocalScale = Vector3.Zero;
                    Show(selectImg, false);
                    Show(rightImg, false);
                    Show(errorImg, false);
                }
                // Three or four answers use the plain button, two use the alternative background.
                bool many = answers.Length > 2;
                if (bg != null) bg.Enabled = many;
                Show(newBg, !many);
            }
        }

        /// <summary>The camera pulls back, the window closes, and 2 s later the next stage or the level-won window.</summary>
        static IEnumerator RightAnswer(GuessTheAction level, int shown)
        {
            yield return CameraController.Move(new CameraPoint(PullBackPos, PullBackRot, 60f, 0.5f));
            UiHandle.CloseWindow<GuessTheActionView>();
            yield return new WaitSeconds(2f);
            // The level may have been left or replaced meanwhile.
            if (!EngineObject.IsAlive(level) || MapBase.ins != level) yield break;
            if (!level.Next()) UiHandle.OpenWindow<EndView>(-1, shown);
        }

        /// <summary>2 s after a wrong answer the window closes and the level-lost window opens.</summary>
        static IEnumerator WrongAnswer(int shown)
        {
            yield return new WaitSeconds(2f);
            UiHandle.CloseWindow<GuessTheActionView>();
            UiHandle.OpenWindow<GameoverView>(-1, shown);
        }

        static void Show(Transform t, bool on)
        {
            if (t != null) t.SceneObject.SetActive(on);
        }

        protected override void OnWake()
        {
            node = new GuessTheActionViewNode(Transform);
            glg = node.con != null ? node.con.SceneObject.GetComponent<GridLayout>() : null;
            if (node.con != null && glg == null) Log.Error("GuessTheActionView: [@con] has no GridLayout");
            if (node.Answer2 != null) beginTalkPos = node.Answer2.LocalPosition;
            for (int i = 0; i < ButtonCount; i++)
            {
                btns[i] = new ItemNode();
                if (node.con == null || i >= node.con.ChildCount)
                {
                    Log.Error($"GuessTheActionView: [@con] has no button {i.ToString(CultureInfo.InvariantCulture)}");
                    continue;
                }
                btns[i].Create(node.con.GetChild(i), i, OnClickItem);
            }
            MsgHandle.Add(Define.Msg.Show_Select_Item, OnShowSelectItem, this);

            float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : DesignAspect;
            if (glg != null && aspect < DesignAspect) glg.CellSize *= aspect / DesignAspect;
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.Show_Select_Item, this);
            base.DestroyHook();
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            guessTheAction = MapBase.ins as GuessTheAction;
            currentSelectIndex = 0;
            isClicked = false;
            if (node.levelText != null)
                node.levelText.Value = string.Format(CultureInfo.InvariantCulture, Common.GetString("10106"), UserData.Single.currLevel - 1000);
            var action = guessTheAction != null ? guessTheAction.currentAction : null;
            if (action == null)
            {
                Log.Warning("GuessTheActionView: no charade in play");
                foreach (var b in btns) if (b?.trs != null) b.trs.SceneObject.SetActive(false);
                return;
            }
            rightSelectIndex = action.rightIndex;
            string[] answers = string.IsNullOrEmpty(action.selectItems) ? Array.Empty<string>() : action.selectItems.Split('|');
            foreach (var b in btns) if (b?.trs != null) b.Refresh(answers);
        }

        /// <summary>The act has started: the answers pop in.</summary>
        public void OnShowSelectItem()
        {
            foreach (var b in btns)
                if (b?.trs != null && b.trs.SceneObject.ActiveSelf) b.trs.ScaleTo(1f, 0.5f);
        }

        public void OnClickItem(SceneObject button)
        {
            if (isClicked) return;
            if (!int.TryParse(button.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int picked) || picked < 0 || picked >= ButtonCount)
            {
                Log.Error("GuessTheActionView: not an answer button '" + button.Name + "'");
                return;
            }
            isClicked = true;
            currentSelectIndex = picked;
            var item = btns[picked];
            bool right = currentSelectIndex == rightSelectIndex;
            Show(item.selectImg, true);
            Show(right ? item.rightImg : item.errorImg, true);

            var level = guessTheAction;
            int shown = currentSelectIndex + 1;
            if (right)
            {
                if (EngineObject.IsAlive(level)) level.PlaySuccessAniAndTalk();
                // Run on the persistent object: this window closes on the way.
                if (EngineObject.IsAlive(Persistence.Ins)) Persistence.Ins.StartRoutine(RightAnswer(level, shown));
                else Log.Error("GuessTheActionView: no persistent object to go on after the answer");
            }
            else
            {
                if (EngineObject.IsAlive(level)) level.PlayFailAniAndTalk();
                StartRoutine(WrongAnswer(shown));
            }
        }
    }
}

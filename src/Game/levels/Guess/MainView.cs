using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the guessing level's window.</summary>
    public class MainViewNode : Node
    {
        [NodePath("shouzhi_zuo")] public Transform shouLeft;
        [NodePath("shouzhi_you")] public Transform shouRight;
        [NodePath("Tip")] public Transform tip;
        [NodePath("Level")] public Text levelTex;
        [NodePath("pro")] public Transform pro;
        [NodePath("Slider")] public Transform slider;
        [NodePath("Answer")] public Transform answer;
        [NodePath("clickArea")] public Transform clickArea;

        public MainViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// HUD of the guessing level: day number, the boy's question tip, finger hints, turn pips and the
    /// angel/devil meter. Passes presses on its click area to the level, counts the turns and opens
    /// the level-won window after the last one.
    /// </summary>
    public class MainView : BaseView
    {
        public const string EffectFolder = "Particles/Prefabs/";

        /// <summary>Where the guessing level puts its talk bubbles: the local position of "Answer".</summary>
        public static Vector3 talkPos;

        public Transform shouLeft;
        public Transform shouRight;
        public Transform tip;
        public Text levelTex;
        public MyWidget.ProcessItem pro;
        public MyWidget.EvilPro evilPro;
        public bool isAddEvil;
        public bool isGameover;
        public int levelTotalProcess;
        public Guess guess;

        static MainView()
        {
            Runtime.Resetting += () => talkPos = Vector3.Zero;
        }

        protected override void OnWake()
        {
            var node = new MainViewNode(Transform);
            shouLeft = node.shouLeft;
            shouRight = node.shouRight;
            tip = node.tip;
            levelTex = node.levelTex;
            pro = new MyWidget.ProcessItem();
            pro.Create(node.pro);
            evilPro = new MyWidget.EvilPro();
            evilPro.Create(node.slider, MyWidget.EvilPro.Type.DEVIL_ANGEL);
            if (node.answer != null) talkPos = node.answer.LocalPosition;

            var clickArea = node.clickArea;
            if (clickArea != null)
            {
                EventHandle.Add<EventHandle.Down>(clickArea, _ => { if (EngineObject.IsAlive(guess)) guess.OnPress(); });
                EventHandle.Add<EventHandle.Up>(clickArea, _ => { if (EngineObject.IsAlive(guess)) guess.OnRelease(); });
            }

            MsgHandle.Add<bool>(Define.Msg.SHOW_TIP, OnShowTip, this);
            MsgHandle.Add<bool>(Define.Msg.SELECT_FINISH, SelectFinish, this);
            MsgHandle.Add<bool>(Define.Msg.ADD_EVIL, OnAddEvil, this);
            MsgHandle.Add(Define.Msg.Show_Evil_Eff, OnShowEvilEff, this);
            MsgHandle.Add<bool>(Define.Msg.Show_Guid, OnGuid, this);
            MsgHandle.Add(Define.Msg.Hide_Guid, OnHideGuid, this);
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.SHOW_TIP, this);
            MsgHandle.Remove(Define.Msg.SELECT_FINISH, this);
            MsgHandle.Remove(Define.Msg.ADD_EVIL, this);
            MsgHandle.Remove(Define.Msg.Show_Evil_Eff, this);
            MsgHandle.Remove(Define.Msg.Show_Guid, this);
            MsgHandle.Remove(Define.Msg.Hide_Guid, this);
            base.DestroyHook();
        }

        /// <summary>Opening: resets the HUD for the level in play and starts its first turn.</summary>
        public override void Init(object[] args)
        {
            base.Init(args);
            isGameover = false;
            isAddEvil = false;
            guess = MapBase.ins as Guess;
            SetActive(shouLeft, false);
            SetActive(shouRight, false);

            int cfg = guess != null ? guess.cfgLevel : 0;
            levelTotalProcess = CountTurns(cfg);
            evilPro.pro = 0f;
            pro.totalProCnt = levelTotalProcess;
            pro.proCnt = 0;

            if (levelTex != null)
                levelTex.Value = string.Format(CultureInfo.InvariantCulture, Common.GetString("10106"), UserData.Single.currLevel - 1000);

            if (guess == null)
            {
                Log.Warning("MainView: no guessing level in play");
                return;
            }
            guess.ShowItems(pro.proCnt + 1, evilPro.Position);
        }

        /// <summary>Turns of a level: the level-table keys that contain its configuration id.</summary>
        public static int CountTurns(int cfgLevel)
        {
            string id = cfgLevel.ToString(CultureInfo.InvariantCulture);
            return LevelTemplate.Dic().Keys.Count(k => k.Contains(id, StringComparison.Ordinal));
        }

        static void SetActive(Transform t, bool on)
        {
            if (t != null) t.SceneObject.SetActive(on);
        }

        public void OnShowTip(bool isActive)
        {
            SetActive(tip, isActive);
            if (isActive) Common.PlaySoundEffect("SFX:001_boy_plumtop");
        }

        public void SelectFinish(bool isYes)
        {
            Common.PlaySoundEffect(isYes ? "SFX:001_girl_yes" : "SFX:001_girl_no");
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, isYes ? "10065" : "10066", talkPos);
        }

        public void OnAddEvil(bool isAdd)
        {
            if (SceneObject.ActiveInHierarchy) isAddEvil = isAdd;
        }

        public void OnGuid(bool isLeft) => SetActive(isLeft ? shouLeft : shouRight, true);

        public void OnHideGuid()
        {
            SetActive(shouLeft, false);
            SetActive(shouRight, false);
        }

        /// <summary>Burst at the meter icon, a pulse of the icon, then the meter moves and the turn is counted.</summary>
        public void OnShowEvilEff()
        {
            if (!SceneObject.ActiveInHierarchy) return;
            Common.PlaySoundEffect("SFX:light");
            var icon = evilPro.evilIcon;
            if (icon == null)
            {
                MoveMeter();
                return;
            }
            var eff = ResourceManager.PlayEffect(EffectFolder + (isAddEvil ? "emoji_lv" : "emoji_hong"), icon.Position, Vector3.One, 3f, true, icon);
            if (eff != null) eff.Transform.LocalPosition = Vector3.Zero;
            StartRoutine(Pulse(icon));
        }

        /// <summary>The icon swells in 0.3 s; as it shrinks back the meter moves.</summary>
        IEnumerator Pulse(Transform icon)
        {
            yield return icon.ScaleTo(1.2f, 0.3f);
            icon.ScaleTo(1f, 0.3f);
            MoveMeter();
        }

        void MoveMeter()
        {
            // The step is picked by the level's number of turns; a level longer than the table uses its last entry.
            if (isAddEvil)
            {
                Common.PlayUIImpactFeedback(2);
                evilPro.AddPro(Step(Define.evilsAdd), OnFinishItem);
            }
            else evilPro.AddPro(Step(Define.evilsDec), OnFinishItem);
        }

        float Step(float[] steps) => steps.Length == 0 ? 0f : steps[Math.Clamp(levelTotalProcess - 1, 0, steps.Length - 1)];

        /// <summary>The meter's completion: counts the turn, then starts the next one or ends the level.</summary>
        public void OnFinishItem()
        {
            if (!EngineObject.IsAlive(this) || !SceneObject.ActiveInHierarchy || isGameover) return;
            pro.proCnt = pro.proCnt + 1;
            if (pro.proCnt >= levelTotalProcess) isGameover = true;
            StartRoutine(NextTurn());
        }

        /// <summary>1.5 s after a counted turn: the next turn, or after the last the level-won window.</summary>
        IEnumerator NextTurn()
        {
            yield return new WaitSeconds(1.5f);
            if (pro.proCnt < levelTotalProcess)
            {
                if (EngineObject.IsAlive(guess)) guess.ShowItems(pro.proCnt + 1, evilPro.Position);
            }
            else
            {
                UiHandle.CloseAllWindows();
                UiHandle.OpenWindow<EndView>(-1);
            }
        }
    }
}

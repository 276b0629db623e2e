using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the shaking window, relative to its root.</summary>
    public class ShakeMainViewNode : Node
    {
        public Text levelText;
        /// <summary>The swipe guide of the tutorial.</summary>
        public SceneObject Guid;
        /// <summary>Where the girl's bubbles are shown.</summary>
        public Transform AISpeakPoint;
        public SceneObject GiveButton;

        public ShakeMainViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// HUD of the shaking level: the day, the Give button that hands the bottle back to the girl, the
    /// swipe guide of the tutorial and the anchor of her speech bubbles.
    /// </summary>
    public class ShakeMainView : BaseView
    {
        /// <summary>Where the girl's bubbles are shown: the speak point's local position.</summary>
        public static Vector3 AISpeakPos_V3;

        public ShakeMainViewNode node;
        public Shake map;

        static ShakeMainView()
        {
            Runtime.Resetting += () => AISpeakPos_V3 = Vector3.Zero;
        }

        protected override void OnWake()
        {
            node = new ShakeMainViewNode(Transform);
            if (node.AISpeakPoint != null) AISpeakPos_V3 = node.AISpeakPoint.LocalPosition;
            if (node.GiveButton != null) EventHandle.Add<EventHandle.Click>(node.GiveButton.Transform, _ => OnGiveButtonClicked());
            MsgHandle.Add<bool>(Define.Msg.ShowOrHideMovedHand, MovedHandImageShowOrHide, this);
            MsgHandle.Add<bool>(Define.Msg.ShowOrHideShakeBtn, OnShowOrHideBtn, this);
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.ShowOrHideMovedHand, (object)this);
            MsgHandle.Remove(Define.Msg.ShowOrHideShakeBtn, (object)this);
            base.DestroyHook();
        }

        public override void Init(object[] args)
        {
            base.Init(args);
            map = MapBase.ins as Shake;
            if (map == null) Log.Warning("ShakeMainView: no shaking level in play");
            SetActive(node.Guid, false);
            SetActive(node.GiveButton, false);
            if (node.levelText != null) node.levelText.Value = DayText(Common.GetString("10106"), UserData.Single.currLevel - 1000);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, "20401", AISpeakPos_V3);
        }

        /// <summary>The day line from its pattern ("DAY {0}"); a broken pattern shows the bare number.</summary>
        public static string DayText(string pattern, int day)
        {
            try { return string.Format(CultureInfo.InvariantCulture, pattern ?? "", day); }
            catch (FormatException)
            {
                Log.Warning($"ShakeMainView: bad day text '{pattern}'");
                return day.ToString(CultureInfo.InvariantCulture);
            }
        }

        bool Shown => SceneObject.ActiveInHierarchy;

        public void OnGiveButtonClicked()
        {
            if (!Shown) return;
            SetActive(node.GiveButton, false);
            if (map != null) map.GetBottleToAi();
        }

        public void MovedHandImageShowOrHide(bool showOrNot)
        {
            if (Shown) SetActive(node.Guid, showOrNot);
        }

        public void OnShowOrHideBtn(bool isShow)
        {
            if (Shown) SetActive(node.GiveButton, isShow);
        }

        static void SetActive(SceneObject o, bool active)
        {
            if (o != null) o.SetActive(active);
        }
    }
}

using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the delivery window, relative to its root.</summary>
    public class ExpresViewNode : Node
    {
        /// <summary>The signing area: a press starts a stroke, a release ends it.</summary>
        public SceneObject clickArea;
        public SceneObject Sure;
        public SceneObject noThanks;
        /// <summary>The finger guide's animator; its object is the guide.</summary>
        public Animator fingerAnimator;

        public ExpresViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The delivery window over the signing scene: the signing area, the finger guide, the accept
    /// button (revealed by the first stroke) and, 3 s after it, the decline button that goes on to the
    /// house and the furniture window in its result mode.
    /// </summary>
    public class ExpresView : BaseView
    {
        public const string GuideState = "shouzhi_sign";
        public const float DeclineDelay = 3f;
        public const float AcceptIntimacy = 0.25f;

        public ExpresViewNode node;
        /// <summary>The delivered piece.</summary>
        public FurnitureTemplate lat;
        public bool isClick;

        protected override void OnWake()
        {
            node = new ExpresViewNode(Transform);
            if (node.Sure != null) EventHandle.Add<EventHandle.Click>(node.Sure.Transform, _ => OnSure());
            if (node.noThanks != null) EventHandle.Add<EventHandle.Click>(node.noThanks.Transform, _ => OnNoThanks());
            if (node.clickArea != null)
            {
                EventHandle.Add<EventHandle.Down>(node.clickArea.Transform, _ =>
                {
                    if (EngineObject.IsAlive(Express.ins)) Express.ins.isDown = true;
                });
                EventHandle.Add<EventHandle.Up>(node.clickArea.Transform, _ =>
                {
                    if (EngineObject.IsAlive(Express.ins)) Express.ins.OnUp();
                });
            }
            MsgHandle.Add(Define.Msg.SHOW_EXPRESS_BTN, OnShowBtn, this);
            MsgHandle.Add<bool>(Define.Msg.SHOW_EXPRESS_GUID, OnShowGuid, this);
        }

        public override void Init(object[] args)
        {
            args ??= Array.Empty<object>();
            isClick = false;
            Show(node.Sure, false);
            Show(node.noThanks, false);
            lat = args.Length > 0 ? args[0] as FurnitureTemplate : null;
        }

        void OnShowBtn()
        {
            Show(node.Sure, true);
            StaticUtils.DelayToDo(this, DeclineDelay, () => Show(node.noThanks, true));
        }

        void OnShowGuid(bool show)
        {
            if (!SceneObject.ActiveInHierarchy || node.fingerAnimator == null) return;
            node.fingerAnimator.SceneObject.SetActive(show);
            if (show) node.fingerAnimator.Play(GuideState, 0, 0f);
        }

        /// <summary>The accept button: does nothing.</summary>
        public void OnSure() { }

        /// <summary>Declines once per opening: the house, then the furniture window in its result mode.</summary>
        public void OnNoThanks()
        {
            if (isClick) return;
            isClick = true;
            API.LoadSceneAnysc(API.Scene.HomeScene, () =>
            {
                Close();
                UiHandle.OpenWindow<FurnitureView>(-1, "");
            });
        }

        /// <summary>
        /// Takes the piece (no button leads here): puts it on offer, raises intimacy, and opens the
        /// furniture window in the house with the piece to place.
        /// </summary>
        public void OnAccept()
        {
            if (lat == null) return;
            var user = UserData.Single;
            user.furniture.Get(lat.key);
            user.intimacy += AcceptIntimacy;
            string key = lat.key;
            API.LoadSceneAnysc(API.Scene.HomeScene, () =>
            {
                Close();
                UiHandle.OpenWindow<FurnitureView>(-1, key);
            });
        }

        protected override void DestroyHook()
        {
            MsgHandle.Remove(Define.Msg.SHOW_EXPRESS_BTN, this);
            MsgHandle.Remove(Define.Msg.SHOW_EXPRESS_GUID, this);
            base.DestroyHook();
        }

        static void Show(SceneObject o, bool active)
        {
            if (EngineObject.IsAlive(o)) o.SetActive(active);
        }
    }
}

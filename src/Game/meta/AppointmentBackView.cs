using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the after-date window, relative to its root.</summary>
    public class AppointmentBackViewNode : Node
    {
        [NodePath("Back")] public SceneObject back;
        [NodePath("Next")] public SceneObject next;

        public AppointmentBackViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// A window after a date with "Back" (to the house and its home window) and "Next" (the next
    /// level); nothing in the game opens it.
    /// </summary>
    public class AppointmentBackView : BaseView
    {
        public AppointmentBackViewNode node;
        public bool isClick;

        protected override void OnWake()
        {
            node = new AppointmentBackViewNode(Transform);
            if (node.back != null) EventHandle.Add<EventHandle.Click>(node.back.Transform, _ => OnBack());
            if (node.next != null) EventHandle.Add<EventHandle.Click>(node.next.Transform, _ => OnNext());
        }

        public override void Init(object[] args) => isClick = false;

        /// <summary>
        /// Once: back to the house's start view and its home window behind the white fade. Where no
        /// house is loaded (the date plays in the game scene) the house is loaded as a day's end does.
        /// </summary>
        public void OnBack()
        {
            if (isClick) return;
            isClick = true;
            TalkView.CloseTalk();
            var home = Home.Ins;
            if (EngineObject.IsAlive(home))
            {
                home.AppointmentOver();
                MaskView.Create(BackInHouse, null);
            }
            else MaskView.Create(() => API.LoadSceneAnysc(API.Scene.HomeScene, API.LoadHomeUi), null);
            Close();
        }

        static void BackInHouse()
        {
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.Reset(null, false, 0f);
            UiHandle.OpenWindow<HomeView>(-1);
        }

        /// <summary>Once: the next level.</summary>
        public void OnNext()
        {
            if (isClick) return;
            isClick = true;
            TalkView.CloseTalk();
            API.LoadNextLevel();
            Close();
        }
    }
}

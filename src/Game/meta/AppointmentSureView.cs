using System.Collections;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the date prompt, relative to its root.</summary>
    public class AppointmentSureViewNode : Node
    {
        [NodePath("Sure")] public SceneObject sure;
        [NodePath("Cancel")] public SceneObject cancelBtn;
        /// <summary>The video marker on the accept button.</summary>
        [NodePath("Sure/Vedio")] public SceneObject vedioImg;

        public AppointmentSureViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The prompt at the end of a date's invitation: the accept button does nothing; the decline
    /// button, shown 3 s after the prompt opens, plays the date's closing cut-scene.
    /// </summary>
    public class AppointmentSureView : BaseView
    {
        public const float CancelDelay = 3f;

        public AppointmentSureViewNode node;
        public SceneObject cancelBtn;
        public SceneObject vedioImg;
        public bool isClick;

        protected override void OnWake()
        {
            node = new AppointmentSureViewNode(Transform);
            cancelBtn = node.cancelBtn;
            vedioImg = node.vedioImg;
            if (node.sure != null) EventHandle.Add<EventHandle.Click>(node.sure.Transform, _ => OnSure());
            if (cancelBtn != null) EventHandle.Add<EventHandle.Click>(cancelBtn.Transform, _ => OnCancel());
        }

        /// <summary>The argument (the row's answer keys) is not read.</summary>
        public override void Init(object[] args)
        {
            isClick = false;
            Show(cancelBtn, false);
            Show(vedioImg, true);
            StartRoutine(ShowCancelLater());
        }

        IEnumerator ShowCancelLater()
        {
            yield return new WaitSeconds(CancelDelay);
            Show(cancelBtn, true);
        }

        /// <summary>The accept button: does nothing.</summary>
        public void OnSure() { }

        /// <summary>Declines once per opening: the closing cut-scene plays and the prompt closes.</summary>
        public void OnCancel()
        {
            if (isClick) return;
            isClick = true;
            var home = Home.Ins;
            if (EngineObject.IsAlive(home)) home.PlayAppointmentCutscene((int)Home.AppointmentCutscene.No);
            else Log.Warning("AppointmentSureView: declined without the house");
            Close();
        }

        static void Show(SceneObject o, bool active)
        {
            if (EngineObject.IsAlive(o)) o.SetActive(active);
        }
    }
}

/*
 * Plays a short splash over the shared preview rig: waking binds the image and starts the shine,
 * opening turns the rig's camera on and starts a timer, and closing turns it off.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the new-outfit splash, relative to its root.</summary>
    public class SkinNulockViewNode : Node
    {
        [NodePath(SkinNulockView.RawImagePath)] public RawImage rawImg;
        [NodePath(SkinNulockView.ShinePath)] public Transform shine;

        public SkinNulockViewNode(Transform root) : base(root) { }
    }

    /// <summary>A 2 s splash of the girl in her newly worn outfit under a turning shine.</summary>
    public class SkinNulockView : BaseView
    {
        public const string RawImagePath = "RawImage";
        public const string ShinePath = "shine";
        public const float ShineTurnSeconds = 3f;
        public const float LeaveDelay = 2f;

        public RawImage rawImg;
        Tween shine;

        protected override void OnWake()
        {
            var node = new SkinNulockViewNode(Transform);
            rawImg = node.rawImg;
            // Outfit 0 keeps what the rig already wears, so the caller equips the new outfit
            // before opening this window.
            SkinRTT.Create(rawImg, 0);
            var s = node.shine;
            // 360 degrees in 3 s at linear ease is a steady 120 degrees per second, so each
            // restart joins without a jump.
            if (s != null) shine = s.RotateLocalTo(new Vector3(0f, 0f, 360f), ShineTurnSeconds, RotateMode.Beyond360)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopKind.Restart);
        }

        public override void Init(object[] args)
        {
            SkinRTT.ShowOrHide(true);
            StartRoutine(CloseLater());
        }

        IEnumerator CloseLater()
        {
            yield return new WaitSeconds(LeaveDelay);
            Close();
        }

        public override void Close()
        {
            base.Close();
            // The rig outlives this window, so its camera would go on drawing if left on.
            SkinRTT.ShowOrHide(false);
        }
    }
}

using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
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
            rawImg = Transform.Find(RawImagePath)?.SceneObject.GetComponent<RawImage>();
            if (rawImg == null) Log.Error($"SkinNulockView: no raw image '{RawImagePath}'");
            SkinRTT.Create(rawImg, 0);
            var s = Transform.Find(ShinePath);
            if (s == null) Log.Error($"SkinNulockView: no '{ShinePath}'");
            else shine = s.RotateLocalTo(new Vector3(0f, 0f, 360f), ShineTurnSeconds, RotateMode.Beyond360)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopKind.Restart);
        }

        public override void Init(object[] args)
        {
            SkinRTT.ShowOrHide(true);
            StaticUtils.DelayToDo(this, LeaveDelay, Close);
        }

        public override void Close()
        {
            base.Close();
            SkinRTT.ShowOrHide(false);
        }
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the unlocked-furniture splash, relative to its root.</summary>
    public class FurnitureNulockViewNode : Node
    {
        [NodePath(FurnitureNulockView.IconPath)] public Image furnituImg;
        [NodePath(FurnitureNulockView.ShinePath)] public Transform shine;

        public FurnitureNulockViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The splash of an unlocked furniture piece: its icon under a turning shine; 2 s later the house
    /// loads and the furniture window opens in its result mode with that piece.
    /// </summary>
    public class FurnitureNulockView : BaseView
    {
        public const string IconPath = "fun";
        public const string ShinePath = "shine";
        public const float ShineTurnSeconds = 3f;
        public const float LeaveDelay = 2f;

        public Image furnituImg;
        Tween shine;

        protected override void OnWake()
        {
            var node = new FurnitureNulockViewNode(Transform);
            furnituImg = node.furnituImg;
            var s = node.shine;
            if (s != null) shine = s.RotateLocalTo(new Vector3(0f, 0f, 360f), ShineTurnSeconds, RotateMode.Beyond360)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopKind.Restart);
        }

        public override void Init(object[] args)
        {
            args ??= Array.Empty<object>();
            string key = args.Length > 0 ? args[0] as string ?? Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "" : "";
            var row = key.Length > 0 ? FurnitureTemplate.Tem(key) : null;
            if (row != null && furnituImg != null)
            {
                furnituImg.Sprite = Uti.GetSprite("furniture/" + row.icon);
                furnituImg.Enabled = true;
            }
            else if (row == null) Log.Warning($"FurnitureNulockView: no furniture row '{key}'");
            StartRoutine(LeaveLater(key));
        }

        /// <summary>2 s of the splash, then the flow takes the player back with the piece.</summary>
        IEnumerator LeaveLater(string key)
        {
            yield return new WaitSeconds(LeaveDelay);
            API.FurnitureRewardLeft(key, Close);
        }

        public override void Close() => base.Close();
    }
}

using System.Collections;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the slap window: the two lines, each inside its bubble.</summary>
    public class SlapViewNode : Node
    {
        [NodePath("DialogTop/@Label_DialogTop")] public Text Label_DialogTop;
        [NodePath("DialogBottom/@Label_DialogBottom")] public Text Label_DialogBottom;

        public SlapViewNode(Transform root) : base(root) { }
    }

    /// <summary>Window of the slap level: the top and bottom dialogue bubbles. Starts the level on its first frame.</summary>
    public class SlapView : BaseView
    {
        public static SlapView Instance { get; private set; }

        public SlapViewNode node;
        public Text Label_DialogTop;
        public Text Label_DialogBottom;

        static SlapView()
        {
            Runtime.Resetting += () => Instance = null;
        }

        protected override void OnWake()
        {
            closeIsDestroy = true;
            Instance = this;
            node = new SlapViewNode(Transform);
            Label_DialogTop = node.Label_DialogTop;
            Label_DialogBottom = node.Label_DialogBottom;
        }

        protected override void StartHook()
        {
            base.StartHook();
            var level = Slap.Instance;
            if (level != null) level.Begin();
            else Log.Error("SlapView: no slap level to begin");
        }

        protected override void DestroyHook()
        {
            if (Instance == this) Instance = null;
            base.DestroyHook();
        }

        /// <summary>Shows the text of key in the top or bottom bubble; after hideDelay s hides the bubble and calls onShowOver.</summary>
        public void ShowDialog(string key, bool isTop, float hideDelay, Action onShowOver)
        {
            var label = isTop ? Label_DialogTop : Label_DialogBottom;
            if (label == null)
            {
                onShowOver?.Invoke();
                return;
            }
            label.Value = Common.GetString(key);
            var bubble = label.Transform.Parent != null ? label.Transform.Parent.SceneObject : label.SceneObject;
            bubble.SetActive(true);
            StartRoutine(HideLater(bubble, hideDelay, onShowOver));
        }

        IEnumerator HideLater(SceneObject bubble, float delay, Action onShowOver)
        {
            yield return new WaitSeconds(delay);
            if (bubble != null) bubble.SetActive(false);
            onShowOver?.Invoke();
        }
    }
}

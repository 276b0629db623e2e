using Engine;
using Engine.UI;

namespace MiniFramework
{
    /// <summary>A stand-alone message box with one OK button, stacked under the "UIRoot" object.</summary>
    public class TestMessageBox : Behaviour
    {
        public const string TemplatePath = "UI/Prefabs/TestMessageBox";

        public Button okBtn;
        public Text messageText;

        static readonly Stack<SceneObject> uistack = new Stack<SceneObject>();
        static Transform uiRoot;

        static TestMessageBox()
        {
            Runtime.Resetting += () => { uistack.Clear(); uiRoot = null; };
        }

        /// <summary>The transform of the scene object named "UIRoot", found on first use.</summary>
        public static Transform UIRoot
        {
            get
            {
                if (uiRoot == null || uiRoot.IsDestroyed) uiRoot = SceneObject.FindByName("UIRoot")?.Transform;
                return uiRoot;
            }
        }

        /// <summary>Shows a box with the text; onOK runs when its button is clicked.</summary>
        public static void Show(string msg, Action onOK)
        {
            var template = Resources.Load<SceneObject>(TemplatePath);
            if (template == null) return;
            var box = SceneObject.Instantiate(template, UIRoot, false);
            if (box == null) return;
            var view = box.GetComponent<TestMessageBox>();
            if (view != null)
            {
                if (view.messageText != null) view.messageText.Value = msg ?? "";
                if (view.okBtn != null && onOK != null) view.okBtn.OnClick.Add(onOK);
            }
            uistack.Push(box);
        }

        /// <summary>Destroys the most recently shown box, if any.</summary>
        public static void Close()
        {
            while (uistack.Count > 0)
            {
                var box = uistack.Pop();
                if (!EngineObject.IsAlive(box)) continue;
                SceneObject.Destroy(box);
                return;
            }
        }
    }
}

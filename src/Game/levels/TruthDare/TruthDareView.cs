using System.Collections;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// Window of the truth-or-dare level: the two dialogue bubbles, the truth/dare panel and the list
    /// of choice buttons that the level's tree asks for. Starts the tree on its first frame.
    /// </summary>
    public class TruthDareView : BaseView
    {
        public static TruthDareView Instance { get; private set; }

        public SceneObject RootModeSelect;
        public Text Label_DialogTop;
        public Text Label_DialogBottom;
        public SceneObject Btn_ModeTruth;
        public SceneObject Btn_ModeDare;
        /// <summary>The hidden template of a choice button; its child text is the label.</summary>
        public SceneObject Obj_SelectBtn;
        public List<SceneObject> List_Select = new List<SceneObject>();
        public Action<int> onModeEvent;

        static TruthDareView()
        {
            Runtime.Resetting += () => Instance = null;
        }

        protected override void OnWake()
        {
            closeIsDestroy = true;
            Instance = this;
            if (Btn_ModeTruth != null) EventHandle.Add<EventHandle.Click>(Btn_ModeTruth.Transform, _ => OnMode(0));
            else Log.Error("TruthDareView: no Btn_ModeTruth");
            if (Btn_ModeDare != null) EventHandle.Add<EventHandle.Click>(Btn_ModeDare.Transform, _ => OnMode(1));
            else Log.Error("TruthDareView: no Btn_ModeDare");
            if (RootModeSelect == null) Log.Error("TruthDareView: no RootModeSelect");
            if (Obj_SelectBtn == null) Log.Error("TruthDareView: no Obj_SelectBtn");
            if (Label_DialogTop == null || Label_DialogBottom == null) Log.Error("TruthDareView: a dialogue label is missing");
        }

        protected override void StartHook()
        {
            base.StartHook();
            var level = TruthDare.Instance;
            if (level != null && level.treeController != null) level.treeController.Begin();
            else Log.Error("TruthDareView: no truth-or-dare tree to start");
        }

        protected override void DestroyHook()
        {
            if (Instance == this) Instance = null;
            base.DestroyHook();
        }

        void OnMode(int mode)
        {
            if (RootModeSelect != null) RootModeSelect.SetActive(false);
            var call = onModeEvent;
            onModeEvent = null;
            call?.Invoke(mode);
        }

        /// <summary>Shows the truth/dare panel; the answer (0 truth, 1 dare) goes to onSelectMode.</summary>
        public void CreatMode(Action<int> onSelectMode)
        {
            onModeEvent = onSelectMode;
            if (RootModeSelect != null) RootModeSelect.SetActive(true);
        }

        /// <summary>Adds a choice button labelled with the text of textKey; a click removes every choice button, then calls onSelect(index).</summary>
        public void CreatSelect(int index, string textKey, Action<int> onSelect)
        {
            if (Obj_SelectBtn == null) return;
            var btn = SceneObject.Instantiate(Obj_SelectBtn, Obj_SelectBtn.Transform.Parent);
            btn.SetActive(true);
            List_Select.Add(btn);
            var label = btn.GetComponentInChildren<Text>(true);
            if (label != null) label.Value = Common.GetString(textKey);
            EventHandle.Add<EventHandle.Click>(btn.Transform, _ =>
            {
                ClearSelect();
                onSelect?.Invoke(index);
            });
        }

        /// <summary>Destroys every choice button made so far.</summary>
        public void ClearSelect()
        {
            foreach (var b in List_Select)
                if (b != null) SceneObject.Destroy(b);
            List_Select.Clear();
        }

        /// <summary>Shows the text of key in the top or bottom bubble; after hideDelay s hides it and calls onShowOver.</summary>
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

using System.Reflection;
using Engine;
using Engine.UI;

namespace MiniFramework
{
    /// <summary>
    /// The window registry. A window is a template "UI/Prefab/{ClassName}" whose root carries a
    /// <see cref="BaseView"/>; it is made under the persistent UI root on first use, reopened by
    /// re-activating it, and closed alone or in bulk. Windows are addressed by their exact class.
    /// </summary>
    public static class UiHandle
    {
        public const string UiRootPath = "UI/Prefab/UiRoot";
        public const string UiCameraName = "Camera";

        /// <summary>Open and hidden windows, in registration order.</summary>
        static readonly List<BaseView> _viewList = new List<BaseView>();
        static Transform _uiRoot;
        static Camera _uiCamera;

        static UiHandle()
        {
            Runtime.Resetting += () =>
            {
                _viewList.Clear();
                _uiRoot = null;
                _uiCamera = null;
            };
        }

        /// <summary>The registered windows (open and hidden), in registration order.</summary>
        public static IReadOnlyList<BaseView> Views => _viewList;

        /// <summary>The persistent UI root, made from its template on first use (and again if destroyed).</summary>
        public static Transform UiRoot
        {
            get
            {
                if (EngineObject.IsAlive(_uiRoot)) return _uiRoot;
                _uiRoot = null;
                var template = Resources.Load<SceneObject>(UiRootPath);
                if (template == null)
                {
                    Log.Error("can't find the asset [" + UiRootPath + "]");
                    return null;
                }
                var root = SceneObject.Instantiate(template);
                if (root == null) return null;
                SceneObject.KeepAcrossLoads(root);
                _uiRoot = root.Transform;
                return _uiRoot;
            }
        }

        /// <summary>The camera of the UI root's child "Camera", looked up once and kept while it lives.</summary>
        public static Camera UiCamera
        {
            get
            {
                if (EngineObject.IsAlive(_uiCamera)) return _uiCamera;
                var root = UiRoot;
                var child = root != null ? root.Find(UiCameraName) : null;
                _uiCamera = child != null ? child.SceneObject.GetComponent<Camera>() : null;
                return _uiCamera;
            }
        }

        /// <summary>
        /// Opens window T: reuses its registered, live, kept window, or makes a new one from its template.
        /// siblingIndex below 0 puts it last under the UI root (drawn on top). Init(args) runs at every
        /// opening; a new window is registered after its first Init. Null when the template is missing or
        /// Init throws (the window is then closed and unregistered).
        /// </summary>
        public static T OpenWindow<T>(int siblingIndex = -1, params object[] args) where T : BaseView
        {
            args ??= Array.Empty<object>();
            var found = Find(typeof(T)) as T;
            if (found == null || !EngineObject.IsAlive(found) || found.GetCloseIsDestroy())
            {
                string name = typeof(T).Name;
                var template = ResourceManager.LoadResources<SceneObject>(name);
                if (template == null) return null;
                var obj = SceneObject.Instantiate(template, UiRoot, false);
                if (obj == null) return null;
                Place(obj.Transform, siblingIndex);
                var view = obj.GetComponent<T>();
                if (view == null)
                {
                    Log.Error($"UiHandle: the template [{ResourceManager.UiPrefabFolder}{name}] has no {name} on its root");
                    SceneObject.Destroy(obj);
                    return null;
                }
                if (!RunInit(view, args)) return null;
                _viewList.Add(view);
                return view;
            }
            found.SceneObject.SetActive(true);
            Place(found.Transform, siblingIndex);
            return RunInit(found, args) ? found : null;
        }

        /// <summary>The first registered window whose class is exactly T (open or hidden), or null.</summary>
        public static T GetWindow<T>() where T : BaseView => Find(typeof(T)) as T;

        /// <summary>Closes the first registered window of class exactly T when it is alive.</summary>
        public static void CloseWindow<T>() where T : BaseView
        {
            var view = Find(typeof(T));
            if (view == null || !EngineObject.IsAlive(view)) return;
            if (view.GetCloseIsDestroy()) RemoveView(view);
            view.Close();
        }

        /// <summary>Closes every live window that takes part in bulk closing, from the last registered to the first.</summary>
        public static void CloseAllWindows()
        {
            for (int i = _viewList.Count - 1; i >= 0; i--)
            {
                if (i >= _viewList.Count) continue; // a Close may close companions
                var view = _viewList[i];
                if (!EngineObject.IsAlive(view) || !view.GetIsEscrowOn()) continue;
                if (view.GetCloseIsDestroy()) _viewList.RemoveAt(i);
                view.Close();
            }
        }

        /// <summary>Destroys the objects of all registered windows (last first) and empties the registry.</summary>
        public static void ClearAndReset()
        {
            for (int i = _viewList.Count - 1; i >= 0; i--)
            {
                var view = _viewList[i];
                if (EngineObject.IsAlive(view)) SceneObject.Destroy(view.SceneObject);
            }
            _viewList.Clear();
        }

        /// <summary>Takes a window out of the registry.</summary>
        public static void RemoveView(BaseView v) => _viewList.Remove(v);

        static BaseView Find(Type t)
        {
            foreach (var v in _viewList)
                if (v is not null && v.GetType() == t) return v;
            return null;
        }

        static void Place(Transform t, int siblingIndex)
        {
            if (siblingIndex < 0) t.SetAsLastSibling();
            else t.SetSiblingIndex(siblingIndex);
        }

        /// <summary>
        /// Runs Init; when it throws, the error is logged and the half-set-up window is closed, taken out
        /// of the registry and destroyed, so the next opening starts from the template.
        /// </summary>
        static bool RunInit(BaseView view, object[] args)
        {
            try
            {
                view.Init(args);
                return true;
            }
            catch (Exception e)
            {
                Log.Error($"{view.GetType().Name}.Init: {e}");
            }
            RemoveView(view);
            try { view.Close(); }
            catch (Exception e) { Log.Error($"{view.GetType().Name}.Close: {e}"); }
            if (EngineObject.IsAlive(view.SceneObject)) SceneObject.Destroy(view.SceneObject);
            return false;
        }
    }

    /// <summary>
    /// Base of every window. Set <see cref="closeIsDestroy"/> and <see cref="isEscrowOn"/> while waking.
    /// Hooks in order: <see cref="StartHook"/> (first frame, after the first Init), <see cref="Init"/>
    /// (every opening), <see cref="Close"/>, <see cref="DestroyHook"/>. Overrides call the base.
    /// </summary>
    public abstract class BaseView : Behaviour
    {
        /// <summary>Closing destroys the object and every opening makes a new one; else closing hides it.</summary>
        public bool closeIsDestroy = false;
        /// <summary>Whether <see cref="UiHandle.CloseAllWindows"/> closes this window.</summary>
        public bool isEscrowOn = true;

        public bool GetCloseIsDestroy() => closeIsDestroy;
        public bool GetIsEscrowOn() => isEscrowOn;

        protected sealed override void OnFirstFrame() => StartHook();
        protected sealed override void OnDestroyed() => DestroyHook();

        /// <summary>Runs on the window object's first frame.</summary>
        protected virtual void StartHook() { }

        /// <summary>Runs at every opening with the caller's arguments (possibly empty).</summary>
        public virtual void Init(object[] args) { }

        /// <summary>Destroys the window's object when destroyed on close, otherwise hides it.</summary>
        public virtual void Close()
        {
            if (!EngineObject.IsAlive(SceneObject)) return;
            if (closeIsDestroy) SceneObject.Destroy(SceneObject);
            else SceneObject.SetActive(false);
        }

        /// <summary>Runs when the window object is destroyed; takes the window out of the registry.</summary>
        protected virtual void DestroyHook() => UiHandle.RemoveView(this);
    }

    /// <summary>Where a binding field's child is, relative to the window root ("con/@begin"); default "@" + field name.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class NodePathAttribute : Attribute
    {
        public string Path { get; }
        public NodePathAttribute(string path) { Path = path; }
    }

    /// <summary>
    /// Base of a window's binding class. The constructor fills each public instance field of a bindable
    /// type from one child of the root: at its <see cref="NodePathAttribute"/> path, or "@" + the field's
    /// name. The field's type decides what is stored: the child's transform, or its component of that
    /// type (text, image, layout rectangle, slider, animation controller, ...). A missing child or
    /// component is logged and leaves the field empty.
    /// </summary>
    public abstract class Node
    {
        protected Node() { }

        protected Node(Transform root) => Bind(root);

        /// <summary>Fills the bindable fields from the children of root.</summary>
        protected void Bind(Transform root)
        {
            string owner = GetType().Name;
            if (root == null)
            {
                Log.Error(owner + ": no root to bind");
                return;
            }
            foreach (var f in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var ft = f.FieldType;
                bool bindable = ft == typeof(SceneObject) || typeof(Component).IsAssignableFrom(ft);
                if (!bindable || f.IsInitOnly) continue;
                string path = f.GetCustomAttribute<NodePathAttribute>()?.Path ?? "@" + f.Name;
                var child = root.Find(path);
                if (child == null)
                {
                    Log.Error($"{owner}: no child [{path}] under '{root.SceneObject.Name}'");
                    continue;
                }
                object value;
                if (ft == typeof(Transform)) value = child;
                else if (ft == typeof(SceneObject)) value = child.SceneObject;
                else value = child.SceneObject.GetComponent(ft);
                if (value == null)
                {
                    Log.Error($"{owner}: [{path}] has no {ft.Name}");
                    continue;
                }
                f.SetValue(this, value);
            }
        }
    }
}

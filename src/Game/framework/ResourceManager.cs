using System.Collections;
using System.Numerics;
using Engine;

namespace MiniFramework
{
    /// <summary>Loads window templates for the window manager and shows timed, optionally pooled effects.</summary>
    public static class ResourceManager
    {
        public const string UiPrefabFolder = "UI/Prefab/";

        /// <summary>The built-in resource "UI/Prefab/{path}" as T; logs "can't find the asset [...]" and answers null when missing.</summary>
        public static T LoadResources<T>(string path) where T : class
        {
            string full = UiPrefabFolder + path;
            var asset = Resources.Load<T>(full);
            if (asset == null) Log.Info("can't find the asset [" + full + "]");
            return asset;
        }

        /// <summary>
        /// Shows the effect at a resource path, taken from the current scene's pool or made from its
        /// template. With a duration above 0 it is activated and lives that long (then pooled when
        /// isRecovery, else destroyed); otherwise its active state is left alone and the caller owns it.
        /// </summary>
        public static SceneObject PlayEffect(string path, Vector3 worldPos, Vector3 scale, float duration, bool isRecovery, Transform parent = null)
        {
            var obj = ResourcesPool.Ins.Get(path);
            if (obj == null) return null;
            if (parent != null) obj.Transform.SetParent(parent, true);
            if (duration > 0)
            {
                var effect = obj.GetComponent<Widget.Effect>() ?? obj.AddComponent<Widget.Effect>();
                effect.isRecovery = isRecovery;
                effect.duration = duration;
                obj.SetActive(true);
            }
            obj.Transform.Position = worldPos;
            obj.Transform.LocalScale = scale;
            return obj;
        }

        /// <summary>A new instance of template under parent (or at the top level); with a duration above 0 it lives that long.</summary>
        public static SceneObject PlayEffect(SceneObject template, float duration, Transform parent = null)
        {
            if (template == null)
            {
                Log.Warning("PlayEffect: no effect template");
                return null;
            }
            var obj = SceneObject.Instantiate(template, parent, false);
            if (obj == null) return null;
            if (duration > 0)
            {
                var effect = obj.GetComponent<Widget.Effect>() ?? obj.AddComponent<Widget.Effect>();
                effect.duration = duration;
                obj.SetActive(true);
            }
            return obj;
        }
    }

    /// <summary>
    /// The current scene's pool of idle effect objects, keyed by the resource path they were made from
    /// (their name), first in first out. Made on first use; it goes with its scene.
    /// </summary>
    public sealed class ResourcesPool : Behaviour
    {
        public const string ObjectName = "ResourcesPool";

        static ResourcesPool _ins;

        /// <summary>Idle objects by name.</summary>
        public readonly Dictionary<string, Queue<Transform>> res = new Dictionary<string, Queue<Transform>>();

        static ResourcesPool() => Runtime.Resetting += () => _ins = null;

        /// <summary>The pool of the current scene, made when there is none.</summary>
        public static ResourcesPool Ins
        {
            get
            {
                if (EngineObject.IsAlive(_ins)) return _ins;
                var obj = new SceneObject(ObjectName);
                _ins = obj.AddComponent<ResourcesPool>();
                return _ins;
            }
        }

        /// <summary>An idle pooled object of that name (still inactive), or a new top-level instance of the resource named name.</summary>
        public SceneObject Get(string name)
        {
            if (name != null && res.TryGetValue(name, out var queue))
            {
                while (queue.Count > 0)
                {
                    var t = queue.Dequeue();
                    if (EngineObject.IsAlive(t)) return t.SceneObject;
                }
            }
            var template = Resources.Load<SceneObject>(name);
            if (template == null)
            {
                Log.Warning("ResourcesPool: no effect at [" + name + "]");
                return null;
            }
            var obj = SceneObject.Instantiate(template);
            if (obj != null) obj.Name = name;
            return obj;
        }

        /// <summary>Deactivates the object, puts it under the pool object and queues it by its name.</summary>
        public void Recovery(Transform trs)
        {
            if (!EngineObject.IsAlive(trs)) return;
            string name = trs.SceneObject.Name;
            if (!res.TryGetValue(name, out var queue)) res[name] = queue = new Queue<Transform>();
            trs.SceneObject.SetActive(false);
            trs.SetParent(Transform, true);
            queue.Enqueue(trs);
        }
    }

    public static class Widget
    {
        /// <summary>
        /// Lifetime of an effect object: from each activation, counts <see cref="duration"/> down in
        /// scaled time, then returns the object to the pool (<see cref="isRecovery"/>) or destroys it.
        /// </summary>
        public sealed class Effect : Behaviour
        {
            [TemplateField] float _duration = 60f;
            [TemplateField] bool _isRecovery;

            /// <summary>Seconds left to live.</summary>
            public float duration { get => _duration; set => _duration = value; }
            /// <summary>At the end: back to the pool when true, destroyed when false.</summary>
            public bool isRecovery { get => _isRecovery; set => _isRecovery = value; }

            protected override void OnEnabled() => StartRoutine(Countdown());

            IEnumerator Countdown()
            {
                while (_duration > 0)
                {
                    yield return null;
                    _duration -= Time.Delta;
                }
                if (_isRecovery) ResourcesPool.Ins.Recovery(Transform);
                else SceneObject.Destroy(SceneObject);
            }
        }
    }
}

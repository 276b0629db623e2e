using Engine;

namespace MiniFramework
{
    /// <summary>
    /// Base of scene components that exist once: <see cref="Instance"/> finds the one in the loaded
    /// scenes or creates it on a new object under the persistent "Boot" object. Extra instances are
    /// destroyed. Once any instance of T is destroyed, no new one is found or created.
    /// Subclasses set themselves up in <see cref="Init"/> and tear down in <see cref="Dispose"/>.
    /// </summary>
    public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
    {
        public const string BootName = "Boot";

        static T mInstance;
        static bool applicationIsQuitting;
        static SceneObject parent;
        // Bumped by a world reset, so the destruction of objects from before it does not count.
        static int generation;
        int wokenGeneration;

        static ComponentSingleton()
        {
            Runtime.Resetting += () =>
            {
                generation++;
                mInstance = null;
                applicationIsQuitting = false;
                parent = null;
            };
        }

        /// <summary>The instance; null once an instance was destroyed and none is left.</summary>
        public static T Instance
        {
            get
            {
                if (EngineObject.IsAlive(mInstance)) return mInstance;
                if (applicationIsQuitting) return null;
                mInstance = SceneObject.FindComponent<T>();
                if (!EngineObject.IsAlive(mInstance))
                {
                    mInstance = null;
                    var obj = new SceneObject(typeof(T).Name);
                    // Wakes inside this call and stores itself as the instance.
                    var created = (T)obj.AddComponent(typeof(T));
                    mInstance ??= created;
                    if (!EngineObject.IsAlive(parent))
                    {
                        parent = SceneObject.FindByName(BootName) ?? new SceneObject(BootName);
                    }
                    SceneObject.KeepAcrossLoads(parent);
                    obj.Transform.SetParent(parent.Transform, false);
                }
                return mInstance;
            }
        }

        /// <summary>Does nothing; calling it through <see cref="Instance"/> makes the instance exist.</summary>
        public void Startup() { }

        /// <summary>Tears down, forgets the instance and destroys its object.</summary>
        public void DestroySelf()
        {
            Dispose();
            mInstance = null;
            SceneObject.Destroy(SceneObject);
        }

        /// <summary>The subclass's set-up, run at the end of waking.</summary>
        protected virtual void Init() { }

        /// <summary>The subclass's tear-down, run by <see cref="DestroySelf"/>.</summary>
        protected virtual void Dispose() { }

        protected sealed override void OnWake()
        {
            wokenGeneration = generation;
            if (!EngineObject.IsAlive(mInstance)) mInstance = (T)this;
            else if (!ReferenceEquals(mInstance, this))
            {
                var p = Transform.Parent;
                Log.Warning("Destroy unused instances of " + typeof(T).Name + "   Boot has/have " + (p != null ? p.ChildCount : 0) + " child(ren)");
                SceneObject.Destroy(SceneObject);
            }
            if (Transform.Parent != null) SceneObject.KeepAcrossLoads(Transform.Parent.SceneObject);
            Init();
        }

        /// <summary>Marks the type as quitting; subclasses overriding this call the base.</summary>
        protected override void OnDestroyed()
        {
            if (wokenGeneration == generation) applicationIsQuitting = true;
        }
    }

    /// <summary>Base of plain classes that exist once, created on first use.</summary>
    public abstract class Singleton<T> where T : Singleton<T>, new()
    {
        static T m_instance;

        static Singleton()
        {
            Runtime.Resetting += () => m_instance = null;
        }

        public static T Instance
        {
            get
            {
                if (m_instance == null)
                {
                    m_instance = new T();
                    m_instance.Init();
                }
                return m_instance;
            }
        }

        /// <summary>Forgets the instance without disposing it; the next use creates a new one.</summary>
        public static void Release() => m_instance = null;

        protected virtual void Init() { }

        public abstract void Dispose();
    }
}

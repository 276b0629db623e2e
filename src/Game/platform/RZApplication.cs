using System.Threading;
using Engine;

namespace VORLA
{
    /// <summary>
    /// Base of the one application root: fixed object name for the platform's messages, 60 fps,
    /// a single instance, the sound manager on the same object, kept across scene loads.
    /// </summary>
    public class RZApplication : Behaviour
    {
        public const string RootName = "_QKLibraryEngine_";
        const string LibraryName = "QKLibrary";

        public enum MoreGameEvent { Show = 0, Close = 1, Selected = 2 }

        static RZApplication s_instance;
        static bool resetHooked;

        /// <summary>The live root; empty until the first root has started up.</summary>
        public static RZApplication AppInstance => EngineObject.IsAlive(s_instance) ? s_instance : null;

        public float RealTimeAtFrameStartSinceStartup;

        // Subscriber lists are replaced as a whole on every change, so concurrent subscribers never
        // see a half-updated list.
        Action onApplicationDidEnterBackground;
        Action onApplicationWillEnterForeground;
        Action<MoreGameEvent> onMoreGameEventCallback;

        public void AddOnApplicationDidEnterBackground(Action a) => Swap(ref onApplicationDidEnterBackground, a, true);
        public void RemoveOnApplicationDidEnterBackground(Action a) => Swap(ref onApplicationDidEnterBackground, a, false);
        public void AddOnApplicationWillEnterForeground(Action a) => Swap(ref onApplicationWillEnterForeground, a, true);
        public void RemoveOnApplicationWillEnterForeground(Action a) => Swap(ref onApplicationWillEnterForeground, a, false);
        public void AddOnMoreGameEventCallback(Action<MoreGameEvent> a) => Swap(ref onMoreGameEventCallback, a, true);
        public void RemoveOnMoreGameEventCallback(Action<MoreGameEvent> a) => Swap(ref onMoreGameEventCallback, a, false);

        static void Swap<T>(ref T field, T value, bool add) where T : Delegate
        {
            while (true)
            {
                T old = field;
                T next = add ? (T)Delegate.Combine(old, value) : (T)Delegate.Remove(old, value);
                if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, old), old)) return;
            }
        }

        protected override void OnWake()
        {
            if (!resetHooked)
            {
                resetHooked = true;
                Runtime.Resetting += () => s_instance = null;
            }
            // Renamed before the hook, so a duplicate carries the name until it is gone.
            SceneObject.Name = RootName;
            SuperOnAwake();
        }

        /// <summary>Start-up hook; subclasses extend it and call this first.</summary>
        protected virtual void SuperOnAwake()
        {
            if (AppInstance != null)
            {
                Log.Error($"{LibraryName}: there can be only one instance of RZApplication; this object will be destroyed");
                SceneObject.Destroy(SceneObject);
                return;
            }
            Time.TargetFrameRate = 60;
            s_instance = this;
            SceneObject.AddComponent<RZSound2D>();
            SceneObject.KeepAcrossLoads(SceneObject);
        }

        protected override void OnFirstFrame() => SuperOnStart();

        protected virtual void SuperOnStart() => OnApplicationStart();

        protected override void OnUpdate()
        {
            RealTimeAtFrameStartSinceStartup = Time.RealSinceStartup;
        }

        /// <summary>More than one 60 Hz frame of real time used since this frame's update began.</summary>
        public bool Busy => Time.RealSinceStartup - RealTimeAtFrameStartSinceStartup > 0.016f;

        [MessageTarget]
        public void Native_Callback(string param) { }

        public virtual void ApplicationDidEnterBackground() => onApplicationDidEnterBackground?.Invoke();
        public virtual void ApplicationWillEnterForeground() => onApplicationWillEnterForeground?.Invoke();
        protected virtual void OnApplicationStart() { }
        public virtual void OnMoreGameEvent(MoreGameEvent e) => onMoreGameEventCallback?.Invoke(e);
    }
}

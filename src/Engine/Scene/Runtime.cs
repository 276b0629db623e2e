using System.Threading;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine
{
    /// <summary>Points in the frame where engine systems run their step.</summary>
    public enum FramePhase
    {
        /// <summary>Pointer events and queued messages.</summary>
        Input,
        /// <summary>Physics and other fixed work before the behaviours update.</summary>
        PreUpdate,
        /// <summary>After the behaviours' updates and routines.</summary>
        Tweens,
        /// <summary>After late updates (layout, recycling grids, animation sampling).</summary>
        PostLateUpdate,
    }

    /// <summary>Marks a method that may receive messages by name from the platform side.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class MessageTargetAttribute : Attribute { }

    /// <summary>
    /// The frame: input and messages, starts and updates, routines, tweens, late updates, end-of-frame
    /// destruction. Hosts call <see cref="Step"/> once per frame and then draw.
    /// </summary>
    public static class Runtime
    {
        static readonly List<Behaviour> updaters = new List<Behaviour>();
        static readonly List<Behaviour> lateUpdaters = new List<Behaviour>();
        static readonly List<Behaviour> startQueue = new List<Behaviour>();
        static readonly List<Routine> routines = new List<Routine>();
        static readonly List<EngineObject> destroyQueue = new List<EngineObject>();
        static readonly List<(EngineObject target, float at)> delayedDestroys = new List<(EngineObject, float)>();
        static readonly ConcurrentQueue<(string obj, string method, string arg)> messages = new ConcurrentQueue<(string, string, string)>();
        static readonly List<(FramePhase phase, int order, Action step)> systems = new List<(FramePhase, int, Action)>();
        static volatile (FramePhase phase, int order, Action step)[] systemsNow = Array.Empty<(FramePhase, int, Action)>();
        static readonly ConcurrentQueue<Action> mainThread = new ConcurrentQueue<Action>();

        /// <summary>Raised when the world is reset (tests); systems drop their state.</summary>
        public static event Action Resetting;
        /// <summary>Raised once when the application quits.</summary>
        public static event Action Quitting;

        public static bool QuitRequested { get; private set; }
        public static bool InFrame { get; private set; }

        /// <summary>Adds a system step at a point of every frame; lower order runs first. Survives resets.</summary>
        public static void AddSystem(FramePhase phase, int order, Action step)
        {
            lock (systems)
            {
                systems.Add((phase, order, step));
                systems.Sort((a, b) => a.phase != b.phase ? a.phase.CompareTo(b.phase) : a.order.CompareTo(b.order));
                systemsNow = systems.ToArray();
            }
        }

        static void RunSystems(FramePhase phase)
        {
            // The list as it stood when this phase began (a system added meanwhile runs from the next one).
            var copy = systemsNow;
            foreach (var (p, _, step) in copy)
            {
                if (p != phase) continue;
                try { step(); } catch (Exception e) { ReportException(e, null); }
            }
        }

        internal static void Register(Behaviour b)
        {
            var (u, l) = Behaviour.Overrides(b.GetType());
            if (u) updaters.Add(b);
            if (l) lateUpdaters.Add(b);
        }

        internal static void Unregister(Behaviour b)
        {
            // Removal is lazy: dead entries are skipped and compacted each frame.
        }

        internal static void QueueStart(Behaviour b)
        {
            if (!b.started) startQueue.Add(b);
        }

        internal static void AddRoutine(Routine r) => routines.Add(r);

        internal static void QueueDestroy(EngineObject o)
        {
            if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
        }

        internal static void DestroyLater(EngineObject o, float delay) => delayedDestroys.Add((o, Time.Elapsed + delay));

        internal static void ReportException(Exception e, Component where)
        {
            Log.Error($"{(where != null ? where.GetType().Name + " on '" + where.Name + "'" : "engine")}: {e}");
        }

        /// <summary>Queues a message by method name to the named object; delivered on the main thread next frame.</summary>
        public static void SendMessage(string objectName, string method, string argument)
        {
            messages.Enqueue((objectName, method, argument));
        }

        /// <summary>Runs an action on the main thread at the start of the next frame.</summary>
        public static void RunOnMainThread(Action a) { if (a != null) mainThread.Enqueue(a); }

        /// <summary>Delivers a message now to the methods marked as message targets on the object's components.</summary>
        public static bool DeliverMessage(SceneObject target, string method, string argument)
        {
            if (!EngineObject.IsAlive(target)) return false;
            bool delivered = false;
            foreach (var c in target.Components.ToArray())
            {
                var m = MessageMethod(c.GetType(), method);
                if (m == null) continue;
                try { m.Invoke(c, new object[] { argument }); }
                catch (TargetInvocationException e) { ReportException(e.InnerException ?? e, c); }
                delivered = true;
            }
            if (!delivered) Log.Warning($"Message '{method}' to '{target.Name}' has no receiver");
            return delivered;
        }

        static readonly Dictionary<(Type, string), MethodInfo> messageMethods = new Dictionary<(Type, string), MethodInfo>();

        /// <summary>The marked one-string method of that name on the type or a base (private ones of bases included).</summary>
        static MethodInfo MessageMethod(Type t, string method)
        {
            lock (messageMethods)
            {
                if (messageMethods.TryGetValue((t, method), out var cached)) return cached;
                MethodInfo found = null;
                for (var k = t; k != null && found == null; k = k.BaseType)
                {
                    var m = k.GetMethod(method ?? "", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                        null, new[] { typeof(string) }, null);
                    if (m != null && m.GetCustomAttribute<MessageTargetAttribute>() != null) found = m;
                }
                return messageMethods[(t, method)] = found;
            }
        }

        static void DeliverMessages()
        {
            while (mainThread.TryDequeue(out var a))
            {
                try { a(); } catch (Exception e) { ReportException(e, null); }
            }
            int n = messages.Count;
            while (n-- > 0 && messages.TryDequeue(out var m))
            {
                var target = SceneObject.FindByName(m.obj);
                if (target == null) { Log.Warning($"Message '{m.method}': no object named '{m.obj}'"); continue; }
                DeliverMessage(target, m.method, m.arg);
            }
        }

        /// <summary>Runs one frame of delta seconds (unscaled).</summary>
        public static void Step(float delta)
        {
            InFrame = true;
            try
            {
                Time.Advance(delta);
                SceneManager.ProcessPending();
                Input.Latch();
                RunSystems(FramePhase.Input);
                DeliverMessages();
                RunSystems(FramePhase.PreUpdate);
                RunStarts();
                RunList(updaters, late: false);
                RunRoutines();
                RunSystems(FramePhase.Tweens);
                RunStarts();
                RunList(lateUpdaters, late: true);
                RunSystems(FramePhase.PostLateUpdate);
                EndOfFrame();
            }
            finally { InFrame = false; }
        }

        static void RunStarts()
        {
            // Starts queued while starting (objects made in a start hook) run in the same pass.
            for (int guard = 0; startQueue.Count > 0 && guard < 64; guard++)
            {
                var list = startQueue.ToArray();
                startQueue.Clear();
                foreach (var b in list)
                    if (!b.started && b.IsActiveAndEnabled) b.RunStart();
                    else if (!b.started && !b.destroyed) { /* re-queued when enabled again */ }
            }
        }

        static void RunList(List<Behaviour> list, bool late)
        {
            int count = list.Count;
            bool dead = false;
            for (int i = 0; i < count; i++)
            {
                var b = list[i];
                if (b.destroyed) { dead = true; continue; }
                if (!b.started || !b.IsActiveAndEnabled) continue;
                if (late) b.RunLateUpdate(); else b.RunUpdate();
            }
            if (dead) list.RemoveAll(b => b.destroyed);
        }

        static void RunRoutines()
        {
            int count = routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = routines[i];
                if (r.IsRunning) r.Step();
            }
            routines.RemoveAll(r => !r.IsRunning);
        }

        static void EndOfFrame()
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
                if (Time.Elapsed >= delayedDestroys[i].at)
                {
                    QueueDestroy(delayedDestroys[i].target);
                    delayedDestroys.RemoveAt(i);
                }
            for (int guard = 0; destroyQueue.Count > 0 && guard < 16; guard++)
            {
                var list = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in list) SceneObject.DestroyImmediate(o);
            }
        }

        /// <summary>Asks the host to quit after this frame.</summary>
        public static void Quit()
        {
            if (QuitRequested) return;
            QuitRequested = true;
            try { Quitting?.Invoke(); } catch (Exception e) { Log.Error("quit hook: " + e); }
        }

        /// <summary>Destroys every object and clears per-world state; systems stay registered.</summary>
        public static void Reset()
        {
            try { Resetting?.Invoke(); } catch (Exception e) { Log.Error("reset hook: " + e); }
            SceneManager.Reset();
            updaters.Clear();
            lateUpdaters.Clear();
            startQueue.Clear();
            routines.Clear();
            destroyQueue.Clear();
            delayedDestroys.Clear();
            while (messages.TryDequeue(out _)) { }
            while (mainThread.TryDequeue(out _)) { }
            Time.Reset();
            Input.Reset();
            QuitRequested = false;
        }
    }
}

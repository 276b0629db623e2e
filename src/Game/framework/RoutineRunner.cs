using MiniFramework;
using System.Collections;
using Engine;

namespace VORLA
{
    /// <summary>
    /// Spreads work over frames: each named queue runs one action per frame, the "immediate" queue runs
    /// everything at the next frame, and static routines run actions after delays or at intervals.
    /// Delays are in scaled game time.
    /// </summary>
    public class RoutineRunner : Behaviour
    {
        public const string IMMEDIATE_TASK = "immediate";

        public readonly Dictionary<string, Queue<Action>> mQueuedActions = new Dictionary<string, Queue<Action>>();
        /// <summary>Task names in the order they were first used.</summary>
        readonly List<string> order = new List<string>();
        /// <summary>The action most recently started from a named queue.</summary>
        public Action mInvokeAction;

        Queue<Action> QueueOf(string taskName)
        {
            if (!mQueuedActions.TryGetValue(taskName, out var q))
            {
                q = new Queue<Action>(128);
                mQueuedActions.Add(taskName, q);
                order.Add(taskName);
            }
            return q;
        }

        public void AddActionToQueue(string taskName, Action action)
        {
            if (taskName == null) return;
            QueueOf(taskName).Enqueue(action);
        }

        public void AddActionToImmediate(Action action) => AddActionToQueue(IMMEDIATE_TASK, action);

        public void ClearQueue(string taskName)
        {
            if (string.IsNullOrEmpty(taskName)) return;
            if (mQueuedActions.TryGetValue(taskName, out var q)) q.Clear();
        }

        protected override void OnUpdate()
        {
            if (mQueuedActions.TryGetValue(IMMEDIATE_TASK, out var now))
                while (now.Count > 0) now.Dequeue()?.Invoke();
            // Queues made by an action of this pass join from the next frame.
            int count = order.Count;
            for (int i = 0; i < count; i++)
            {
                var q = mQueuedActions[order[i]];
                if (q.Count == 0) continue;
                mInvokeAction = q.Dequeue();
                mInvokeAction?.Invoke();
            }
        }

        /// <summary>The first action at once, then one more per frame, in list order.</summary>
        public static IEnumerator ActionOneByOne(IList<Action> actions)
        {
            for (int i = 0; actions != null && i < actions.Count; i++)
            {
                if (i > 0) yield return null;
                actions[i]?.Invoke();
            }
        }

        /// <summary>Each action in turn, delayTime seconds after each; ends one delay after the last.</summary>
        public static IEnumerator ActionOneByOneWithDelay(IList<Action> actions, float delayTime)
        {
            for (int i = 0; actions != null && i < actions.Count; i++)
            {
                actions[i]?.Invoke();
                yield return new WaitSeconds(delayTime);
            }
        }

        public static IEnumerator ActionAfterDelay(Action action, float delayTime)
        {
            yield return new WaitSeconds(delayTime);
            action?.Invoke();
        }

        public static IEnumerator ActionAfterDelay<T>(Action<T> action, float delayTime, T para)
        {
            yield return new WaitSeconds(delayTime);
            action?.Invoke(para);
        }

        public static IEnumerator DelayBetweenActions(Action a, float delayTime, Action b)
        {
            a?.Invoke();
            yield return new WaitSeconds(delayTime);
            b?.Invoke();
        }

        /// <summary>Every interval seconds calls action while it answers true.</summary>
        public static IEnumerator InfiniteDoOneAction(Func<bool> action, float interval)
        {
            if (action == null) yield break;
            do yield return new WaitSeconds(interval);
            while (action());
        }

        /// <summary>From the next frame on, calls action once per frame while it answers true.</summary>
        public static IEnumerator EveryFrameDoOneAction(Func<bool> action)
        {
            if (action == null) yield break;
            yield return null;
            while (action()) yield return null;
        }

        /// <summary>Fetches path (a web or local file address) and hands over the finished request, failed or not.</summary>
        public static IEnumerator WebLoader(string path, Action<WebRequest> onSucceed)
        {
            var request = WebRequest.Get(path);
            yield return request.Send();
            onSucceed?.Invoke(request);
        }
    }

    /// <summary>Owns the one <see cref="RoutineRunner"/> and forwards to it.</summary>
    public class RoutineManager : Singleton<RoutineManager>
    {
        public RoutineRunner m_Hoster;

        public RoutineManager()
        {
            var go = new SceneObject(nameof(RoutineRunner));
            m_Hoster = go.AddComponent<RoutineRunner>();
            SceneObject.KeepAcrossLoads(go);
        }

        bool Alive => m_Hoster is not null && m_Hoster;

        public Routine DoAction(IList<Action> actionList) => Alive ? m_Hoster.StartRoutine(RoutineRunner.ActionOneByOne(actionList)) : null;
        public Routine DoActionWithDelay(IList<Action> actionList, float delay) =>
            Alive ? m_Hoster.StartRoutine(RoutineRunner.ActionOneByOneWithDelay(actionList, delay)) : null;
        public Routine DoAction(IEnumerator routine) => Alive ? m_Hoster.StartRoutine(routine) : null;
        public void QueueAction(string taskName, Action action) { if (Alive) m_Hoster.AddActionToQueue(taskName, action); }
        public void ImmediateAction(Action action) { if (Alive) m_Hoster.AddActionToImmediate(action); }
        public void ClearQueue(string taskName) { if (Alive) m_Hoster.ClearQueue(taskName); }

        /// <summary>Destroys the runner (its object stays); the next use makes a new manager.</summary>
        public override void Dispose()
        {
            if (Alive) SceneObject.Destroy(m_Hoster);
            m_Hoster = null;
            Release();
        }
    }
}

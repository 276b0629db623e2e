using System.Collections;
using Engine;

namespace AssetBundleBrowser
{
    /// <summary>
    /// Waits on a throw-away object of its own (kept across scene loads) for an asynchronous operation or a
    /// routine, then calls <see cref="DoneCallback"/> and removes itself.
    /// </summary>
    public sealed class RoutineExecutor : Behaviour
    {
        public Action DoneCallback;

        public static RoutineExecutor Create(AsyncOperation ao, Action callback)
        {
            var executor = NewExecutor();
            executor.Do(ao, callback);
            return executor;
        }

        public static RoutineExecutor Create(IEnumerator routine, Action callback)
        {
            var executor = NewExecutor();
            executor.Do(routine, callback);
            return executor;
        }

        static RoutineExecutor NewExecutor()
        {
            var go = new SceneObject("RoutineExecutor");
            SceneObject.KeepAcrossLoads(go);
            return go.AddComponent<RoutineExecutor>();
        }

        /// <summary>Replaces the callback and waits for ao instead of anything waited for before.</summary>
        public void Do(AsyncOperation ao, Action callback)
        {
            DoneCallback = callback;
            StopAllRoutines();
            StartRoutine(WaitFor(ao));
        }

        /// <summary>Replaces the callback and runs routine to its end instead of anything waited for before.</summary>
        public void Do(IEnumerator routine, Action callback)
        {
            DoneCallback = callback;
            StopAllRoutines();
            StartRoutine(Run(routine));
        }

        IEnumerator WaitFor(AsyncOperation ao)
        {
            while (ao != null && !ao.IsDone) yield return null;
            Done();
        }

        IEnumerator Run(IEnumerator routine)
        {
            if (routine != null) yield return routine;
            Done();
        }

        void Done()
        {
            var callback = DoneCallback;
            SceneObject.Destroy(SceneObject);
            callback?.Invoke();
        }
    }
}

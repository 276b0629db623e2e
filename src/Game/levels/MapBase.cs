using System.Collections;
using Engine;

namespace TheGame
{
    /// <summary>
    /// Base of every level object: registers itself when it wakes, carries its configuration id, and
    /// is started and cleared by the level flow.
    /// </summary>
    public class MapBase : Behaviour
    {
        /// <summary>The level object in play.</summary>
        public static MapBase ins;
        /// <summary>Configuration id 1001..1060, written by the level flow before the start.</summary>
        public int cfgLevel;

        static MapBase()
        {
            Runtime.Resetting += () => ins = null;
        }

        protected override void OnWake() => CreateHook();

        /// <summary>Runs when the object wakes; levels bind their children here and call the base.</summary>
        protected virtual void CreateHook() => ins = this;

        /// <summary>Starts play (called by the level flow, not by the engine's first frame).</summary>
        public virtual void OnStart() => Persistence.viewType = 4;

        /// <summary>Clean-up before the level flow destroys the object.</summary>
        public virtual void Clear() { }

        /// <summary>A copy of the template at path under parent; logs the missing asset and answers null.</summary>
        protected static SceneObject LoadTemplate(string path, Transform parent)
        {
            var template = Resources.Load<SceneObject>(path);
            if (template == null)
            {
                Log.Error("can't find the asset [" + path + "]");
                return null;
            }
            return SceneObject.Instantiate(template, parent, false);
        }

        /// <summary>The boy's hand reaches out to her in 0.9 s and, 2 s later, goes back.</summary>
        protected static IEnumerator BoyReaches(Transform arm)
        {
            yield return arm.MoveLocalZ(6f, 0.9f).WaitForCompletion();
            yield return new WaitSeconds(2f);
            if (EngineObject.IsAlive(arm)) arm.MoveLocalZ(1f, 0.9f);
        }
    }
}

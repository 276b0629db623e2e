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
    }
}

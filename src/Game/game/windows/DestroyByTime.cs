using Engine;

namespace TheGame
{
    /// <summary>Destroys its object after <see cref="deadTime"/> seconds of game time, or at once when disabled.</summary>
    public class DestroyByTime : Behaviour
    {
        public float deadTime = 3f;

        protected override void OnWake()
        {
            // A routine cannot start on an inactive object; waking happens on the first activation anyway.
            if (SceneObject.ActiveInHierarchy) After(deadTime, () => SceneObject.Destroy(SceneObject));
        }

        protected override void OnDisabled()
        {
            if (EngineObject.IsAlive(SceneObject)) SceneObject.Destroy(SceneObject);
        }
    }
}

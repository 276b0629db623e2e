using Engine;

namespace TheGame
{
    /// <summary>
    /// Builds the current level when the game scene starts. After the level flow has already built it
    /// in this scene (the usual way in), it leaves that level standing instead of building it twice.
    /// </summary>
    public class Game : Behaviour
    {
        protected override void OnFirstFrame()
        {
            if (EngineObject.IsAlive(MapBase.ins)) return;
            API.LoadLevel(0);
        }
    }
}

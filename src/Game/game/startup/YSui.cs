using Engine;

namespace TheGame
{
    /// <summary>
    /// The consent panel shown on a first start. Its buttons are bound in the panel's template: start
    /// (<see cref="PlayerGame"/>), quit (<see cref="Quit"/>) and the two links (<see cref="ToWeb"/>).
    /// </summary>
    public class YSui : Behaviour
    {
        public ApplicationScene ap;

        protected override void OnFirstFrame()
        {
            ap = SceneObject.FindComponent<ApplicationScene>();
        }

        /// <summary>The start button: begins the launch and removes the panel.</summary>
        public void PlayerGame()
        {
            if (EngineObject.IsAlive(ap)) ap.OnStartEvent();
            else Log.Error("YSui: no application root to start the game");
            SceneObject.Destroy(SceneObject);
        }

        /// <summary>Opens an address of the panel in the system browser.</summary>
        public void ToWeb(string url) => WebPage.Open(url);

        /// <summary>The quit button.</summary>
        public void Quit() => Application.Quit();
    }
}

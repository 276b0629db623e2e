using Engine;

namespace TheGame
{
    /// <summary>Registers the game's scenes and platform stand-ins; the application scene (0) is the start.</summary>
    public static class GameBoot
    {
        public const int ApplicationScene = 0;

        /// <summary>Scene assets by build index (assets/Scenes/NAME.scene.json).</summary>
        static readonly (API.Scene index, string name)[] Scenes =
        {
            (API.Scene.Application, "Application"),
            (API.Scene.HomeScene, "House"),
            (API.Scene.GameScene, "Game"),
            (API.Scene.Express, "Express"),
        };

        public static void Configure()
        {
            foreach (var (index, name) in Scenes)
            {
                string path = "Scenes/" + name;
                SceneManager.Register((int)index, name, () => Resources.LoadScene(path));
            }
            RealNameService.Register();
        }

        public static void Start() => SceneManager.LoadNow(ApplicationScene);
    }
}

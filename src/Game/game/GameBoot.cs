using Engine;
using MiniFramework;
using VORLA;

namespace TheGame
{
    /// <summary>
    /// Registers the game's scenes and platform stand-ins; the application scene (0) is the start. The
    /// developer entries (a scene by build index, a level at once) start here too, so a host only parses
    /// its options and calls one of these.
    /// </summary>
    public static class GameBoot
    {
        public const int ApplicationScene = 0;
        /// <summary>The stand-in build index of a run that starts at a level.</summary>
        public const int LevelStage = 1001;

        /// <summary>
        /// The smallest font size of the game's texts, in units of the 1080-wide canvas: capital letters
        /// of the shipped font about 28 units tall. Windows may ask for more, never for less.
        /// </summary>
        public const float ReadableTextSize = 56f;

        const string SceneFolder = "Scenes/";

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
            Engine.UI.Text.ReadableMinimum = ReadableTextSize;
            foreach (var (index, name) in Scenes)
            {
                string path = SceneFolder + name;
                SceneManager.Register((int)index, name, () => Resources.LoadScene(path));
            }
            RealNameService.Register();
            StartupTrace.Mark("game configured");
        }

        /// <summary>
        /// Reads what the start reads first into the resource cache: the asset index, the settings record,
        /// the application scene's file and the consent panel's template. A host may run this on a worker
        /// while its window opens, and must wait for it before the game starts; the start loads whatever is
        /// missing itself.
        /// </summary>
        public static void Prepare()
        {
            _ = SettingReader.Asset;
            StartupTrace.Mark("settings read");
            Resources.Load<SceneAsset>(SceneFolder + Scenes[0].name);
            StartupTrace.Mark("application scene read");
            Resources.Load<SceneObject>(TheGame.ApplicationScene.ConsentPanelPath);
            StartupTrace.Mark("consent panel read");
            StringsTemplate.Dic();
            StartupTrace.Mark("strings read");
        }

        /// <summary>
        /// Builds how the settings record reads (the start's first record), apart from reading it: a host
        /// may run this on a worker of its own beside <see cref="Prepare"/>.
        /// </summary>
        public static void PrepareRecords()
        {
            Resources.PrepareRecordType(typeof(SettingAsset));
            StartupTrace.Mark("settings record type ready");
        }

        /// <summary>Loads the application scene of a configured run.</summary>
        public static void Start() => SceneManager.LoadNow(ApplicationScene);

        /// <summary>The game from its application scene: consent, loading, then the house or the first level.</summary>
        public static void Launch()
        {
            Configure();
            Start();
        }

        /// <summary>One scene by build index after the game's set-up; false when no scene has that index.</summary>
        public static bool StartAtScene(int index)
        {
            Configure();
            if (SceneManager.LoadNow(index) != null) return true;
            Log.Error($"Scene {index} is not registered");
            return false;
        }

        /// <summary>
        /// The persistent objects of a run (the sound manager and the persistent object), the speech bubble,
        /// then the level flow into that level: what a launch does, without the consent, loading and house.
        /// With bubbles, the level's day plays as the bubble-wrap level.
        /// </summary>
        public static void StartAtLevel(int level, bool bubbles = false)
        {
            StartRun("level " + level);
            if (bubbles) Bubbles.UseForLevel(level);
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
        }

        /// <summary>The same start, into the date that level unlocks; false when it unlocks none.</summary>
        public static bool StartAtDate(int level)
        {
            StartRun("date of " + level);
            return Appointment.PlayDateOf(level);
        }

        static void StartRun(string name)
        {
            Configure();
            // What the application scene would apply: the player's settings file (its language).
            GameSettings.ApplyWritableOverride();
            SceneManager.Register(LevelStage, name, PersistentObjects);
            SceneManager.LoadNow(LevelStage);
            UiHandle.OpenWindow<TalkView>(-1);
        }

        static IEnumerable<SceneObject> PersistentObjects()
        {
            var root = new SceneObject("Application");
            root.AddComponent<RZSound2D>();
            SceneObject.KeepAcrossLoads(root);
            var persistence = new SceneObject("Persistence");
            persistence.AddComponent<Persistence>();
            return new[] { root, persistence };
        }
    }
}

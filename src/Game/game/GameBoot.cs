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
        /// What the start reads first, in pieces that do not depend on each other: a host may run each on a
        /// worker of its own while its window opens, and waits for them all before the game starts (the
        /// start reads whatever is still missing itself). The settings record (building how it reads is
        /// the costly part), the application scene's file, the consent panel's template (a new player's
        /// first screen), the loading bar's (a returning player's), each with how its components copy
        /// compiled, the texts, the music.
        /// </summary>
        public static readonly (string name, Action work)[] Preparation =
        {
            ("settings", PrepareSettings),
            ("application scene", PrepareApplicationScene),
            ("consent panel", PrepareConsentPanel),
            ("loading screen", PrepareLoadingScreen),
            ("texts", PrepareTexts),
            ("music", PrepareMusic),
        };

        static void PrepareSettings()
        {
            Resources.PrepareRecordType(typeof(SettingAsset));
            _ = SettingReader.Asset;
            StartupTrace.Mark("settings read");
        }

        static void PrepareApplicationScene()
        {
            var scene = Resources.Load<SceneAsset>(SceneFolder + Scenes[0].name);
            foreach (var root in scene?.Roots ?? Array.Empty<SceneObject>()) Resources.PrepareCopies(root);
            StartupTrace.Mark("application scene read");
        }

        /// <summary>A template read into the resource cache with its components' copy passes compiled.</summary>
        static void PrepareTemplate(string path) => Resources.PrepareCopies(Resources.Load<SceneObject>(path));

        /// <summary>What a new player sees first.</summary>
        static void PrepareConsentPanel()
        {
            PrepareTemplate(TheGame.ApplicationScene.ConsentPanelPath);
            StartupTrace.Mark("consent panel read");
        }

        /// <summary>What a returning player sees first: the loading bar under the UI root.</summary>
        static void PrepareLoadingScreen()
        {
            PrepareTemplate(UiHandle.UiRootPath);
            PrepareTemplate(ResourceManager.UiPrefabFolder + nameof(GameLoadingView));
            StartupTrace.Mark("loading screen read");
        }

        /// <summary>
        /// The clips of the start's music, read from the plain audio folder: decoding one is most of what
        /// starting the music costs. (A copy in the language's folder wins at the start and is read then.)
        /// </summary>
        static void PrepareMusic()
        {
            var row = SoundTemplate.Tem(TheGame.ApplicationScene.Music);
            if (row == null) return;
            foreach (string name in (row.Name ?? "").Split(':'))
            {
                string path = RZSound2D.audioClipPathPrefix + name;
                if (name.Length > 0 && Resources.Exists<AudioClip>(path)) Resources.Load<AudioClip>(path);
            }
            StartupTrace.Mark("music read");
        }

        static void PrepareTexts()
        {
            StringsTemplate.Dic();
            StartupTrace.Mark("texts read");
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

using System.Collections;
using System.Globalization;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// Every scene change and level start: where the launch leads, level numbers to configuration ids,
    /// building and starting the level object, and what the house shows after a return.
    /// </summary>
    public static class API
    {
        /// <summary>Scenes by build index.</summary>
        public enum Scene
        {
            Application = 0,
            HomeScene = 1,
            GameScene = 2,
            Express = 4,
        }

        public enum InfoType { Cross = 0, FeedList = 1, Mrec = 2, Vivo = 3 }

        public const int FirstLevel = 1001;
        public const string LaunchLogLine = "API: game launch";
        const string MapFolder = "Map/";

        /// <summary>The end of start-up: a new player goes straight to the first level, anyone else to the house.</summary>
        public static void GameLaunch()
        {
            Log.Info(LaunchLogLine);
            UiHandle.OpenWindow<TalkView>(-1);
            if (UserData.Single.maxUnlockLevel == FirstLevel) LoadNextLevel();
            else LoadSceneAnysc(Scene.HomeScene, LoadHomeUi);
        }

        /// <summary>Seconds between building a level and starting it.</summary>
        public const float StartDelay = 0.1f;

        /// <summary>Plays the player's current level (read now): see <see cref="LoadNextLevel(int, Action)"/>.</summary>
        public static void LoadNextLevel(Action call = null) => LoadNextLevel(UserData.Single.currLevel, call);

        /// <summary>Hides the speech bubble, then <see cref="PlayLevel"/>: the level is built and started 0.1 s later; then call.</summary>
        public static void LoadNextLevel(int level, Action call = null)
        {
            TalkView.CloseTalk();
            PlayLevel(level, call);
        }

        /// <summary>
        /// Loads the game scene if needed, builds the level (stored as current) and starts that very object
        /// 0.1 s later; then call. A level replaced before its start is not started (its replacement is).
        /// </summary>
        public static void PlayLevel(int level, Action call = null) =>
            LoadSceneAnysc(Scene.GameScene, () => BuildAndStart(level, call));

        static void BuildAndStart(int level, Action call)
        {
            var built = BuildLevel(level);
            if (built == null) return;
            if (!EngineObject.IsAlive(Persistence.Ins))
            {
                Log.Error("API: no persistent object to start the level");
                return;
            }
            Persistence.Ins.StartRoutine(StartAfterDelay(built, call));
        }

        static IEnumerator StartAfterDelay(MapBase level, Action call)
        {
            yield return new WaitSeconds(StartDelay);
            if (!EngineObject.IsAlive(level))
            {
                Log.Warning("LoadNextLevel: no level to start");
                yield break;
            }
            // A newer load replaced it meanwhile: that one starts on its own delay.
            if (level != MapBase.ins) yield break;
            level.OnStart();
            call?.Invoke();
        }

        /// <summary>Loads a scene, closes every bulk-closable window, then runs call. The extra arguments are not used.</summary>
        public static void LoadSceneAnysc(Scene scene, Action call = null, params object[] args)
        {
            Persistence.LoadScene((int)scene, () =>
            {
                UiHandle.CloseAllWindows();
                call?.Invoke();
            });
        }

        /// <summary>
        /// Replaces the level object with the one of a level number (0: the current level) and stores it
        /// as current; the level is built, not started. A number below the first level is read as the first.
        /// </summary>
        public static void LoadLevel(int level = 0, Action call = null)
        {
            if (BuildLevel(level) != null) call?.Invoke();
        }

        /// <summary>What <see cref="LoadLevel"/> does, answering the built level (null, logged, when none was built).</summary>
        static MapBase BuildLevel(int level)
        {
            var user = UserData.Single;
            if (level == 0) level = user.currLevel;
            if (level < FirstLevel) level = FirstLevel;
            string cfg = GetCfgLevel(level);
            user.currLevel = level;
            UserData.Commit();

            var old = MapBase.ins;
            if (EngineObject.IsAlive(old))
            {
                try { old.Clear(); }
                catch (Exception e) { Log.Error("LoadLevel: clearing the previous level failed: " + e); }
                SceneObject.Destroy(old.SceneObject);
            }
            MapBase.ins = null;

            var row = LevelTemplate.Tem(cfg, 1);
            if (row == null)
            {
                Log.Error($"LoadLevel: no level row '{cfg}:1'");
                return null;
            }
            string name = MapName(row);
            var read = StartupTrace.Start();
            // Read ahead on a worker while the house was up: wait for it rather than read the file twice.
            string path = name.Length > 0 ? MapFolder + name : null;
            if (path != null) LevelPreparation.Join(path);
            var template = path != null ? Resources.Load<SceneObject>(path) : null;
            var copying = StartupTrace.Start();
            if (template == null)
            {
                Log.Error($"LoadLevel: no level asset '{MapFolder}{name}' for type {row.type} of '{cfg}:1'");
                return null;
            }
            var built = SceneObject.Instantiate(template);
            if (StartupTrace.Enabled) TraceBuild(name, read, copying, StartupTrace.Start());
            var map = EngineObject.IsAlive(MapBase.ins) ? MapBase.ins : built?.GetComponent<MapBase>();
            if (map == null)
            {
                Log.Error($"LoadLevel: '{MapFolder}{name}' has no level component");
                if (built != null) SceneObject.Destroy(built);
                return null;
            }
            map.cfgLevel = int.Parse(cfg, NumberStyles.Integer, CultureInfo.InvariantCulture);
            UseLevelCamera(built);
            return map;
        }

        /// <summary>The level asset's name of a level row's kind; empty for a kind without one.</summary>
        static string MapName(LevelTemplate row) =>
            row.type >= 0 && row.type < Define.mapName.Length ? Define.mapName[row.type] : "";

        /// <summary>The template a level number builds ("Map/NAME"); null when its row or kind has none.</summary>
        public static string LevelTemplatePath(int level)
        {
            var row = LevelTemplate.Tem(GetCfgLevel(level), 1);
            string name = row == null ? "" : MapName(row);
            return name.Length > 0 ? MapFolder + name : null;
        }

        /// <summary>
        /// A traced run's line for a level built: reading its template (from the cache when it was read
        /// before), and its instantiation, the copy and the wake apart.
        /// </summary>
        static void TraceBuild(string name, StartupTrace.Lap read, StartupTrace.Lap copying, StartupTrace.Lap done)
        {
            double copy = StartupTrace.Lap.Ms(copying.At, StartupTrace.CopiedAt);
            double wake = StartupTrace.Lap.Ms(StartupTrace.CopiedAt, done.At);
            StartupTrace.Write($"level {name}: read {read.To(copying)}; instantiate {copying.To(done)}: copy {copy:0.00} ms, wake {wake:0.00} ms");
        }

        /// <summary>
        /// A level that brings its own camera is drawn by that camera alone: the scene's main camera
        /// (tagged "MainCamera", outside every level) is off while such a level is up, and on again for
        /// a level without one.
        /// </summary>
        static void UseLevelCamera(SceneObject level)
        {
            bool own = level.GetComponentInChildren<Camera>(true) != null;
            foreach (var cam in SceneObject.FindComponents<Camera>(includeInactive: true))
                if (cam.SceneObject.Tag == Camera.MainCameraTag && cam.GetComponentInParent<MapBase>() == null)
                    cam.Enabled = !own;
        }

        /// <summary>
        /// The configuration id ("1001".."1060") of a level number: the sixty configurations repeat from
        /// level 1061 on. Numbers below the first level (a damaged or unset store) give the first one.
        /// </summary>
        public static string GetCfgLevel(int level)
        {
            if (level < FirstLevel) level = FirstLevel;
            int n = (level - 1000) % Define.LEVEL_CNT;
            if (n == 0) n = Define.LEVEL_CNT;
            return (n > 9 ? "10" : "100") + n.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The configuration id of the level in play (the live level object's); 0 when none.</summary>
        public static int LevelInPlay => EngineObject.IsAlive(MapBase.ins) ? MapBase.ins.cfgLevel : 0;

        /// <summary>
        /// A level was won (its window opened): the next day becomes the current level and is stored, and
        /// a date the level's row brings becomes pending. cfgLevel 0 (no level in play) only advances the day.
        /// </summary>
        public static void LevelWon(int cfgLevel)
        {
            var row = cfgLevel > 0 ? LevelTemplate.Tem(cfgLevel, 1) : null;
            if (row != null && !string.IsNullOrEmpty(row.date)) Home.isAppointmentOpen = cfgLevel;
            var user = UserData.Single;
            user.currLevel = user.currLevel + 1;
            UserData.Commit();
        }

        /// <summary>
        /// The player left the level-won window of the level with this configuration id (0: none) by its
        /// back button (back) or its decline button: the furniture delivery when the level offers a piece,
        /// else the house with its home window (back, or a date pending) or the furniture window in its
        /// result mode, whose start button begins the next level.
        /// </summary>
        public static void LevelWonLeft(int cfgLevel, bool back)
        {
            var row = cfgLevel > 0 ? LevelTemplate.Tem(cfgLevel, 1) : null;
            var piece = row != null ? DeliveredPiece(row.furniture) : null;
            if (piece != null)
            {
                UiHandle.CloseWindow<EndView>();
                MaskView.Create(() => DeliverAtFullWhite(piece), null);
                return;
            }
            if (back || Home.isAppointmentOpen >= 1) LoadSceneAnysc(Scene.HomeScene, LoadHomeUi);
            else LoadSceneAnysc(Scene.HomeScene, OpenFurnitureResult);
        }

        static void DeliverAtFullWhite(FurnitureTemplate piece)
        {
            Express.furniture = piece;
            LoadSceneAnysc(Scene.Express);
        }

        static void OpenFurnitureResult() => UiHandle.OpenWindow<FurnitureView>(-1, "");

        /// <summary>
        /// The player left a furniture reward (the tip or the unlocked piece): the house loads, the reward
        /// window closes and the furniture window opens in its result mode with the piece key ("" for none).
        /// </summary>
        public static void FurnitureRewardLeft(string key, Action closeWindow) =>
            LoadSceneAnysc(Scene.HomeScene, () =>
            {
                closeWindow?.Invoke();
                UiHandle.OpenWindow<FurnitureView>(-1, key ?? "");
            });

        /// <summary>
        /// The furniture a won level delivers: none for "", a drawn piece for "1", else the named piece
        /// unless the player has it already (then a drawn one). Null when nothing is left to deliver.
        /// </summary>
        static FurnitureTemplate DeliveredPiece(string furniture)
        {
            if (string.IsNullOrEmpty(furniture)) return null;
            var data = UserData.Single.furniture;
            if (furniture != "1")
            {
                var named = FurnitureTemplate.Tem(furniture);
                if (named == null)
                {
                    Log.Warning($"EndView: no furniture '{furniture}' to deliver");
                    return null;
                }
                if (!data.CheckHas(furniture)) return named;
            }
            string drawn = data.RandomFurnitureId(true, true, false);
            return string.IsNullOrEmpty(drawn) ? null : FurnitureTemplate.Tem(drawn);
        }

        /// <summary>In the house after a return: a pending date, else the opening cut-scene, else the home window.</summary>
        public static void LoadHomeUi()
        {
            if (Home.isAppointmentOpen > 0)
            {
                var home = Home.Ins;
                if (EngineObject.IsAlive(home)) home.AppiontmentBegin();
                else Log.Warning("LoadHomeUi: a date is pending but the house is not loaded");
            }
            else if (Home.isOpeningPlot)
            {
                var home = Home.Ins;
                if (EngineObject.IsAlive(home)) home.OpeningPlot();
            }
            else UiHandle.OpenWindow<HomeView>(-1);
        }
    }
}

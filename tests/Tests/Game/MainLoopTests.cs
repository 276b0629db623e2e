using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;
using Tests.Levels;

namespace Tests.GameFlow
{
    /// <summary>Wins a moment after it starts: stands in for the level kinds the main-loop test does not play.</summary>
    public class StandInLevel : MapBase
    {
        public const float WinAfter = 1f;

        public override void OnStart()
        {
            base.OnStart();
            StaticUtils.DelayToDo(this, WinAfter, () => UiHandle.OpenWindow<EndView>(-1));
        }
    }

    /// <summary>
    /// The main loop as a new player meets it, over the real game, scenes and assets: the consent panel,
    /// the loading bar, levels 1001 and 1002 played by hand, the house between levels (START, the walk,
    /// the white fade), the level-won window left by either button, the first level that delivers
    /// furniture, the signed delivery note, the furniture window and a purchase; then the game is
    /// closed and started again on the same data folder.
    /// </summary>
    public sealed class MainLoopTests : GameSession
    {
        const string Photo = "8:1";
        const string Cells = "FurnitureView/Scroll/Viewport/Content/";

        readonly StandInAssets standIns;

        /// <summary>
        /// The repository's assets (linked, not copied). The guessing and placing levels are the real ones;
        /// every other kind is the stand-in, so levels 1003 (face drawing) and 1004 (sugar disc, the first
        /// row that delivers furniture) are reached and won on the real road without being played.
        /// </summary>
        public MainLoopTests() : this(new StandInAssets("StandInLevel.template.json", Define.mapName[1], Define.mapName[2])) { }

        MainLoopTests(StandInAssets assets) : base(Reachability.Reachable, assets.Folder) => standIns = assets;

        public override void Dispose()
        {
            base.Dispose();
            standIns.Dispose();
        }

        static UserData User => UserData.Single;

        static bool Shown<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        static int ActiveScene => SceneManager.ActiveSceneIndex;

        bool Launched() { lock (Logged) return Logged.Any(l => l.text == API.LaunchLogLine); }

        T WaitForLevel<T>(int cfg) where T : MapBase
        {
            Assert.True(Host.RunUntil(() => MapBase.ins is T t && t.cfgLevel == cfg && Persistence.viewType == 4, 12f),
                $"level {cfg} did not start (level {MapBase.ins?.GetType().Name} {MapBase.ins?.cfgLevel})");
            Assert.Equal((int)API.Scene.GameScene, ActiveScene);
            return (T)MapBase.ins;
        }

        /// <summary>One camera draws the scene (the UI camera aside): the level's own when it brings one, else the game scene's.</summary>
        static void OneSceneCamera(MapBase level, bool levelBringsOne)
        {
            var drawing = Camera.InDrawOrder().Where(c => c.SceneObject.Layer != 5 && c.TargetTexture == null).ToList();
            var cam = Assert.Single(drawing);
            Assert.Equal(levelBringsOne, cam.Transform.IsChildOf(level.Transform));
            Assert.Same(cam, Camera.Main);
        }

        /// <summary>Leaves the level-won window by its back button (or, after 3 s, by its decline button); the reward is credited once.</summary>
        void LeaveEndView(bool decline, int expectedNextLevel)
        {
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 10f), "no level-won window");
            Assert.Equal(expectedNextLevel, User.currLevel);
            int gold = User.gold;
            if (decline)
            {
                Host.RunSeconds(EndView.DeclineDelay + 0.1f);
                Assert.True(Host.Tap("EndView/@noThanks"));
            }
            else Assert.True(Host.Tap("EndView/@backBtn"));
            Assert.Equal(gold + Define.endAward, User.gold);
        }

        /// <summary>In the house with the home window: START, the camera move, the girl's walk to the level's spot, the white fade, the level.</summary>
        void StartFromHouse(int level)
        {
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && Shown<HomeView>(), 8f), "no home window in the house");
            Assert.Equal(level, User.currLevel);
            var view = UiHandle.GetWindow<HomeView>();
            Assert.Equal("DAY " + (level - 1000), view.node.dayText.Value);
            var home = Home.Ins;
            var girl = home.Girl;
            var from = girl.Position;
            int target = LevelTemplate.Tem(API.GetCfgLevel(level), 1).target;
            var spot = home.agentTarget[target];

            Assert.True(Host.Tap("HomeView/con/@begin"));
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.False(Shown<GoldView>());
            Assert.True(Host.RunUntil(() => home.isRoleMoving, 3f), "the girl did not set off");
            Host.RunSeconds(0.5f);
            Assert.True(Vector3.Distance(from, girl.Position) > 0.05f, "the girl does not move");
            Assert.True(Host.RunUntil(() => !home.isRoleMoving, 20f), "the walk did not end");
            var flat = new Vector3(girl.Position.X - spot.X, 0f, girl.Position.Z - spot.Z);
            Assert.True(flat.Length() < 0.5f, $"the girl stopped at {girl.Position}, her spot is {spot}");

            // The camera turns to her, then the white fade covers the screen before the game scene loads.
            Assert.True(Host.RunUntil(() => UiHandle.GetWindow<MaskView>() is MaskView m && m.SceneObject.ActiveInHierarchy && m.Alpha >= 0.999f, 4f),
                "no white fade");
            Assert.Equal((int)API.Scene.HomeScene, ActiveScene);
        }

        [Fact]
        public void A_new_player_plays_through_the_house_to_a_delivery_and_a_purchase_that_survive_a_restart()
        {
            // ---- boot on a fresh data folder: the consent panel, the loading bar, the launch
            Launch();
            Assert.Equal(0, ActiveScene);
            Assert.NotNull(SceneObject.FindByName(ApplicationScene.ConsentPanelPath));
            Host.RunSeconds(1f);
            Assert.False(Launched());
            Assert.True(Host.Tap("YSCanvas/Panel/Start"));
            Assert.NotNull(GameLoadingView.ins);
            Assert.True(Host.RunUntil(Launched, 4f), "the game did not launch");
            int startGold = User.gold;
            float startIntimacy = User.intimacy;

            // ---- 1001, the guessing tutorial: a new player goes straight into it
            var guess = WaitForLevel<Guess>(1001);
            Assert.Equal(API.FirstLevel, User.maxUnlockLevel);
            OneSceneCamera(guess, levelBringsOne: false);
            Player.PlayGuess(guess);
            LeaveEndView(decline: false, expectedNextLevel: 1002);

            // ---- back in the house: START walks the girl to the table and fades into 1002
            StartFromHouse(1002);
            OneSceneCamera(WaitForLevel<Place>(1002), levelBringsOne: true);
            Player.PlayPlace();

            // ---- declined: the house opens the furniture window in its result mode, whose NEXT starts 1003 at once
            LeaveEndView(decline: true, expectedNextLevel: 1003);
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && Shown<FurnitureView>(), 8f), "no furniture window");
            var furniture = UiHandle.GetWindow<FurnitureView>();
            Assert.True(furniture.isResultJump);
            Assert.Equal("NEXT", furniture.beginTex.Value);
            Assert.False(Shown<HomeView>());
            Assert.True(Host.Tap("FurnitureView/Begin"));
            WaitForLevel<StandInLevel>(1003);
            LeaveEndView(decline: false, expectedNextLevel: 1004);

            // ---- 1004 delivers a piece: from the level-won window through the white fade into the delivery scene
            StartFromHouse(1004);
            Assert.Equal("1", LevelTemplate.Tem(1004, 1).furniture);
            WaitForLevel<StandInLevel>(1004);
            LeaveEndView(decline: false, expectedNextLevel: 1005);
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.Express, 8f), "no delivery scene");
            var delivered = Express.furniture;
            Assert.NotNull(delivered);
            Assert.False(User.furniture.CheckHas(delivered.key), "the delivered piece is one the player has");
            Assert.True(Host.RunUntil(() => Shown<ExpresView>(), 10f), "the delivery note did not come up");
            var note = UiHandle.GetWindow<ExpresView>();
            Assert.Same(delivered, note.lat);
            Assert.False(note.node.Sure.ActiveSelf);

            // Signing reveals the accept button (which does nothing), then the decline button.
            Player.Sign(Express.ins);
            Assert.True(Express.ins.hasHandle, "the stroke did not sign the note");
            Assert.True(note.node.Sure.ActiveSelf);
            Host.RunSeconds(ExpresView.DeclineDelay + 0.1f);
            Assert.True(note.node.noThanks.ActiveSelf);
            Assert.True(Host.Tap("ExpresView/@noThanks"));
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && Shown<FurnitureView>(), 8f), "no furniture window after the delivery");
            furniture = UiHandle.GetWindow<FurnitureView>();
            Assert.True(furniture.isResultJump);
            Assert.True(CameraController.Instanse.mycamera.Orthographic);

            // ---- a purchase: the price once, +0.25 intimacy, the piece swapped in with its animation
            int gold = User.gold;
            Assert.Equal(startGold + 4 * Define.endAward, gold);
            var row = FurnitureTemplate.Tem(Photo);
            Assert.True(gold >= row.price, "the four rewards pay for the photo wall");
            Assert.Contains(Photo, User.furniture.getData);
            var home = Home.Ins;
            Assert.True(Vector3.Distance(Define.yuanPoint.p, home.homeCamera.Transform.Position) < 1e-3f, "the window is not over the top view");
            var anchor = home.things[Furniture.GroupOf(Photo)];
            Assert.True(Host.Tap(Cells + Photo));
            Assert.Equal(gold - row.price, User.gold);
            Assert.Equal(startIntimacy + FurnitureView.Intimacy, User.intimacy, 4);
            Assert.True(home.IsSwapping, "no swap animation");
            Assert.False(furniture.SceneObject.ActiveSelf);
            bool grew = false;
            Assert.True(Host.RunUntil(() =>
            {
                var piece = Piece(anchor, row.res);
                if (piece != null && piece.LocalScale.X > 0.05f && piece.LocalScale.X < 0.95f) grew = true;
                return !home.IsSwapping;
            }, 6f), "the swap did not end");
            Assert.True(grew, "the piece did not grow in");
            Assert.True(furniture.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.One, Piece(anchor, row.res).LocalScale);
            Host.RunSeconds(1f);
            Assert.Equal(gold - row.price, User.gold);
            Assert.Contains(Photo, User.furniture.useData);
            Assert.DoesNotContain(Photo, User.furniture.getData);
            Assert.DoesNotContain(Photo, furniture.getData);
            Assert.Empty(Errors());

            var expect = (gold: User.gold, intimacy: User.intimacy, level: User.currLevel, max: User.maxUnlockLevel,
                          skin: User.skinProcess, placed: User.furniture.useData.ToList(), offered: User.furniture.getData.ToList());
            Assert.Equal((1005, 1005), (expect.level, expect.max));

            // ---- the game is closed and started again on the same data folder
            Runtime.Quit();
            Runtime.Reset();
            DataFolders.Configure(Host.WritableFolder, Host.ShippedFolder, Host.TemporaryFolder);
            lock (Logged) Logged.Clear();
            GameBoot.Configure();
            GameBoot.Start();
            Host.Step();
            Assert.Null(SceneObject.FindByName(ApplicationScene.ConsentPanelPath));
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && Shown<HomeView>(), 8f), "a returning player is not taken to the house");
            Assert.Equal(expect.gold, User.gold);
            Assert.Equal(expect.intimacy, User.intimacy, 4);
            Assert.Equal(expect.level, User.currLevel);
            Assert.Equal(expect.max, User.maxUnlockLevel);
            Assert.Equal(expect.skin, User.skinProcess);
            Assert.Equal(expect.placed, User.furniture.useData);
            Assert.Equal(expect.offered, User.furniture.getData);
            Assert.Equal("DAY 5", UiHandle.GetWindow<HomeView>().node.dayText.Value);
            var rebuilt = Piece(Home.Ins.things[Furniture.GroupOf(Photo)], row.res);
            Assert.True(rebuilt != null, "the bought piece is not in the house after the restart");
            Assert.Equal(Vector3.One, rebuilt.LocalScale);
            Assert.Empty(Errors());
        }

        static Transform Piece(Transform anchor, string res)
        {
            for (int i = 0; i < anchor.ChildCount; i++)
                if (anchor.GetChild(i).Name.Contains(res, StringComparison.Ordinal)) return anchor.GetChild(i);
            return null;
        }
    }
}

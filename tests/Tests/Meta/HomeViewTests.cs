/*
 * Opens the home window in a HouseWorld, taps its buttons by scene path and checks what each tap
 * leads to. Each test builds its own world and opens the window through OpenHome, then steps or
 * runs the host, because the camera moves, walks and fades take frames. The last test goes on into
 * the shop and back to catch a return that is still under way when the next pull starts. UiHandle
 * and Persistence are read as statics, so each world is held in a using declaration and disposed
 * when its test ends.
 */
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Meta
{
    /// <summary>The home window over the house: day counter, badges, the four hand-overs, the return race.</summary>
    public class HomeViewTests
    {
        const string Con = "HomeView/con/";

        static HomeView OpenHome(HouseWorld w)
        {
            var view = UiHandle.OpenWindow<HomeView>(-1);
            Assert.NotNull(view);
            // One frame passes before the caller reads or taps anything in the new window.
            w.Host.Step();
            return view;
        }

        /// <summary>
        /// The mark object is expected to exist at all times: a badge that is off is a disabled
        /// Image, not a missing child.
        /// </summary>
        static bool Badge(HouseWorld w, string button) =>
            w.Host.Find(Con + button + "/mark").GetComponent<Image>().Enabled;

        [Theory]
        [InlineData(1001, "DAY 1")]
        [InlineData(1004, "DAY 4")]
        [InlineData(1075, "DAY 75")] // the counter does not cycle with the configurations
        public void The_day_counter_shows_the_current_level_minus_1000(int level, string text)
        {
            using var w = new HouseWorld(level: level);
            OpenHome(w);
            Assert.Equal(text, w.Host.Find(Con + "@begin/@dayText").GetComponent<Text>().Value);
            // Persistence.viewType is 1 with the home window up; the furniture shop sets it to 3,
            // as a later test checks.
            Assert.Equal(1, Persistence.viewType);
            Assert.True(HouseWorld.Shown<GoldView>() && HouseWorld.Shown<FavorView>());
            Assert.False(w.Host.Find(Con + "@oppo").ActiveSelf);
            Assert.Empty(w.Errors());
        }

        /// <summary>
        /// A price equal to the gold counts as affordable: 99 lights nothing, while 100 lights both
        /// badges. With 150 gold and outfit 1005 owned, the bookshelf at 100 still fits but the
        /// next outfit at 200 does not. With just the floor at 300 on offer, 100 gold lights the
        /// wardrobe alone.
        /// </summary>
        public static TheoryData<int, int[], string[], bool, bool> Badges() => new()
        {
            // gold, outfits owned beyond the first, offered pieces (null: the start offers), furniture badge, wardrobe badge
            { 0, new int[0], null, false, false },
            { 99, new int[0], null, false, false },
            { 100, new int[0], null, true, true },            // bookshelf 100, outfit 1005 at 100
            { 150, new[] { 1005 }, null, true, false },       // the next outfit costs 200
            { 100, new int[0], new[] { "12:2" }, false, true }, // only the floor (300) on offer
        };

        [Theory]
        [MemberData(nameof(Badges))]
        public void A_badge_shows_exactly_when_its_shop_has_something_affordable(int gold, int[] owned, string[] offers, bool furniture, bool skin)
        {
            using var w = new HouseWorld(gold);
            foreach (var k in owned) w.User.UnLock(k);
            if (offers != null)
            {
                // The starting offers are replaced, not added to; a bookshelf left on offer at 100
                // would light the badge and hide the floor's price.
                w.User.furniture.getData.Clear();
                w.User.furniture.getData.AddRange(offers);
            }
            OpenHome(w);
            Assert.Equal(furniture, Badge(w, "@furnitureBtn"));
            Assert.Equal(skin, Badge(w, "@skinBtn"));
        }

        [Fact]
        public void A_badge_is_evaluated_when_the_window_opens_not_while_it_is_shown()
        {
            using var w = new HouseWorld(gold: 0);
            var view = OpenHome(w);
            // 500 gold would pay for the bookshelf, yet the badge stays off until the window is
            // closed and opened again.
            w.User.gold = 500;
            w.Host.Step();
            Assert.False(Badge(w, "@furnitureBtn"));
            view.Close();
            OpenHome(w);
            Assert.True(Badge(w, "@furnitureBtn"));
        }

        [Fact]
        public void Furniture_closes_the_window_and_opens_the_shop_when_the_camera_arrives()
        {
            using var w = new HouseWorld();
            var view = OpenHome(w);
            Assert.True(w.Host.Tap(Con + "@furnitureBtn"));
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.False(HouseWorld.Shown<GoldView>());
            // The tap itself must not open the shop; it has to wait for the camera, which gets at
            // most 2 s here.
            Assert.False(HouseWorld.Shown<FurnitureView>());
            Assert.True(w.Host.RunUntil(HouseWorld.Shown<FurnitureView>, 2f));
            // The false value tells this entry from the one after a declined date, which opens the
            // same window in its result mode.
            Assert.False(UiHandle.GetWindow<FurnitureView>().isResultJump);
            Assert.Equal(3, Persistence.viewType);
        }

        [Fact]
        public void Wardrobe_leaves_no_window_until_the_walk_and_fade_end()
        {
            using var w = new HouseWorld();
            var view = OpenHome(w);
            Assert.True(w.Host.Tap(Con + "@skinBtn"));
            Assert.False(view.SceneObject.ActiveSelf);
            // Half a second in, she is still on her way, so a wardrobe window that opened with the
            // tap would be caught here.
            w.Host.RunSeconds(0.5f);
            Assert.False(w.Opened<SkinView>());
            Assert.True(w.Host.RunUntil(() => w.Opened<SkinView>(), 20f));
        }

        [Fact]
        public void Settings_opens_over_the_home_window()
        {
            using var w = new HouseWorld();
            var view = OpenHome(w);
            Assert.True(w.Host.Tap(Con + "@setting"));
            Assert.True(w.Opened<SettingView>());
            // Settings is the one button of the four that leaves the home window active
            // underneath.
            Assert.True(view.SceneObject.ActiveSelf);
        }

        [Fact]
        public void Start_closes_the_window_and_the_level_loads_after_the_walk()
        {
            using var w = new HouseWorld(level: 1004);
            var view = OpenHome(w);
            Assert.True(w.Host.Tap(Con + "@begin"));
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.False(HouseWorld.Shown<FavorView>());
            Assert.True(w.Host.RunUntil(() => SceneManager.ActiveSceneIndex == 2, 30f));
            // Starting a level must not move the day on: currLevel is still 1004 once the scene
            // has loaded.
            Assert.Equal(1004, w.User.currLevel);
        }

        [Theory]
        [InlineData(0.0f)]  // as soon as the home window is back
        [InlineData(0.1f)]
        public void Pulling_right_after_a_return_keeps_the_roof_and_front_wall_hidden(float wait)
        {
            using var w = new HouseWorld();
            OpenHome(w);
            Assert.True(w.Host.Tap(Con + "@furnitureBtn"));
            Assert.True(w.Host.RunUntil(HouseWorld.Shown<FurnitureView>, 2f));
            Assert.True(w.Host.Tap("FurnitureView/BackBtn"));
            Assert.True(w.Host.RunUntil(HouseWorld.Shown<HomeView>, 2f)); // before the return's last steps
            w.Host.RunSeconds(wait);
            // Guards the test's premise: if the return had already finished, no late step could
            // bring the roof back during the pull and the loop below would prove nothing.
            Assert.True(w.Home.IsReturnPending);
            Assert.True(w.Host.Tap(Con + "@furnitureBtn"));

            // Every frame of the pull and of the shop after it: no roof, no front wall.
            var home = w.Home;
            // The check comes before the step, so the state left by the tap is covered as well as
            // the frames that follow over 2.5 s of game time.
            for (float t = 0; t < 2.5f; t += Time.Delta)
            {
                Assert.False(home.roofMat.Enabled, $"the roof is back {t:0.00} s into the pull");
                Assert.False(home.formerWal.ActiveSelf, $"the front wall is back {t:0.00} s into the pull");
                w.Host.Step();
            }
            Assert.True(HouseWorld.Shown<FurnitureView>());
            Assert.True(CameraController.Instanse.mycamera.Orthographic);
        }
    }
}

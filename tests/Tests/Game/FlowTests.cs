/*
 * Drives the booted game frame by frame and checks how levels, scenes, delayed calls, click hooks
 * and the loading window behave together. Tests that need a running level go through
 * LaunchToFirstLevel, which returns once the first fixture level has started. After that they call
 * the game's API and step the host, because level starts, scene loads and object destruction
 * complete in later frames. FixtureLevel.Built is the shared record: its last element is the
 * newest level, and the counters on it tell whether that level was started or cleared.
 */
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.GameFlow
{
    /// <summary>Scene and level flow over the real scenes, with the fixture level.</summary>
    public class FlowTests : GameHostTest
    {
        /// <summary>
        /// Levels from 1001 on repeat every sixty: 1001 + (level - 1001) % 60. So 1061 gives
        /// remainder 0 and configuration 1001, while 2000 gives 999 % 60 = 39 and configuration
        /// 1040. Lower numbers need their own case, since the remainder of a negative number is
        /// negative in C#.
        /// </summary>
        [Theory]
        [InlineData(1001, "1001")]
        [InlineData(1009, "1009")]
        [InlineData(1010, "1010")]
        [InlineData(1060, "1060")]
        [InlineData(1061, "1001")]
        [InlineData(1070, "1010")]
        [InlineData(1120, "1060")]
        [InlineData(2000, "1040")]
        [InlineData(1000, "1001")]   // below the first level: a damaged or unset store
        [InlineData(0, "1001")]
        [InlineData(-40, "1001")]
        public void GetCfgLevel_maps_level_numbers_to_the_sixty_configurations(int level, string cfg)
        {
            Assert.Equal(cfg, API.GetCfgLevel(level));
        }

        /// <summary>Boots with a passed marker and runs to the first level of a new player.</summary>
        FixtureLevel LaunchToFirstLevel()
        {
            WriteMarker("True");
            Boot();
            // Being built is not enough, as the start follows later; a test that went on too early
            // would find its first level still waiting to start.
            Assert.True(Host.RunUntil(() => FixtureLevel.Built.Count > 0 && FixtureLevel.Built[^1].Starts > 0, 5f));
            return FixtureLevel.Built[^1];
        }

        [Fact]
        public void The_level_starts_a_tenth_of_a_second_after_it_is_built_and_sets_the_view()
        {
            WriteMarker("True");
            Boot();
            Assert.True(Host.RunUntil(() => FixtureLevel.Built.Count > 0, 4f));
            var level = FixtureLevel.Built[0];
            float built = Time.Elapsed;
            Assert.Equal(0, level.Starts);
            Assert.True(Host.RunUntil(() => level.Starts > 0, 1f));
            // The start falls on a frame boundary, so it may come up to two frames late; the 1e-4
            // allows for float rounding.
            Assert.InRange(Time.Elapsed - built, 0.1f - 1e-4f, 0.1f + 2 * HeadlessHost.FixedDelta);
            Assert.Equal(4, Persistence.viewType);
            // The game scene's own builder left the flow's level standing.
            Assert.Single(FixtureLevel.Built);
        }

        [Fact]
        public void LoadNextLevel_in_the_game_scene_replaces_the_level_without_a_load()
        {
            var first = LaunchToFirstLevel();
            int loads = 0;
            // The delegate is kept in a variable so that the finally block can remove the same one
            // from the static event, even when an assertion fails.
            Action<Scene> counter = _ => loads++;
            SceneManager.Loaded += counter;
            try
            {
                // 1075 maps to configuration 1001 + 74 % 60 = 1015. The stored number must stay
                // 1075, since the mapping picks a template and does not change the player's
                // progress.
                UserData.Single.currLevel = 1075;
                bool called = false;
                API.LoadNextLevel(() => called = true);
                // Clear runs inside the call itself, before any frame is stepped; the destruction
                // needs the step below.
                Assert.Equal(1, first.Clears);
                Host.Step();
                Assert.False(first);  // destroyed at the end of the frame
                var second = FixtureLevel.Built[^1];
                Assert.NotSame(first, second);
                Assert.Equal(1015, second.cfgLevel);
                Assert.Same(second, MapBase.ins);
                Assert.True(Host.RunUntil(() => called, 1f));
                Assert.Equal(1, second.Starts);
                Assert.Equal(0, loads);
                Assert.Equal(1075, UserData.Single.currLevel);
            }
            finally { SceneManager.Loaded -= counter; }
        }

        [Fact]
        public void A_second_level_load_within_the_start_delay_starts_only_the_newer_level_once()
        {
            LaunchToFirstLevel();
            int calls = 0;
            API.LoadNextLevel(1002, () => calls++);
            var older = FixtureLevel.Built[^1];
            // One frame is about 1/60 s, well inside the 0.1 s start delay, so the older level is
            // still waiting when the next load replaces it.
            Host.Step();
            API.LoadNextLevel(1003, () => calls++);
            var newer = FixtureLevel.Built[^1];
            Assert.NotSame(older, newer);
            Host.RunSeconds(0.5f);
            // The replaced level must lose both its start and its callback, which is why calls
            // ends at 1 and not 2.
            Assert.Equal(0, older.Starts);
            Assert.Equal(1, newer.Starts);
            Assert.Equal(1, calls);
            Assert.Equal(1003, UserData.Single.currLevel);
        }

        /// <summary>
        /// An asked level of 0 falls back to the current one. 1122 gives 1001 + 121 % 60 = 1002 as
        /// the configuration but is stored as 1122. A result below 1001, as with 900, is replaced
        /// by 1001 before it is stored, and the current level is not used instead.
        /// </summary>
        [Theory]
        [InlineData(1075, 0, 1015, 1075)]   // 0 is the current level
        [InlineData(1075, 1122, 1002, 1122)]
        [InlineData(0, 0, 1001, 1001)]      // a damaged store plays, and stores, the first level
        [InlineData(1075, 900, 1001, 1001)]
        public void LoadLevel_builds_the_configuration_and_stores_the_level(int current, int asked, int cfg, int stored)
        {
            LaunchToFirstLevel();
            // Written under its store key and not through UserData, so that the row's raw number,
            // 0 included, is what the store holds.
            Prefs.SetInt("currlevelId", current);
            API.LoadLevel(asked);
            var level = FixtureLevel.Built[^1];
            Assert.Equal(cfg, level.cfgLevel);
            Assert.Equal(stored, UserData.Single.currLevel);
            // No frame has been stepped since the load, so the start delay cannot have run out.
            Assert.Equal(0, level.Starts);  // built, not started
        }

        [Fact]
        public void Leaving_the_game_scene_destroys_the_level_without_clearing_it()
        {
            var level = LaunchToFirstLevel();
            bool home = false;
            API.LoadSceneAnysc(API.Scene.HomeScene, () => home = true);
            Assert.True(Host.RunUntil(() => home, 1f));
            // An engine object converts to false once it is destroyed, although the C# reference
            // is still not null.
            Assert.False(level);
            Assert.Equal(0, level.Clears);
            // The next build finds no live level and clears nothing.
            API.LoadLevel(1002);
            Assert.Equal(0, level.Clears);
        }

        [Fact]
        public void Bulk_closing_after_a_scene_change_leaves_the_loading_window_open()
        {
            LaunchToFirstLevel();
            bool removed = false;
            GameLoadingView.Create(() => removed = true);
            bool done = false;
            API.LoadSceneAnysc(API.Scene.Express, () => done = true);
            Assert.True(Host.RunUntil(() => done, 1f));
            Assert.Equal((int)API.Scene.Express, SceneManager.ActiveSceneIndex);
            Assert.True(GameLoadingView.ins);
            Assert.True(GameLoadingView.ins.SceneObject.ActiveInHierarchy);
            GameLoadingView.Remove();
            // Remove runs the callback before it returns, so no frame is needed in between.
            Assert.True(removed);
        }

        [Fact]
        public void Loading_the_active_scene_runs_the_continuation_at_once()
        {
            LaunchToFirstLevel();
            bool ran = false;
            Persistence.LoadScene((int)API.Scene.GameScene, () => ran = true);
            // No frame is stepped after LoadScene, so the continuation must have run inside the
            // call.
            Assert.True(ran);
        }

        [Fact]
        public void Delayed_calls_survive_a_scene_change_and_halt_with_time()
        {
            LaunchToFirstLevel();
            int calls = 0;
            Persistence.DelayInvoke(0.5f, () => calls++);
            API.LoadSceneAnysc(API.Scene.HomeScene);
            // With a scale of 0 frames still pass but game time stands still, so a second of
            // frames must not use up the 0.5 s delay.
            Time.Scale = 0f;
            Host.RunSeconds(1f);
            Assert.Equal(0, calls);
            Time.Scale = 1f;
            Host.RunSeconds(0.6f);
            Assert.Equal(1, calls);
        }

        [Fact]
        public void Frame_timers_advance_once_per_frame_in_game_time()
        {
            LaunchToFirstLevel();
            int fired = 0;
            TimerHandle.Ins.Add(0.5f, 1, () => fired++);
            // A timer advanced twice per frame would fire after about 0.25 s and fail the first
            // check; 0.45 s + 0.1 s then passes the 0.5 s mark once.
            Host.RunSeconds(0.45f);
            Assert.Equal(0, fired);
            Host.RunSeconds(0.1f);
            Assert.Equal(1, fired);

            Persistence.viewType = 1;
            float before = Persistence.homeTime;
            Host.Step(30);
            // Thirty frames make about 0.5 s; counting twice per frame would give about 1 s.
            Assert.InRange(Persistence.homeTime - before, 0.49f, 0.51f);
        }

        [Fact]
        public void One_click_feedback_hook_runs_before_the_handler()
        {
            LaunchToFirstLevel();
            // A second waking (as after a reload) must not double it.
            new SceneObject("Second").AddComponent<Persistence>();
            Assert.Single(EventHandle.EventBase.globalCall!.GetInvocationList());

            var order = new List<string>();
            // A multicast delegate calls its handlers in the order they were added, so this one
            // joins the game's own and shows when the hook runs relative to the click handler.
            EventHandle.EventBase.globalCall += () => order.Add("hook");
            var canvas = new SceneObject("ClickCanvas");
            canvas.AddComponent<Engine.UI.Canvas>();
            var button = new SceneObject("Button");
            button.Transform.SetParent(canvas.Transform, false);
            button.AddComponent<Engine.UI.RectTransform>().Stretch();
            button.AddComponent<Engine.UI.Image>();
            EventHandle.Add<EventHandle.Click>(button.Transform, _ => order.Add("handler"));
            Assert.True(Host.Tap("ClickCanvas/Button"));
            Assert.Equal(new[] { "hook", "handler" }, order);
        }

        [Fact]
        public void A_second_loading_window_replaces_the_first()
        {
            LaunchToFirstLevel();
            int first = 0, second = 0;
            GameLoadingView.Create(() => first++);
            var earlier = GameLoadingView.ins;
            GameLoadingView.Create(() => second++);
            Host.Step();
            Assert.False(earlier);
            Assert.Single(SceneObject.FindComponents<GameLoadingView>());
            GameLoadingView.Remove();
            // The second Remove finds no window and must do nothing; otherwise the second callback
            // would be counted twice.
            GameLoadingView.Remove();
            // A replaced window drops its callback without running it, so first stays 0.
            Assert.Equal((0, 1), (first, second));
            Host.Step();
            Assert.Empty(SceneObject.FindComponents<GameLoadingView>());
        }

        [Fact]
        public void Remove_clears_the_window_before_the_callback_so_a_new_bar_survives()
        {
            LaunchToFirstLevel();
            GameLoadingView seenInCallback = null;
            GameLoadingView.Create(() =>
            {
                // The static reference must already be null here. If Remove cleared it after the
                // callback, it would also wipe out the window created on the next line.
                seenInCallback = GameLoadingView.ins;
                GameLoadingView.Create(null);
            });
            GameLoadingView.Remove();
            Assert.Null(seenInCallback);
            Host.Step();
            Assert.True(GameLoadingView.ins);
            Assert.Single(SceneObject.FindComponents<GameLoadingView>());
        }
    }
}

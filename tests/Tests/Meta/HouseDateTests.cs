/*
 * Plays the house's date and opening cut-scenes and checks what follows when each one ends.
 * EnterHouse boots a returning player and closes the home window; BeginDate then sets a pending
 * date and calls API.LoadHomeUi, which plays the invitation instead of opening that window. Tests
 * end a cut-scene by stopping home.pd or by passing a name to OnCutsceneStopd, whose suffix picks
 * the follow-up: _1 the prompt, _2 the walk to the date, _3 the furniture window. The pending
 * date, the opening flag, the random source and Application.IsPlaying are static, so the order in
 * which a test sets and restores them matters.
 */
using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;
using Tests.GameFlow;

namespace Tests.Meta
{
    /// <summary>Always answers one value from integer ranges: picks the opening cut-scene a test wants.</summary>
    sealed class FixedRandom : Random
    {
        readonly int value;
        public FixedRandom(int value) => this.value = value;
        /// <summary>
        /// The upper bound is exclusive, hence maxValue - 1: for a range of 1 to 5, a value of 4
        /// stays 4 and 9 becomes 4. The inner Math.Max covers an empty range such as 3 to 3, where
        /// Math.Clamp would otherwise get a maximum below its minimum and throw. Other overloads of
        /// Next still draw as usual.
        /// </summary>
        public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, Math.Max(minValue, maxValue - 1));
    }

    /// <summary>The date and opening pieces of the real house: what each cut-scene's end leads to, the prompt, the openings.</summary>
    public class HouseDateTests : GameHostTest
    {
        Home EnterHouse(int level = 1007)
        {
            WriteMarker("True");
            ReturningPlayer(level);
            Boot();
            // Waiting for the house alone is not enough: the home window must be up before it can
            // be closed, or it could open later in the middle of a test.
            Assert.True(Host.RunUntil(() => EngineObject.IsAlive(Home.Ins) && Shown<HomeView>(), 6f), "the house did not load");
            UiHandle.CloseWindow<HomeView>();
            return Home.Ins;
        }

        static bool Shown<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            // A window that is still found but has been destroyed, or is inactive itself or
            // through a parent, does not count as shown.
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        /// <summary>
        /// The pattern does not match null, so a mask window that was never opened counts as no
        /// fade.
        /// </summary>
        static bool Fading => UiHandle.GetWindow<MaskView>() is MaskView m && m.SceneObject.ActiveInHierarchy;

        /// <summary>A pending date of configuration 1006 (staging 1001), started as a return to the house starts it.</summary>
        Home BeginDate()
        {
            var home = EnterHouse();
            // Set only after entering: with a date pending the house plays the invitation instead
            // of showing the home window, and EnterHouse would time out waiting for that window.
            Home.isAppointmentOpen = 1006;
            API.LoadHomeUi();
            return home;
        }

        [Fact]
        public void The_pending_date_is_cleared_as_its_invitation_starts_so_the_next_entry_shows_the_home_window()
        {
            var home = BeginDate();
            Assert.Equal(0, Home.isAppointmentOpen);
            Assert.True(home.pd.IsPlaying);
            Assert.Equal("1001_1", home.pd.Asset.Name);
            Assert.Equal(new[] { "1001_1", "1001_2", "1001_3" }, Home.appointmentCutscenes);
            Assert.Equal("12002;12003", home.appointmentSelect);
            Assert.Equal(("Dating_0", 1001), (Appointment.appointmentScee, Appointment.appointmentId));
            Assert.False(Shown<HomeView>());
            // Stands for the next entry. Had the pending date been kept, this call would start the
            // invitation again instead of opening the home window.
            API.LoadHomeUi();
            Assert.True(Shown<HomeView>());
        }

        [Fact]
        public void The_prompts_decline_is_hidden_for_exactly_three_seconds()
        {
            EnterHouse();
            var prompt = UiHandle.OpenWindow<AppointmentSureView>(-1, "12002;12003");
            Assert.False(prompt.cancelBtn.ActiveSelf);
            Assert.True(prompt.vedioImg.ActiveSelf);
            // Brackets the delay from both sides: with 3 s the button is still hidden at 2.95 s
            // and shown at 3.05 s, which leaves room for whole frames.
            Host.RunSeconds(AppointmentSureView.CancelDelay - 0.05f);
            Assert.False(prompt.cancelBtn.ActiveSelf);
            Host.RunSeconds(0.1f);
            Assert.True(prompt.cancelBtn.ActiveSelf);
            // A second opening hides it again for its own 3 s.
            UiHandle.CloseWindow<AppointmentSureView>();
            // The checks below go through the first opening's reference, so they rely on the
            // window object being reused.
            UiHandle.OpenWindow<AppointmentSureView>(-1, "");
            Assert.False(prompt.cancelBtn.ActiveSelf);
            Host.RunSeconds(1f);
            Assert.False(prompt.cancelBtn.ActiveSelf);
        }

        [Fact]
        public void An_invitations_end_opens_the_prompt()
        {
            var home = BeginDate();
            // The name is passed in directly while the clip has not run to its end, which shows
            // that the follow-up hangs on the name.
            home.OnCutsceneStopd("1001_1");
            Assert.True(Shown<AppointmentSureView>());
            Assert.False(Fading);
        }

        [Fact]
        public void A_declines_end_resets_the_house_and_opens_the_furniture_window_in_result_mode_behind_the_fade()
        {
            var home = BeginDate();
            // Stopping the invitation opens the prompt. It is closed by hand so that the decline
            // can be started without waiting for its delayed button.
            home.pd.Stop();
            UiHandle.CloseWindow<AppointmentSureView>();
            home.PlayAppointmentCutscene((int)Home.AppointmentCutscene.No);
            Assert.Equal("1001_3", home.pd.Asset.Name);
            // Makes sure the staging has moved her away from her start; otherwise the equality
            // after the stop would hold without any reset.
            Assert.NotEqual(home.roleBeginPos, home.Girl.Position);
            home.pd.Stop();
            // The reset of girl, agent and camera happens within the Stop call, while the
            // furniture window comes later, behind the fade. A reset that waited for a later frame
            // would fail here.
            Assert.Equal(home.roleBeginPos, home.Girl.Position);
            Assert.True(home.agent.Enabled);
            Assert.Same(home.homeCamera.GetComponent<CameraController>(), CameraController.Instanse);
            Assert.True(Fading);
            Assert.False(Shown<FurnitureView>());
            Assert.True(Host.RunUntil(() => Shown<FurnitureView>(), 3f), "no furniture window");
            Assert.True(UiHandle.GetWindow<FurnitureView>().isResultJump);
            Assert.False(Shown<HomeView>());
        }

        [Fact]
        public void An_accepted_dates_end_walks_her_to_the_door_and_loads_the_game_scene_for_the_date()
        {
            var home = BeginDate();
            home.pd.Stop();
            // The staging's third child is the camera pose for the walk; its first child is where
            // the girl stands.
            var walkCamera = home.currDatingData.GetChild(2);
            home.OnCutsceneStopd("1001_2");
            Assert.True(Host.RunUntil(() => home.isRoleMoving, 3f), "she did not set off");
            // Checked once she is already walking, so the camera gets half a unit of slack around
            // the pose.
            Assert.True(Vector3.Distance(walkCamera.Position, home.homeCamera.Transform.Position) < 0.5f, "the camera did not take the walk's pose");
            var door = home.agentTarget[Home.DateWalkTarget];
            Assert.True(Host.RunUntil(() => !home.isRoleMoving, 15f), "the walk did not end");
            // Compares X and Z alone, so a height difference between the target and her position
            // does not count.
            Assert.True(Vector2.Distance(new Vector2(door.X, door.Z), new Vector2(home.Girl.Position.X, home.Girl.Position.Z)) < 0.3f);
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.GameScene, 6f), "the game scene did not load");
            // The scene index changes before the date's own object has to exist, so the object
            // gets a wait of its own.
            Assert.True(Host.RunUntil(() => EngineObject.IsAlive(Appointment.ins), 2f), "the date scene was not built");
            Assert.Equal("Dating_0", Appointment.ins.SceneObject.Name);
            Assert.True(Shown<AppointmentView>());
        }

        /// <summary>
        /// The names cover a suffix with no follow-up, a name with no suffix, and an empty name.
        /// </summary>
        [Theory]
        [InlineData("1001_7")]
        [InlineData("1001")]
        [InlineData("")]
        public void A_cut_scene_named_otherwise_ends_without_a_follow_up(string name)
        {
            var home = BeginDate();
            home.pd.Stop();
            // The stop above ended the invitation and opened the prompt; left open, it would make
            // the first check below fail whatever the name did.
            UiHandle.CloseWindow<AppointmentSureView>();
            home.OnCutsceneStopd(name);
            // Some follow-ups come late, such as the furniture window behind the fade, so time has
            // to pass before their absence means anything.
            Host.RunSeconds(2f);
            Assert.False(Shown<AppointmentSureView>());
            Assert.False(Shown<FurnitureView>());
            Assert.False(Shown<HomeView>());
            Assert.False(home.isRoleMoving);
            Assert.Equal((int)API.Scene.HomeScene, SceneManager.ActiveSceneIndex);
        }

        [Fact]
        public void A_stop_seen_outside_play_is_not_followed()
        {
            var home = BeginDate();
            // The flag is static and is turned off for the stop alone; the finally block puts it
            // back even on an exception, so later tests do not run with it off. In play, the same
            // stop would open the prompt.
            Application.IsPlaying = false;
            try { home.pd.Stop(); }
            finally { Application.IsPlaying = true; }
            Assert.False(Shown<AppointmentSureView>());
        }

        /// <summary>Each opening, picked by the draw; the ones that wait are tapped on.</summary>
        [Theory]
        [InlineData(1, false)]
        [InlineData(2, true)]
        [InlineData(3, false)]
        [InlineData(4, true)]
        public void An_opening_cut_scene_plays_at_a_home_entry_and_ends_in_the_home_window(int n, bool waitsForTap)
        {
            var home = EnterHouse();
            Home.isOpeningPlot = true;
            // The fixed draw goes in after the boot, so LoadHomeUi gets it and the boot does not;
            // the finally block resets the source for later tests. A draw of 2 must play open2.
            Rand.Use(new FixedRandom(n));
            try { API.LoadHomeUi(); }
            finally { TestRandom.Reset(); }
            Assert.True(home.pd.IsPlaying, "no opening cut-scene");
            Assert.Equal("open" + n, home.pd.Asset.Name);
            Assert.False(Home.isOpeningPlot);
            Assert.False(Shown<HomeView>());
            if (waitsForTap)
            {
                // A waiting cut-scene is held at speed 0 and still counts as playing, so IsPlaying
                // cannot tell that it waits. The 2 s that follow show that it does not go on by
                // itself; the tap sets the speed back to 1.
                Assert.True(Host.RunUntil(() => home.pd.Speed == 0f, 4f), "the cut-scene did not wait");
                Host.RunSeconds(2f);
                Assert.True(home.pd.IsPlaying);
                Assert.False(Shown<HomeView>());
                Assert.True(Host.Tap("CutsceneTap/Area"), "the tap area takes no tap");
                Assert.Equal(1f, home.pd.Speed);
            }
            Assert.True(Host.RunUntil(() => Shown<HomeView>(), 8f), "the opening did not end in the home window");
            Assert.False(home.pd.IsPlaying);
            Assert.False(SceneObject.FindByName("CutsceneTap") != null, "the tap area stayed up");
            var errors = Errors();
            Assert.True(errors.Count == 0, string.Join(" | ", errors));
        }
    }
}

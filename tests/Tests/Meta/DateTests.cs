using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;
using Tests.Levels;

namespace Tests.Meta
{
    /// <summary>The real game booted headless over the repository's assets, the log and the bubble's talks captured.</summary>
    public abstract class RealGameTest : GameSession
    {
        /// <summary>Talk keys and seconds of the timed talk-table talks (the cut-scenes' talk clips).</summary>
        protected readonly List<(string key, float seconds)> TableTalks = new List<(string, float)>();
        readonly object owner = new object();

        /// <summary>Boots a new player (who starts in the first level) and listens to the timed talks.</summary>
        protected void Boot()
        {
            LaunchPassed();
            Assert.True(Host.RunUntil(() => MapBase.ins is Guess g && g.currLevelTemplete != null, 8f), "the first level did not start");
            MsgHandle.Add<string, Vector3, float>(Define.Msg.TALK_By_TalkTemplete_WithTime, (k, _, s) => TableTalks.Add((k, s)), owner);
        }

        /// <summary>Starts a level through the level flow and waits until it plays.</summary>
        protected MapBase Load(int level)
        {
            var old = MapBase.ins;
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
            int cfg = int.Parse(API.GetCfgLevel(level), CultureInfo.InvariantCulture);
            Assert.True(Host.RunUntil(() => MapBase.ins != old && MapBase.ins != null && MapBase.ins.cfgLevel == cfg && Persistence.viewType == 4, 4f),
                $"level {level} did not start");
            return MapBase.ins;
        }

        /// <summary>Plays a started level of the kinds that unlock the first dates to its level-won window.</summary>
        protected void Win(MapBase level)
        {
            switch (level)
            {
                case GuessTheAction g: Player.PlayCharade(g); break;
                case Guess g: Player.PlayGuess(g); break;
                case Place: Player.PlayPlace(); break;
                default: throw new InvalidOperationException("no way to win a " + level.GetType().Name);
            }
        }

        protected static bool Shown<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        protected static bool InHouse => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene && EngineObject.IsAlive(Home.Ins);

        protected void NoErrors()
        {
            var errors = Errors();
            Assert.True(errors.Count == 0, "errors logged: " + string.Join(" | ", errors));
        }

        public override void Dispose()
        {
            MsgHandle.Remove(Define.Msg.TALK_By_TalkTemplete_WithTime, owner);
            base.Dispose();
        }
    }

    /// <summary>
    /// A won date-unlocking day on the real road: the level-won window is left, the house plays the
    /// date's invitation instead of opening the home window, the prompt's accept does nothing, its
    /// decline (after 3 s) plays the closing cut-scene, and the furniture window in its result mode
    /// starts the next day.
    /// </summary>
    public class DateRoadTests : RealGameTest
    {
        public static TheoryData<int, string, bool> Days => new TheoryData<int, string, bool>
        {
            { 1006, "1001", true },
            { 1006, "1001", false },
            { 1011, "1002", true },
            { 1016, "1003", false },
        };

        [Theory]
        [MemberData(nameof(Days))]
        public void A_won_date_day_plays_the_invitation_and_its_decline_leads_to_the_next_day(int level, string staging, bool decline)
        {
            Boot();
            var map = Load(level);
            Assert.False(string.IsNullOrEmpty(LevelTemplate.Tem(level, 1).date));
            Win(map);
            Assert.Equal(level, Home.isAppointmentOpen);
            Player.LeaveEndView(decline);

            // The house: the invitation plays at its staging, and the pending date is cleared at once.
            Assert.True(Host.RunUntil(() => InHouse && Home.Ins.pd.IsPlaying, 8f), "the invitation did not start in the house");
            var home = Home.Ins;
            Assert.Equal(staging + "_1", home.pd.Asset.Name);
            Assert.Equal(0, Home.isAppointmentOpen);
            Assert.False(Shown<HomeView>());
            var stagingPose = home.datingData[staging];
            Assert.Same(stagingPose, home.currDatingData);
            Assert.True(Vector3.Distance(stagingPose.GetChild(0).Position, home.Girl.Position) < 0.01f, "the girl is not at the staging");
            var row = LevelTemplate.Tem(level, 1);
            Assert.Equal(row.date.Split(':')[0], Appointment.appointmentScee);
            Assert.Equal(int.Parse(row.date.Split(':')[1], CultureInfo.InvariantCulture), Appointment.appointmentId);

            // She asks in a bubble and the camera closes in on her.
            Assert.True(Host.RunUntil(() => TableTalks.Count > 0, 2f), "the invitation said nothing");
            Assert.Equal("28", TableTalks[0].key);
            Assert.True(Host.RunUntil(() => TalkView.ins.con.ActiveSelf, 1f), "no bubble");
            Assert.Equal("please", home.ani.aniArr[0].CurrentState(0).Name);

            // The prompt: accept does nothing, decline shows after 3 s.
            Assert.True(Host.RunUntil(() => Shown<AppointmentSureView>(), 8f), "the prompt did not open");
            Assert.False(home.pd.IsPlaying);
            var prompt = UiHandle.GetWindow<AppointmentSureView>();
            Assert.False(prompt.cancelBtn.ActiveSelf);
            Assert.True(prompt.vedioImg.ActiveSelf);
            Assert.True(Host.Tap("AppointmentSureView/Sure"));
            Host.RunSeconds(1f);
            Assert.True(Shown<AppointmentSureView>());
            Assert.False(home.pd.IsPlaying);
            Assert.False(prompt.cancelBtn.ActiveSelf);
            Assert.True(Host.RunUntil(() => Host.IsHittable("AppointmentSureView/Cancel"), 2.5f), "no decline button");
            Assert.True(Host.Tap("AppointmentSureView/Cancel"));
            Assert.False(Shown<AppointmentSureView>());
            Assert.True(home.pd.IsPlaying);
            Assert.Equal(staging + "_3", home.pd.Asset.Name);

            // The closing cut-scene ends: the house resets, the white fade, the furniture window in its result mode.
            Assert.True(Host.RunUntil(() => Shown<FurnitureView>(), 10f), "no furniture window after the closing cut-scene");
            Assert.Contains(TableTalks, t => t.key == "30");
            var furniture = UiHandle.GetWindow<FurnitureView>();
            Assert.True(furniture.isResultJump);
            Assert.False(Shown<HomeView>());
            Assert.Equal(home.roleBeginPos, home.Girl.Position);
            Assert.Same(home.homeCamera.GetComponent<CameraController>(), CameraController.Instanse);
            Assert.Equal(level + 1, UserData.Single.currLevel);

            // Its start button starts the next day.
            Assert.True(Host.RunUntil(() => Host.IsHittable("FurnitureView/Begin"), 3f), "the start button takes no taps");
            Assert.True(Host.Tap("FurnitureView/Begin"));
            int next = int.Parse(API.GetCfgLevel(level + 1), CultureInfo.InvariantCulture);
            Assert.True(Host.RunUntil(() => MapBase.ins != null && MapBase.ins.cfgLevel == next && Persistence.viewType == 4, 6f), "the next day did not start");
            Assert.Equal(0, Home.isAppointmentOpen);
            NoErrors();
        }
    }
}

/*
 * Boots the game on a headless host and follows it from the consent panel through the loading
 * window to the launch. Inputs that the boot reads, such as the marker file, network state and
 * player settings, are prepared before Boot; the tests then tap, run the host forward and check
 * scenes, files and counts. Launch timing comes from the times of two log lines, not from a count
 * of steps. The marker file decides whether the panel shows, and the service's answer may be
 * written back to it.
 */
using System.Threading;
using Engine;
using TheGame;

namespace Tests.GameFlow
{
    /// <summary>From the first scene to the launch, as a player sees it.</summary>
    public class StartupTests : GameHostTest
    {
        /// <summary>
        /// The zero point of the launch timing. In the matrix the panel waits 5 s before the tap,
        /// so a line logged at boot instead of at the tap would put the launch far outside the 3 s
        /// range.
        /// </summary>
        const string StartLine = ApplicationScene.LogPrefix + "开始游戏";
        const float Frame = HeadlessHost.FixedDelta;

        public static IEnumerable<object[]> Matrix()
        {
            // marker file content (null: none), passed the check before
            var markers = new (string content, bool passed)[]
            {
                (null, false), ("", false), ("True", true), (" false ", false), ("garbage", false),
            };
            foreach (var (content, passed) in markers)
                foreach (bool online in new[] { true, false })
                    yield return new object[] { content, passed, online };
        }

        [Theory]
        [MemberData(nameof(Matrix))]
        public void Start_up_matrix(string marker, bool passed, bool online)
        {
            Online = online;
            WriteMarker(marker);
            Boot();

            Assert.Equal(!passed, Exists(ApplicationScene.ConsentPanelPath));
            if (!passed)
            {
                // Nothing happens behind the panel, however long the player waits.
                Host.RunSeconds(5f);
                Assert.Null(GameLoadingView.ins);
                Assert.Equal(0, Launches);
                Assert.True(Host.Tap("YSCanvas/Panel/Start"));
                Host.Step();
                Assert.False(Exists(ApplicationScene.ConsentPanelPath));
            }
            Assert.NotNull(GameLoadingView.ins);
            // The prompt needs both conditions: offline with "True" in the marker shows none,
            // while offline with "garbage" shows it after the tap.
            Assert.Equal(!online && !passed, Exists(ApplicationScene.NoNetworkPromptPath));

            float start = TimeOf(StartLine)!.Value;
            Assert.True(Host.RunUntil(() => Launches > 0, 4f));
            float launched = TimeOf(API.LaunchLogLine)!.Value;
            // Allows a tiny rounding error below 3 s and up to two frames above it, since the
            // launch can only fall on a frame.
            Assert.InRange(launched - start, 3f - 1e-4f, 3f + 2 * Frame);

            // Every later delay (offline second one, the login answer) finds no loading window.
            Host.RunSeconds(6f);
            Assert.Equal(1, Launches);
            Assert.Null(GameLoadingView.ins);
            Assert.Empty(SceneObject.FindComponents<GameLoadingView>());

            // Online, the desktop service answers "True"; offline the file keeps what it had (created empty).
            Assert.Equal(online ? "True" : marker ?? "", File.ReadAllText(MarkerPath));

            // A new player goes straight to the first level; the launch's load removed the panels.
            Assert.Equal((int)API.Scene.GameScene, SceneManager.ActiveSceneIndex);
            Assert.False(Exists(ApplicationScene.NoNetworkPromptPath));
            var level = Assert.Single(FixtureLevel.Built);
            Assert.Equal(1001, level.cfgLevel);
            Assert.Equal(1, level.Starts);
            Assert.Equal(1001, UserData.Single.currLevel);
        }

        [Fact]
        public void A_returning_player_goes_to_the_house()
        {
            WriteMarker("True");
            // The player's record must be in place before Boot: with it the launch goes to the
            // house, without it to level 1001, as in the matrix.
            ReturningPlayer(1005);
            Boot();
            Host.RunSeconds(3.5f);
            Assert.Equal(1, Launches);
            Assert.Equal((int)API.Scene.HomeScene, SceneManager.ActiveSceneIndex);
            Assert.Empty(FixtureLevel.Built);
            // The root and the persistent object outlive the load.
            Assert.True(Exists(VORLA.RZApplication.RootName));
            Assert.NotNull(Persistence.Ins);
        }

        public static IEnumerable<object[]> Answers() => new[]
        {
            // check answer, login message, delay (s), marker expected afterwards
            new object[] { null, null, 1f, "" },                       // silent service
            new object[] { "False", RealNameService.LoginSucceeded, 1f, "False" },
            new object[] { "maybe", "nope", 1f, "" },                  // garbage changes nothing
            new object[] { " TRUE ", RealNameService.LoginSucceeded, 1f, " TRUE " }, // stored as sent
            new object[] { "True", RealNameService.LoginSucceeded, 10f, "True" },  // after the launch
        };

        [Theory]
        [MemberData(nameof(Answers))]
        public void The_service_answer_never_moves_the_launch_and_is_stored_as_sent(string check, string login, float delay, string marker)
        {
            Boot();
            // With no marker file the panel holds the start, which leaves room to set the answers
            // here. After the tap could be too late, as the service is created within the next 1.6
            // s.
            RealNameService.Settings.CheckAnswer = check;
            RealNameService.Settings.LoginMessage = login;
            RealNameService.Settings.DelaySeconds = delay;
            Host.Tap("YSCanvas/Panel/Start");
            float start = TimeOf(StartLine)!.Value;

            Host.RunSeconds(1.6f);
            Assert.Equal(new[] { VORLA.RZApplication.RootName }, RealNameService.Settings.InitCalls);
            Assert.Equal(1, RealNameService.Settings.Created);

            Assert.True(Host.RunUntil(() => Launches > 0, 4f));
            Assert.InRange(TimeOf(API.LaunchLogLine)!.Value - start, 3f - 1e-4f, 3f + 2 * Frame);
            // Runs to about 15 s after the tap, so that an answer delayed by 10 s, well past the
            // launch at 3 s, can still arrive before the launch count and the marker are checked.
            Host.RunSeconds(12f);
            Assert.Equal(1, Launches);
            Assert.Equal(marker, File.ReadAllText(MarkerPath));
            // Enumerated under the lock, since a line added by another thread meanwhile would make
            // the enumeration throw.
            lock (Logged) Assert.DoesNotContain(Logged, l => l.level == LogLevel.Error && l.text.Contains("Exception"));
        }

        [Fact]
        public void The_panel_links_open_their_configured_addresses_and_quit_quits()
        {
            Boot();
            Assert.True(Host.Tap("YSCanvas/Panel/PrivacyPolicy"));
            Assert.True(Host.Tap("YSCanvas/Panel/UserAgreement"));
            Assert.Equal(new[] { "https://www.example.com/privacy-policy", "https://www.example.com/user-agreement" }, Opened);
            Assert.False(Runtime.QuitRequested);
            Assert.True(Host.Tap("YSCanvas/Panel/Quit"));
            Assert.True(Runtime.QuitRequested);
            Assert.Equal(0, Launches);
        }

        [Fact]
        public void The_loading_bar_fills_over_three_seconds()
        {
            WriteMarker("True");
            Boot();
            var bar = Host.Find("GameLoadingView/pro/value")!.GetComponent<Engine.UI.Image>();
            Assert.InRange(bar.FillAmount, 0f, 0.02f);
            Host.RunSeconds(1.5f);
            Assert.InRange(bar.FillAmount, 0.2f, 0.8f);
            // Reaches 2.9 s in all, where an even fill stands at 2.9 / 3, about 0.97. Running past
            // 3 s would let the launch remove the window that holds the bar.
            Host.RunSeconds(1.4f);
            Assert.True(bar.FillAmount > 0.9f);
        }

        [Theory]
        [InlineData(null, "english")]
        [InlineData("{\"Language\": \"German\"}", "german")]
        public void A_start_prepared_on_workers_reads_the_players_settings_and_opens_on_the_consent_panel(string settings, string nation)
        {
            // What the desktop host does while its window opens: the game's first files and records read
            // on threads of their own, before the start.
            if (settings != null) File.WriteAllText(Path.Combine(Host.WritableFolder, GameSettings.OverrideFileName), settings);
            var failures = new List<Exception>();
            // ToArray is needed: a lazy query would build new threads in each loop below, and Join
            // throws on a thread that was never started.
            var workers = GameBoot.Preparation.Select(p => new Thread(() => Run(p.work))).ToArray();
            foreach (var w in workers) w.Start();
            // Waiting for the workers before Boot gives the start finished data and lets the
            // failure list be read without its lock.
            foreach (var w in workers) w.Join();
            Assert.Empty(failures);

            Boot();
            Assert.True(Exists(ApplicationScene.ConsentPanelPath));
            Assert.Equal(nation, Define.Nationa);
            // The music the start plays is the clip read beforehand.
            Assert.Equal("bg", VORLA.RZSound2D.CurrentMusicName);
            Assert.Same(Resources.Load<AudioClip>(VORLA.RZSound2D.audioClipPathPrefix + "bg"), VORLA.RZSound2D.Instance.BackgroundSource.Clip);
            Assert.Empty(Errors());

            void Run(Action work)
            {
                // An exception that escapes a thread ends the whole test process, so it is caught
                // here and reported by the test's own thread.
                try { work(); }
                catch (Exception e) { lock (failures) failures.Add(e); }
            }
        }

        /// <summary>
        /// The first line is compared trimmed and without regard to case, so "  true\r\nFalse"
        /// passes and the second line has no say.
        /// </summary>
        [Theory]
        [InlineData("True", true)]
        [InlineData("  true\r\nFalse", true)]
        [InlineData("FALSE", false)]
        [InlineData("", false)]
        [InlineData("yes", false)]
        [InlineData("\uFEFFTrue", true)]
        public void The_marker_first_line_decides(string content, bool passed)
        {
            File.WriteAllText(MarkerPath, content);
            Boot();
            Assert.Equal(passed, SceneObject.FindComponent<ApplicationScene>()!.isRealName);
            Assert.Equal(!passed, Exists(ApplicationScene.ConsentPanelPath));
        }
    }
}

/*
 * Tests the shaking level in three ways: played through a booted game session, run as a bare level
 * object with a real bottle, and inspected as loaded assets. The session tests share a base that
 * boots the game, loads a level and waits until level and window both exist, then drive it with
 * pointer input and frame steps. The rule tests own a headless host and set turn flags and score
 * by hand. Message handlers, log sinks and the choice of level set are static state, so a test
 * that changes one of them puts it back when it ends.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>The real game booted headless over the repository's assets, for the shaking level.</summary>
    public abstract class ShakeHostTest : GameSession
    {

        protected ShakeHostTest()
        {
            WriteMarker("True");
        }

        /// <summary>
        /// A key starting "1009:" yields level 1009, the part before the first colon. The set is
        /// passed in as an argument because xUnit reads member data before a test class's
        /// constructor has run, so Define.newConf can't yet have been switched for the test.
        /// </summary>
        public static IEnumerable<object[]> Rows(bool newConf) =>
            LevelTemplate.BuildRows(newConf).Where(r => r.type == 9).Select(r => new object[] { int.Parse(r.key.Split(':')[0], CultureInfo.InvariantCulture) });

        /// <summary>
        /// Null while the current map is of another kind, such as the first level of a new player;
        /// WaitForShake uses that to tell when the shaking level has replaced it.
        /// </summary>
        protected static Shake Level => MapBase.ins as Shake;
        protected static ShakeMainView View => UiHandle.GetWindow<ShakeMainView>();

        /// <summary>Boots a new player (straight into the first level), then loads the given level through the level flow.</summary>
        protected Shake StartLevel(int level)
        {
            Launch();
            // The first level has to be running before currLevel is overwritten, so that the
            // change doesn't get mixed up with the boot, which is still choosing its own level.
            Assert.True(Host.RunUntil(() => MapBase.ins != null && Persistence.viewType == 4, 8f), "the first level did not start");
            // LoadNextLevel takes no level argument: the target is handed over through the user
            // data, so this assignment must come before the call.
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
            return WaitForShake(level);
        }

        protected Shake WaitForShake(int level)
        {
            // The map object can exist before its template row and its window do, so all three are
            // awaited; tests read currLevelTemplete and View straight after this returns.
            Assert.True(Host.RunUntil(() => Level != null && Level.currLevelTemplete != null && View != null, 12f), "the shaking level did not start");
            var s = Level;
            // Catches the case where a shaking level did start but not the one asked for, by
            // comparing the configured level behind the number with the one the level reports.
            Assert.Equal(int.Parse(API.GetCfgLevel(level), CultureInfo.InvariantCulture), s.cfgLevel);
            return s;
        }

        /// <summary>
        /// Looks at direct children and matches the start of the name, since an instantiated copy
        /// carries "(Clone)" after the prefab's name.
        /// </summary>
        protected static bool HasChildNamed(Transform t, string name)
        {
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Name.StartsWith(name, StringComparison.Ordinal)) return true;
            return false;
        }

    }

    /// <summary>Every shaking row of the level set in use, played to the level-won window, the burst on either side.</summary>
    public class ShakePlayTests : ShakeHostTest
    {
        /// <summary>
        /// Doubles each row: level 1009 becomes (1009, true) and (1009, false), so both endings are
        /// played for it.
        /// </summary>
        public static IEnumerable<object[]> Plays() =>
            Rows(false).SelectMany(r => new[] { new object[] { r[0], true }, new object[] { r[0], false } });

        [Theory]
        [MemberData(nameof(Plays))]
        public void A_level_plays_from_her_first_shake_to_the_level_won_window(int level, bool girlSoaked)
        {
            var s = StartLevel(level);
            string drink = s.currLevelTemplete.param;
            // The template's param is the bottle prefab's name; the clone suffix has to go before
            // the two can be compared.
            Assert.Equal(drink, s.currentLevelsBottle.Name.Replace("(Clone)", "").Trim());
            Assert.Equal(6, s.EffectGroup().Length);
            // The opening state is her turn: the bottle hangs under her hand, she is shaking and
            // the player's input is locked.
            Assert.True(s.currentLevelsBottle.Transform.IsChildOf(s.aiHand), "the bottle is not in her hand");
            Assert.True(s.isAIShaking);
            Assert.False(s.isPlayerCanAction);

            Player.PlayShake(s, girlSoaked);
            var bottle = s.currentLevelsBottle;
            // By now the burst has emptied the bottle, so swell and colour must be back at their
            // starting values even though both were pushed up during play.
            Assert.Equal(0f, bottle.Swell);
            Assert.Equal(bottle.bottleColorInit, bottle.CurrentColor);
            Assert.True(Vector3.Distance(bottle.Transform.Position, bottle.bottleCap.Position) > 10f, "the cap did not fly off");
            // The slots checked here are 0 for the spray at the neck, 4 for the foam on her face
            // and 5 for the shower on her head, which is why the group must hold six effects.
            var group = s.EffectGroup();
            Assert.True(HasChildNamed(bottle.firePoint, group[0].Name), "no spray at the neck");
            if (girlSoaked)
            {
                Assert.True(HasChildNamed(s.headFirePointForEffict, group[5].Name), "no shower on her head");
                Assert.True(HasChildNamed(s.facePointForEffict, group[4].Name), "no foam left on her face");
                Assert.Equal(1, Count("停止抖动的方法")); // only when she first set it down
            }
            else
            {
                Assert.False(bottle.Transform.IsChildOf(s.playerHand), "the bottle stayed in the player's hand");
                // A burst in the player's hands moves the bottle from his hand to the level's own
                // root.
                Assert.Same(s.Transform, bottle.Transform.Parent);
            }
            Assert.False(LevelPlayer.GiveButtonShown());
            Assert.Empty(Errors());
        }
    }

    /// <summary>The shaking rows of the other level set play too.</summary>
    public class ShakeOtherSetTests : ShakeHostTest
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the value from before
        /// the switch to the other set.
        /// </summary>
        readonly bool previous = Define.newConf;

        public ShakeOtherSetTests()
        {
            Define.newConf = true;
            // Reset has to follow the flag, here and in Dispose, so that the rows are next read
            // under the new value and not the former one.
            LevelTemplate.Reset();
        }

        public override void Dispose()
        {
            // The session is closed first, while its own level set is still in force; only then
            // are the flag and the rows put back for the tests that follow.
            base.Dispose();
            Define.newConf = previous;
            LevelTemplate.Reset();
        }

        public static IEnumerable<object[]> OtherRows() => Rows(true);

        [Theory]
        [MemberData(nameof(OtherRows))]
        public void A_row_of_the_other_set_plays_to_the_level_won_window(int level)
        {
            var s = StartLevel(level);
            // One ending per row keeps this set shorter: an odd level soaks her, an even one soaks
            // the player.
            Player.PlayShake(s, girlSoaked: level % 2 == 1);
            Assert.Empty(Errors());
        }
    }

    /// <summary>Day 9 on the real road: the house, START, the level, the level-won window, the delivery and day 10's house.</summary>
    public class ShakeRoadTests : ShakeHostTest
    {
        /// <summary>
        /// Three conditions, since a window can be missing, can be destroyed while a reference to
        /// it remains, or can exist but be hidden under an inactive parent.
        /// </summary>
        static bool Shown<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        static int ActiveScene => SceneManager.ActiveSceneIndex;

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Day_9_from_the_house_to_day_10(bool girlSoaked)
        {
            // Set before Launch, unlike in StartLevel: a player already at 1009 boots into the
            // house, while a new one is taken straight into the first level.
            UserData.Single.currLevel = 1009;
            Launch();
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && Shown<HomeView>(), 10f), "no home window in the house");
            Assert.Equal("DAY 9", UiHandle.GetWindow<HomeView>().node.dayText.Value);
            Assert.True(Host.Tap("HomeView/con/@begin"));

            var s = WaitForShake(1009);
            Assert.Equal((int)API.Scene.GameScene, ActiveScene);
            Assert.Equal("DAY 9", View.node.levelText.Value);
            Player.PlayShake(s, girlSoaked);
            // Progress moves on when the level is won, before the window is left. The same value
            // is checked again after the delivery, which shows that the delivery doesn't advance
            // it a second time.
            Assert.Equal(1010, UserData.Single.currLevel);

            // 1009 delivers a piece: the delivery scene, the signed note, then the house for day 10.
            int gold = UserData.Single.gold;
            Assert.True(Host.Tap("EndView/@backBtn"));
            // The gold was read with the window already open, so the difference is exactly what
            // this tap pays.
            Assert.Equal(gold + Define.endAward, UserData.Single.gold);
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.Express && Shown<ExpresView>(), 12f), "no delivery");
            Player.Sign(Express.ins);
            Assert.True(Express.ins.hasHandle, "the note was not signed");
            // Lets DeclineDelay run out, with 0.1 s to spare, before the decline button is tapped.
            Host.RunSeconds(ExpresView.DeclineDelay + 0.1f);
            Assert.True(Host.Tap("ExpresView/@noThanks"));
            Assert.True(Host.RunUntil(() => ActiveScene == (int)API.Scene.HomeScene && Shown<FurnitureView>(), 10f), "no house after the delivery");
            Assert.Equal(1010, UserData.Single.currLevel);
            Assert.Equal("NEXT", UiHandle.GetWindow<FurnitureView>().beginTex.Value);
            Assert.Empty(Errors());
        }
    }

    /// <summary>The window's Give button and swipe guide over the real level (1009 carries the tutorial).</summary>
    public class ShakeWindowTests : ShakeHostTest
    {
        /// <summary>
        /// Guide and Give look the window up on each read, so they need it to be open; StartLevel
        /// returns only once it is.
        /// </summary>
        static SceneObject Guide => View.node.Guid;
        static SceneObject Give => View.node.GiveButton;

        /// <summary>
        /// Follows the button through a whole turn: hidden when the turn starts, shown by the first
        /// press, kept on release, hidden by its own use, and hidden again at the start of the next
        /// turn. The guide has a shorter life: the first touch removes it for good.
        /// </summary>
        [Fact]
        public void The_Give_button_shows_at_the_first_press_of_a_turn_and_hides_when_used()
        {
            var s = StartLevel(1009);
            Assert.False(Give.ActiveSelf);
            Assert.False(Guide.ActiveSelf);
            Player.WaitForShakeTurn(s);
            Assert.True(s.currentLevelsBottle.Transform.IsChildOf(s.playerHand));
            Assert.False(Give.ActiveSelf, "the button is up before the first press");
            Assert.True(Guide.ActiveSelf, "no swipe guide on the first turn of the tutorial");

            Host.PointerDown(LevelPlayer.SwipeX, LevelPlayer.SwipeY);
            // Input is handled frame by frame, so a step must pass after each press or release
            // before its effect can be checked.
            Host.Step();
            Assert.True(Give.ActiveSelf);
            Assert.False(Guide.ActiveSelf, "the guide stayed after the first touch");
            Host.PointerUp(LevelPlayer.SwipeX, LevelPlayer.SwipeY);
            Host.Step();
            Assert.True(Give.ActiveSelf, "the button went with the release");

            // Read before the tap because handing the bottle over costs a point. The check below
            // runs as soon as she is shaking, before her shake has added anything, so the score is
            // exactly one lower.
            float score = s.bottleLevelByScore;
            Assert.True(Host.Tap("ShakeMainView/@GiveButton"));
            Assert.False(Give.ActiveSelf);
            Assert.False(s.isPlayerCanAction);
            Assert.True(Host.RunUntil(() => s.isAIShaking, 1f), "she did not take the bottle");
            Assert.Equal(score - 1f, s.bottleLevelByScore);
            Assert.True(s.currentLevelsBottle.Transform.IsChildOf(s.aiHand));

            // The next turn: hidden until pressed again; the guide does not come back.
            Player.WaitForShakeTurn(s);
            Assert.False(Give.ActiveSelf);
            Assert.False(Guide.ActiveSelf);
            Host.Click(LevelPlayer.SwipeX, LevelPlayer.SwipeY);
            Assert.True(Give.ActiveSelf);
            Assert.Empty(Errors());
        }

        [Fact]
        public void A_burst_in_the_players_hands_hides_the_Give_button_and_stops_the_swipe()
        {
            var s = StartLevel(1009);
            Player.WaitForShakeTurn(s);
            // No score reaches infinity, so the swiping can end only with the burst, which the
            // next line confirms.
            Player.SwipeUntil(s, float.PositiveInfinity);
            Assert.True(s.IsBurst);
            Assert.False(s.isPlayerWin);
            Assert.False(Give.ActiveSelf);
            // The swipe that follows moves 60 pixels, well past the 20 that score during a turn,
            // so an unchanged score shows that the burst has cut off the input and not that the
            // move was too small.
            float score = s.bottleLevelByScore;
            Host.PointerDown(LevelPlayer.SwipeX, LevelPlayer.SwipeY);
            Host.Step();
            Host.PointerMove(LevelPlayer.SwipeX, LevelPlayer.SwipeY + 60);
            Host.Step();
            Host.PointerUp(LevelPlayer.SwipeX, LevelPlayer.SwipeY + 60);
            Host.Step();
            Assert.Equal(score, s.bottleLevelByScore);
            Assert.False(Give.ActiveSelf, "a press after the burst brought the button back");
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 8f));
            Assert.Empty(Errors());
        }

        [Fact]
        public void The_burst_on_her_runs_its_effects_and_lines_in_order_then_opens_the_level_won_window()
        {
            var s = StartLevel(1020);
            Assert.False(s.currLevelTemplete.teaching);
            // Keeps each line's key with the time it was spoken, so that order and delay can both
            // be checked after the ending has run.
            var said = new List<(string key, float at)>();
            MsgHandle.Add<string, Vector3, float>(Define.Msg.TALK_By_StringTemplete_WithTime, (k, _, _) => said.Add((k, Time.Elapsed)), this);
            try
            {
                Player.WaitForShakeTurn(s);
                Assert.False(View.node.Guid.ActiveSelf, "a guide without the tutorial");
                // Stops the player 9 points short of the bursting score. Giving the bottle back
                // costs 1, which leaves 10 to go, and her shake adds 10 (the amount the rule tests
                // see), so the threshold T is met in her hands: T - 9 - 1 + 10 = T.
                Player.SwipeUntil(s, s.Threshold(4) - 9f);
                Player.GiveBottleBack();
                Assert.True(Host.RunUntil(() => s.IsBurst, 10f), "her shake did not burst it");
                float burst = Time.Elapsed;
                Assert.True(s.isPlayerWin);
                Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 10f));
                float end = Time.Elapsed - burst;
                // 1 s, the shower and "yuck!"; 1 s, the splash for its lifetime; then the foam, 1 s, her line, 2.5 s
                // (each wait may end up to a frame late).
                const float Late = 0.1f;
                // The waits add up to 1 + 1 + waitForAIEffict3 + 1 + 2.5, that is 5.5 s plus the
                // splash. The first line falls at 1 s and the second at 3 s plus the splash, 2.5 s
                // before the window. The small allowance below covers the frame in which the burst
                // was noticed.
                Assert.InRange(end, 5.5f + s.waitForAIEffict3 - 0.02f, 5.5f + s.waitForAIEffict3 + Late);
                // Drops what was said during the turns before the burst, so the two expected keys
                // can be compared as a complete list.
                var after = said.Where(x => x.at >= burst).ToList();
                Assert.Equal(new[] { "20409", "20410" }, after.Select(x => x.key));
                Assert.InRange(after[0].at - burst, 0.98f, 1f + Late);
                Assert.InRange(after[1].at - burst, 3f + s.waitForAIEffict3 - 0.02f, 3f + s.waitForAIEffict3 + Late);
            }
            finally { MsgHandle.Remove(Define.Msg.TALK_By_StringTemplete_WithTime, this); }
            Assert.Empty(Errors());
        }
        /// <summary>
        /// Identifies an effect by a child it contains, which works whatever the drink. Returns the
        /// effect's root and not the child that was found, or null while no such effect is there.
        /// </summary>
        static SceneObject EffectUnder(Transform t, string child)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.Name.StartsWith("TVX120_Shake_", StringComparison.Ordinal) && c.Find(child) != null) return c.SceneObject;
            }
            return null;
        }

        [Fact]
        public void The_shower_on_her_head_removes_itself_8_s_after_it_falls_once_the_level_won_window_is_open()
        {
            var s = StartLevel(1020);
            Player.WaitForShakeTurn(s);
            Player.SwipeUntil(s, s.Threshold(4) - 9f);
            Player.GiveBottleBack();
            Assert.True(Host.RunUntil(() => EffectUnder(s.headFirePointForEffict, "Shower") != null, 12f), "no shower on her head");
            var shower = EffectUnder(s.headFirePointForEffict, "Shower");
            float fell = Time.Elapsed;
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 10f));
            // The shower falls 1 s after the burst and the window opens at 5.5 s plus
            // waitForAIEffict3, so it is about 4.5 s plus that wait old here. This holds as long
            // as the wait stays below 3.5 s; a longer one would outlast the shower's 8 s.
            Assert.True(EngineObject.IsAlive(shower), "the shower went before her ending was over");
            Assert.True(Host.RunUntil(() => !EngineObject.IsAlive(shower), 5f), "the shower stayed on her head");
            Assert.InRange(Time.Elapsed - fell, 7.95f, 8.1f);
            Assert.Empty(Errors());
        }

        [Fact]
        public void The_fizz_on_the_soaked_screen_rises_for_2_s_then_goes_while_the_soak_stays()
        {
            var s = StartLevel(1009);
            Player.WaitForShakeTurn(s);
            Player.SwipeUntil(s, float.PositiveInfinity);
            Assert.True(Host.RunUntil(() => EffectUnder(UiHandle.UiRoot, "Fizz") != null, 3f), "no fizz on the screen");
            // The soak is the root of the effect and the fizz a child of it; they are kept apart
            // because the test expects the child to be destroyed and the root to stay.
            var soak = EffectUnder(UiHandle.UiRoot, "Fizz");
            var fizz = soak.Transform.Find("Fizz").SceneObject;
            var bubble = fizz.Transform.Find("Rise/Bubble0");
            Host.Step();
            float y0 = bubble.Position.Y;
            // One second here and at most 1.2 s in the wait below put the end of the fizz no later
            // than about 2.2 s after it was found.
            Host.RunSeconds(1f);
            float risen = bubble.Position.Y - y0;
            Assert.InRange(risen, 100f, 799f);
            Assert.True(Host.RunUntil(() => !EngineObject.IsAlive(fizz), 1.2f), "the fizz stayed after its rise");
            Assert.True(EngineObject.IsAlive(soak), "the soak went with the fizz");
            Assert.Empty(Errors());
        }
    }


    /// <summary>The level's rules on a bare level object with a real bottle, the pointer driven like the mouse.</summary>
    public class ShakeRuleTests : IDisposable
    {
        /// <summary>
        /// Created by a field initialiser so that the engine is running before the constructor
        /// builds scene objects.
        /// </summary>
        readonly HeadlessHost host = new HeadlessHost();
        readonly Shake level;
        readonly PlayerControl arm;
        readonly List<string> hurry = new List<string>();
        readonly List<string> logged = new List<string>();
        /// <summary>
        /// Kept in a field because RemoveSink needs the same delegate that AddSink was given; a
        /// second lambda with the same body would not be equal to it.
        /// </summary>
        readonly Action<LogLevel, string> sink;

        public ShakeRuleTests()
        {
            sink = (_, t) => { lock (logged) logged.Add(t); };
            Log.AddSink(sink);
            var root = new SceneObject("Shake");
            var player = new SceneObject("Player");
            player.Transform.SetParent(root.Transform, false);
            // The second segment of PlayerArmPath is the arm's object name. The arm is put in
            // place before Shake is added to the root, so that a lookup by that path can find it.
            var armObject = new SceneObject(Shake.PlayerArmPath.Split('/')[1]);
            armObject.Transform.SetParent(player.Transform, false);
            arm = armObject.AddComponent<PlayerControl>();
            level = root.AddComponent<Shake>();
            // Set by hand, as no template supplies them here. Even steps of 10 put the bands 10
            // points apart, so the tests can easily choose scores on, between or below the limits.
            level.eachBottleLevels = new[] { 10f, 20f, 30f, 40f, 50f };
            var hand = new SceneObject("Hand");
            hand.Transform.SetParent(root.Transform, false);
            // Both hands are the same transform, so in these tests the turn flags, and not the
            // bottle's parent, tell who holds it.
            level.playerHand = level.aiHand = hand.Transform;
            MsgHandle.Add<string, Vector3, float>(Define.Msg.TALK_By_TalkTemplete_WithTime, (k, _, _) => hurry.Add(k), this);
            // One frame lets the new components start before a test touches them.
            host.Step();
        }

        public void Dispose()
        {
            // The handler goes before the host is closed and the sink after it, so that messages
            // logged during the shutdown still have their listener. The random reset is for the
            // tremble test, which installs a seeded generator.
            MsgHandle.Remove(Define.Msg.TALK_By_TalkTemplete_WithTime, this);
            host.Dispose();
            Log.RemoveSink(sink);
            TestRandom.Reset();
        }

        /// <summary>
        /// A bare level starts as her turn; both flags have to change for swipes to count. Tests
        /// that want her to hold the bottle leave this call out.
        /// </summary>
        void PlayersTurn()
        {
            level.isAIShaking = false;
            level.isPlayerCanAction = true;
        }

        /// <summary>
        /// Puts a real bottle in the hand and makes it the level's current one. The scoring tests
        /// do without it, since the score is kept on the level and not on the bottle.
        /// </summary>
        BottleControl Bottle()
        {
            var b = SceneObject.Instantiate(Resources.Load<SceneObject>(Shake.BottleFolder + "1001")).GetComponent<BottleControl>();
            b.HoldTheBottle(level.playerHand);
            level.currentLevelsBottle = b;
            return b;
        }

        const float Y = 400f;

        /// <summary>Presses, moves the pointer by the given steps one frame apart, releases; the score gained.</summary>
        float Swipe(params float[] steps)
        {
            float before = level.bottleLevelByScore, y = Y;
            host.PointerDown(300, y);
            host.Step();
            foreach (var d in steps)
            {
                y += d;
                host.PointerMove(300, y);
                // Each move gets a frame of its own: 25 and then -25 within one frame would cancel
                // out and be read as no movement.
                host.Step();
            }
            host.PointerUp(300, y);
            host.Step();
            return level.bottleLevelByScore - before;
        }

        /// <summary>
        /// The limit is exclusive and movement adds up across frames: 10 + 10 = 20 scores nothing,
        /// 12 + 12 = 24 scores once. After that only the opposite direction counts, so 25, 25, -25
        /// gives 2 and three downward moves give 1. The first swipe of a press counts whichever way
        /// it goes.
        /// </summary>
        [Theory]
        [InlineData(new[] { 20f }, 0f)]
        [InlineData(new[] { -20f }, 0f)]
        [InlineData(new[] { 10f, 10f }, 0f)]
        [InlineData(new[] { 20f, -20f, 20f, -20f }, 0f)]
        [InlineData(new[] { 12f, 12f }, 1f)]                  // small moves add up past 20
        [InlineData(new[] { 25f, 25f, -25f }, 2f)]            // up, still up, down
        [InlineData(new[] { 25f, -25f, 25f, -25f }, 4f)]
        [InlineData(new[] { -25f, -30f, -40f }, 1f)]
        public void Only_a_swipe_of_more_than_20_pixels_that_changes_direction_scores(float[] steps, float gained)
        {
            PlayersTurn();
            Assert.Equal(gained, Swipe(steps));
            Assert.Empty(hurry);
        }

        [Fact]
        public void Nothing_scores_outside_the_players_turn()
        {
            // The turn flags are left alone; in the player's turn these same moves would score 3.
            Assert.Equal(0f, Swipe(30f, -30f, 30f));
        }

        [Fact]
        public void Holding_just_over_two_seconds_makes_each_reversal_worth_3_and_she_hurries_him_once()
        {
            PlayersTurn();
            host.PointerDown(300, Y);
            host.Step();
            host.RunSeconds(2.1f);
            Assert.Equal(3f, arm.bottleLevelUpSpeed);
            Assert.Equal(new[] { PlayerControl.HurryTalk }, hurry);
            foreach (var y in new[] { Y + 25, Y, Y + 25 })
            {
                host.PointerMove(300, y);
                host.Step();
            }
            // Up, down and up again by 25 pixels are three reversals, worth 3 points each after
            // the long hold. The release then drops the worth back to 1.
            Assert.Equal(9f, level.bottleLevelByScore);
            host.PointerUp(300, Y + 25);
            host.Step();
            Assert.Equal(1f, arm.bottleLevelUpSpeed);
            Assert.Contains(logged, l => l == "3    bottleLevelUpSpeed");
            Assert.Contains(logged, l => l == "9    bottleLevel");

            // A second long hold: worth more again, but she has said her line.
            host.Hold(300, Y, 3.2f);
            Assert.Single(hurry);
        }

        /// <summary>
        /// The rows sit just below a limit, on one, or inside a band: 19 changes nothing, while 42
        /// lies in the band from 40 and gives swell 65 with green and blue at 0.3 of their starting
        /// values. Red is left as it was, so the bottle turns redder as the factor falls to 0.
        /// </summary>
        public static TheoryData<float, float, float, bool> Bands() => new()
        {
            // score, swell, green/blue factor, trembling (L = 10..50: reached at 20, 30, 40, 50; 60 bursts)
            { 19f, 0f, 1f, false },
            { 20f, 20f, 1f, false },
            { 30f, 40f, 1f, false },
            { 42f, 65f, 0.3f, true },
            { 50f, 100f, 0f, true },
        };

        [Theory]
        [MemberData(nameof(Bands))]
        public void The_score_sets_swell_colour_and_tremble_from_the_top(float score, float swell, float factor, bool trembles)
        {
            PlayersTurn();
            var b = Bottle();
            level.bottleLevelByScore = score;
            level.BottleChangeStateByBottleLevelScore();
            Assert.Equal(swell, b.Swell);
            var c = b.CurrentColor;
            Assert.Equal(b.bottleColorInit.R, c.R, 4);
            Assert.Equal(b.bottleColorInit.G * factor, c.G, 4);
            Assert.Equal(b.bottleColorInit.B * factor, c.B, 4);
            // One degree separates a still bottle from a trembling one; the weaker of the two
            // trembles turns it by several degrees.
            Assert.Equal(trembles, MaxTurn(b) > 1f);
            Assert.False(level.IsBurst);
        }

        /// <summary>The largest turn (degrees) of the bottle in its hand over one tremble cycle.</summary>
        float MaxTurn(BottleControl b)
        {
            float max = 0f;
            for (int i = 0; i < 40; i++)
            {
                host.Step();
                var q = b.Transform.LocalRotation;
                // A unit quaternion's W is the cosine of half the turn, so W = 0.9986 reads as
                // about 6 degrees. The absolute value is taken because q and -q are the same
                // rotation, and the clamp because rounding can push W just past 1, where Acos
                // returns NaN.
                float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
                max = MathF.Max(max, angle);
            }
            return max;
        }

        [Theory]
        [InlineData(42f, 4f)]
        [InlineData(50f, 6f)]
        public void The_tremble_is_as_strong_as_its_band(float score, float strength)
        {
            // A fixed seed makes the jolts the same on every run, so the range below can't fail by
            // chance.
            Rand.Use(new Random(7));
            PlayersTurn();
            var b = Bottle();
            level.bottleLevelByScore = score;
            level.BottleChangeStateByBottleLevelScore();
            // Jolts of the Euler angles of about strength degrees (a turn about three axes at once reads a little more).
            float turn = MaxTurn(b);
            // The peak must lie between 2.4 and 4.2 degrees for strength 4 and between 3.6 and 6.3
            // for strength 6.
            Assert.InRange(turn, strength * 0.6f, strength * 1.05f);
        }

        [Theory]
        [InlineData(25f, 20f)]
        [InlineData(35f, 40f)]
        public void Falling_from_the_strongest_band_changes_the_swell_but_keeps_colour_and_tremble(float fallTo, float swell)
        {
            PlayersTurn();
            var b = Bottle();
            // The strongest band has to be applied first, because colour and tremble are carried
            // over from it. Falling to 35 then brings the swell from 100 down to 40 while green
            // stays at 0 and the bottle still jolts at full strength.
            level.bottleLevelByScore = 50f;
            level.BottleChangeStateByBottleLevelScore();
            level.bottleLevelByScore = fallTo;
            level.BottleChangeStateByBottleLevelScore();
            Assert.Equal(swell, b.Swell);
            Assert.Equal(0f, b.CurrentColor.G, 4);
            Assert.True(MaxTurn(b) > 4f, "the strong tremble stopped");
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Sixty_bursts_it_over_whoever_holds_it(bool sheHolds)
        {
            var b = Bottle();
            // Leaving the flags alone keeps it her turn, and a burst in her hands is a win for the
            // player; in his own turn the same score is a loss.
            if (!sheHolds) PlayersTurn();
            level.bottleLevelByScore = 60f;
            level.BottleChangeStateByBottleLevelScore();
            Assert.True(level.IsBurst);
            Assert.Equal(sheHolds, level.isPlayerWin);
            Assert.False(level.isPlayerCanAction);
            // The burst empties the bottle: it shrinks back and loses its red.
            host.RunSeconds(1.2f);
            Assert.Equal(0f, b.Swell);
            Assert.Equal(b.bottleColorInit, b.CurrentColor);
        }

        [Fact]
        public void Repeated_girl_events_in_one_turn_count_once()
        {
            for (int i = 0; i < 3; i++) MsgHandle.Dispatcher(Define.Msg.AIShakeAndAddScore);
            Assert.Equal(10f, level.bottleLevelByScore);
            // Runs through all three waits of a hand-over with 0.1 s to spare, so the player's
            // turn has begun and a second hand-over, had the repeated events started one, would
            // have shown up in the score and the log.
            host.RunSeconds(Shake.waitForAIShakeBottleAni + Shake.timeOfGiveAndGet + Shake.waitForPlayerGetBottleToIdle + 0.1f);
            // One hand-over: the point lost once, the player's turn.
            Assert.Equal(9f, level.bottleLevelByScore);
            Assert.False(level.isAIShaking);
            Assert.True(level.isPlayerCanAction);
            Assert.Equal(1, logged.Count(l => l == "要切递瓶子了"));

            // Her next turn counts again.
            MsgHandle.Dispatcher(Define.Msg.AIShakeAndAddScore);
            // The hand-over re-arms her scoring: 10 from the first shake, less 1 for passing the
            // bottle, plus 10 again is 19.
            Assert.Equal(19f, level.bottleLevelByScore);
        }

        [Fact]
        public void She_sets_the_bottle_down_only_the_first_time()
        {
            Bottle();
            MsgHandle.Dispatcher(Define.Msg.AIPutBottleDown);
            // The second event finds the put-down flag already set and must do nothing, so the log
            // line appears once.
            MsgHandle.Dispatcher(Define.Msg.AIPutBottleDown);
            Assert.Equal(1, logged.Count(l => l == "停止抖动的方法"));
            Assert.Same(level.Transform, level.currentLevelsBottle.Transform.Parent);
        }

        [Fact]
        public void Her_events_are_not_heard_once_the_level_is_disabled()
        {
            MsgHandle.Dispatcher(Define.Msg.AIShakeAndAddScore);
            Assert.Equal(10f, level.bottleLevelByScore);
            level.SceneObject.SetActive(false);
            // Clears the once-per-turn guard that the first event set. Otherwise that guard alone
            // would keep the score at 10, and the test would pass even if the disabled level were
            // still listening.
            level.isAIStartAdditionScoreHasPlay = false;
            MsgHandle.Dispatcher(Define.Msg.AIShakeAndAddScore);
            MsgHandle.Dispatcher(Define.Msg.AIPutBottleDown);
            Assert.Equal(10f, level.bottleLevelByScore);
            Assert.False(level.isAIPutTheBottleOnTheGroundHasPlay);
        }
    }

    /// <summary>What the level, its bottles, effects, controllers and window name exists and fits.</summary>
    public class ShakeContentTests : IDisposable
    {
        readonly List<string> errors = new List<string>();
        readonly Action<LogLevel, string> sink;
        readonly HeadlessHost host;

        public ShakeContentTests()
        {
            sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
            Log.AddSink(sink);
            // Created here and not in the field initialiser, so that the sink is already in place
            // and errors logged while the host starts are caught as well.
            host = new HeadlessHost();
        }

        public void Dispose()
        {
            host.Dispose();
            Log.RemoveSink(sink);
        }

        /// <summary>
        /// Joins both level sets and keeps each drink once, so a drink used by both is one test
        /// case. Ordinal sorting gives the cases the same order under any culture.
        /// </summary>
        public static IEnumerable<object[]> Drinks() =>
            LevelTemplate.BuildRows(false).Concat(LevelTemplate.BuildRows(true)).Where(r => r.type == 9)
                .Select(r => r.param).Distinct().OrderBy(p => p, StringComparer.Ordinal).Select(p => new object[] { p });

        [Fact]
        public void The_level_template_has_what_the_level_binds()
        {
            // Ties the row type to the map: the rows are filtered by type 9, and index 9 of the
            // map names must lead to this level's prefab.
            Assert.Equal("Shake", Define.mapName[9]);
            var s = SceneObject.Instantiate(Resources.Load<SceneObject>("Map/Shake")).GetComponent<Shake>();
            Assert.NotNull(s);
            Assert.NotNull(s.playerControl);
            Assert.Same(s.playerAni, s.playerControl.playerRoleAni);
            Assert.False(s.playerAni.isNewMode);
            Assert.True(s.aiAni.isNewMode);
            foreach (var t in new[] { s.aiHand, s.playerHand, s.facePointForEffict, s.headFirePointForEffict }) Assert.NotNull(t);
            Assert.True(s.aiHand.IsChildOf(s.aiAni.Transform.GetChild(0)), "her hand is not on her body");
            Assert.True(s.facePointForEffict.IsChildOf(s.aiAni.head));
            Assert.True(s.playerHand.IsChildOf(s.playerAni.Transform));
            Assert.Equal(Shake.LevelCount, s.eachBottleLevels.Length);
            // Strictly rising limits keep each band reachable; two equal entries would leave no
            // score that falls between them.
            for (int k = 1; k < Shake.LevelCount; k++) Assert.True(s.eachBottleLevels[k] > s.eachBottleLevels[k - 1]);
            // One group of effects per drink. Each needs all six slots filled, as the level reads
            // them by index up to 5.
            foreach (var g in new[] { s.pijiuEfficts, s.xiangbinEfficts, s.keleEfficts, s.xuebiEfficts })
            {
                Assert.Equal(6, g.Length);
                Assert.All(g, Assert.NotNull);
            }
            Assert.NotNull(s.GetComponentInChildren<Camera>(true));
            Assert.Empty(errors);
        }

        [Fact]
        public void Her_controller_and_the_arms_carry_the_triggers_and_her_shake_its_two_events()
        {
            // Triggers are looked up by string, so the compiler can't notice a name that differs
            // between code and controller; this check does.
            var girl = Resources.Load<AnimatorController>("Map/Shake/Girl/Girl");
            foreach (var t in new[] { "isAIGiveBottle", "isAIGetDangerBottle", "isAIGetNormalBottle", "isAIWin", "isAILose" })
                Assert.True(girl.FindParameter(t) != null, "no trigger " + t);
            var arm = Resources.Load<AnimatorController>("Map/Shake/Arm/Arm");
            foreach (var t in new[] { "isPlayerGetBottle", "isUp", "isDown", "isInit", "isPlayerGiveBottle" })
                Assert.True(arm.FindParameter(t) != null, "no trigger " + t);
            var shake = Resources.Load<AnimationClip>("Map/Shake/Girl/Shake");
            var methods = shake.Events.Select(e => e.Method).ToList();
            // Compares the whole list, so a renamed, reordered or additional event on the clip
            // fails here.
            Assert.Equal(new[] { "AIStartAdditionScore", "AIPutTheBottleOnTheGround" }, methods);
            // Scored at once, set down after the 2 s count (so the hand-over finds it still).
            Assert.True(shake.Events[1].Time - shake.Events[0].Time < Shake.waitForAIShakeBottleAni + Shake.timeOfGiveAndGet);
            Assert.Empty(errors);
        }

        [Theory]
        [MemberData(nameof(Drinks))]
        public void Every_drink_has_a_swelling_bottle_with_a_cap_and_a_fire_point(string drink)
        {
            var obj = SceneObject.Instantiate(Resources.Load<SceneObject>(Shake.BottleFolder + drink));
            var b = obj.GetComponent<BottleControl>();
            Assert.NotNull(b);
            // The prefab's child order matters: the swelling body comes first and the cap second.
            Assert.Same(obj.Transform.GetChild(0), b.bottleRenderer.Transform);
            Assert.Equal(1, b.bottleRenderer.SharedMesh.BlendShapeCount);
            Assert.Same(obj.Transform.GetChild(1), b.bottleCap);
            Assert.NotNull(b.firePoint);
            Assert.True(b.firePoint.Position.Y > b.bottleCap.Position.Y, "the spray comes out below the cap");
            // Full swell makes the body wider.
            float before = b.bottleRenderer.BakedMesh.Bounds.Size.X;
            b.FunctionOfGetFat(100f);
            Assert.True(b.bottleRenderer.BakedMesh.Bounds.Size.X > before * 1.3f);
            Assert.Empty(errors);
        }

        [Fact]
        public void The_four_drinks_look_different()
        {
            var textures = new[] { "1001", "1002", "1003", "1004" }
                .Select(d => Resources.Load<Material>(Shake.BottleFolder + "Materials/" + d).GetTexture(Material.MainTexture)).ToList();
            // Distinct drops equal entries, so a count of 4 means that no two drinks share a
            // texture. The caps are compared by colour in the same way.
            Assert.Equal(4, textures.Distinct().Count());
            var caps = new[] { "1001", "1002", "1003", "1004" }
                .Select(d => SceneObject.Instantiate(Resources.Load<SceneObject>(Shake.BottleFolder + d)).GetComponent<BottleControl>()
                    .bottleCap.GetComponent<MeshRenderer>().SharedMaterial.Color).ToList();
            Assert.Equal(4, caps.Distinct().Count());
        }

        [Fact]
        public void The_window_template_has_what_the_window_binds_and_its_texts_read()
        {
            var view = SceneObject.Instantiate(Resources.Load<SceneObject>("UI/Prefab/ShakeMainView")).GetComponent<ShakeMainView>();
            Assert.NotNull(view);
            Assert.NotNull(view.node.levelText);
            Assert.NotNull(view.node.Guid);
            Assert.NotNull(view.node.AISpeakPoint);
            Assert.NotNull(view.node.GiveButton);
            // Both must be inactive in the prefab itself, since nothing has opened the window
            // here; a level starts with them hidden until a turn or a press shows them.
            Assert.False(view.node.Guid.ActiveSelf);
            Assert.False(view.node.GiveButton.ActiveSelf);
            Assert.True(ShakeMainView.AISpeakPos_V3.Y > 300f, "her bubbles are not above her head");
            // Passing true includes inactive objects, so the texts under the hidden guide and
            // button are measured too.
            foreach (var t in view.GetComponentsInChildren<Text>(true)) Assert.True(t.FontSize >= 28f, $"'{t.Name}' is too small to read");
            Assert.Equal("10133", view.node.Guid.GetComponentInChildren<LocalizatioTex>(true).stringID);
            Assert.Empty(errors);
        }
    }
}

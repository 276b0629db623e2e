/*
 * Runs the game's windows without a display and checks the level end, game over, talk bubble,
 * fades, toasts and meters. A test creates a WindowWorld, opens a window through UiHandle or sends
 * it a message, moves simulated time on with Host.RunSeconds or a step, and then reads the view,
 * the player state, the active scene or the log. Time passes through those calls, so expected
 * moments are bracketed by a run just short of them and one just beyond. The world is held in a
 * using statement because its log sink and edited level rows are shared state that Dispose must
 * undo.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Windows
{
    /// <summary>A level object that counts how often the level flow clears it (once per replay).</summary>
    public sealed class CountingLevel : MapBase
    {
        public int Cleared;
        public override void Clear() => Cleared++;
    }

    /// <summary>
    /// The game's shell under the headless host: the persistent object, the house (1), game (2) and
    /// delivery (4) scenes as empty scenes, the game scene active with a counting level object, and
    /// the log captured. Level rows changed by a test are rebuilt afterwards.
    /// </summary>
    public sealed class WindowWorld : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// The sink and the readers lock this list, so a log call from another thread cannot change
        /// it during a read.
        /// </summary>
        public readonly List<(LogLevel level, string text)> Logged = new List<(LogLevel, string)>();
        /// <summary>
        /// Kept in a field because Dispose has to remove the same delegate that was added.
        /// </summary>
        readonly Action<LogLevel, string> sink;
        /// <summary>
        /// Set when the game scene is built; stays null in a world created without a level object.
        /// </summary>
        public CountingLevel Level;

        /// <summary>
        /// Order matters: the sink is added before the scenes load so that their messages are
        /// caught, the scenes are registered before one is loaded by index, and the closing step
        /// gives the new objects a first frame.
        /// </summary>
        public WindowWorld(int cfgLevel = 1001, bool withLevel = true)
        {
            Host = new HeadlessHost();
            sink = (l, t) => { lock (Logged) Logged.Add((l, t)); };
            Log.AddSink(sink);
            LevelTemplate.Reset();
            var persistent = new SceneObject("Persistence");
            persistent.AddComponent<Persistence>();
            SceneManager.Register(1, "House", () => Array.Empty<SceneObject>());
            // This function runs when the scene loads, not when it is registered, so cfgLevel is
            // in place before the first step.
            SceneManager.Register(2, "Game", () =>
            {
                if (!withLevel) return Array.Empty<SceneObject>();
                var o = new SceneObject("Level");
                Level = o.AddComponent<CountingLevel>();
                Level.cfgLevel = cfgLevel;
                return new[] { o };
            });
            SceneManager.Register(4, "Express", () => Array.Empty<SceneObject>());
            SceneManager.LoadNow(2);
            Host.Step();
        }

        public UserData User => UserData.Single;

        public bool LoggedText(string text)
        {
            lock (Logged) return Logged.Any(e => e.text == text);
        }

        public int Count(string text)
        {
            lock (Logged) return Logged.Count(e => e.text == text);
        }

        /// <summary>Whether window T was opened: registered, or asked for while it has no template yet.</summary>
        public bool Opened<T>() where T : BaseView =>
            UiHandle.GetWindow<T>() != null || LoggedText("can't find the asset [UI/Prefab/" + typeof(T).Name + "]");

        /// <summary>
        /// The sink goes first, so messages from the shutdown are not recorded, and the host goes
        /// last.
        /// </summary>
        public void Dispose()
        {
            Log.RemoveSink(sink);
            LevelTemplate.Reset();
            Host.Dispose();
        }
    }

    public class WindowTemplateTests
    {
        [Fact]
        public void Every_window_opens_from_its_template_without_errors()
        {
            using var w = new WindowWorld(1007);
            Assert.NotNull(UiHandle.OpenWindow<TalkView>(-1));
            Assert.NotNull(UiHandle.OpenWindow<MaskView>(-1, MaskView.WhiteFade));
            Assert.NotNull(UiHandle.OpenWindow<EndView>(-1));
            Assert.NotNull(UiHandle.OpenWindow<GameoverView>(-1));
            Assert.NotNull(UiHandle.OpenWindow<GoldView>(-1));
            Assert.NotNull(UiHandle.OpenWindow<FavorView>(-1));
            Assert.NotNull(MessageBox.Create("hello"));
            Assert.NotNull(DialogBox.Create("hello", () => { }, () => { }));
            // Lets opening animations and first frames run too, so that errors they log are caught
            // along with those from opening.
            w.Host.RunSeconds(1f);
            // Compares the texts rather than a count, so a failure lists the errors themselves.
            lock (w.Logged) Assert.Empty(w.Logged.Where(e => e.level == LogLevel.Error).Select(e => e.text));
        }
    }

    public class EndViewTests
    {
        /// <summary>
        /// Without arguments this is the normal level end; a list starting with true opens the date
        /// variant.
        /// </summary>
        static EndView Open(WindowWorld w, params object[] args) => UiHandle.OpenWindow<EndView>(-1, args);

        /// <summary>
        /// All four orders of the two buttons are tried. The reward is 100 on a start of 0 gold, so
        /// a second credit would show as 200.
        /// </summary>
        [Theory]
        [InlineData("@backBtn", "@backBtn")]
        [InlineData("@backBtn", "@noThanks")]
        [InlineData("@noThanks", "@backBtn")]
        [InlineData("@noThanks", "@noThanks")]
        public void Two_leave_taps_credit_the_reward_once(string first, string second)
        {
            using var w = new WindowWorld();
            var view = Open(w);
            w.Host.RunSeconds(3.1f); // the decline button shows after 3 s
            Assert.True(w.Host.Tap("EndView/" + first));
            // The second tap still reaches its button, so what prevents a double credit has to be
            // in the view's handling, not in a hidden button.
            Assert.True(w.Host.Tap("EndView/" + second));
            Assert.Equal(100, w.User.gold);
            // Runs on through the leave sequence, so a credit made late would be caught as well.
            w.Host.RunSeconds(3f);
            Assert.Equal(100, w.User.gold);
        }

        [Fact]
        public void Both_leave_handlers_in_one_frame_credit_once()
        {
            using var w = new WindowWorld();
            var view = Open(w);
            // Calls both handlers with no step between them: the first must block the second at
            // once, not from the next frame on.
            view.OnNoThanks();
            view.OnBack();
            Assert.Equal(100, w.User.gold);
        }

        [Fact]
        public void The_decline_button_shows_after_three_seconds_and_back_works_before()
        {
            using var w = new WindowWorld();
            Open(w);
            // 2.9 s and then 3.1 s bracket the moment at which the button appears.
            w.Host.RunSeconds(2.9f);
            Assert.False(w.Host.Find("EndView/@noThanks").ActiveSelf);
            w.Host.RunSeconds(0.2f);
            Assert.True(w.Host.Find("EndView/@noThanks").ActiveSelf);
        }

        [Fact]
        public void Each_opening_advances_the_level_once()
        {
            using var w = new WindowWorld(1004);
            w.User.currLevel = 1004;
            Open(w);
            w.Host.RunSeconds(1f);
            Assert.Equal(1005, w.User.currLevel);
            UiHandle.CloseWindow<EndView>();
            // Closing the end window also hides the gold meter that came with it. The meter is
            // still found because closing deactivates a window and keeps it registered.
            Assert.False(UiHandle.GetWindow<GoldView>().SceneObject.ActiveSelf);
            // The second opening continues from the stored 1005 to 1006, though the scene was not
            // loaded again.
            Open(w);
            w.Host.RunSeconds(1f);
            Assert.Equal(1006, w.User.currLevel);
        }

        [Fact]
        public void The_date_variant_gives_500_and_intimacy_without_advancing()
        {
            using var w = new WindowWorld(1004);
            w.User.currLevel = 1004;
            var view = Open(w, true, 0, "", "", "", "");
            Assert.Equal(500, view.award);
            // Intimacy starts at 1, so the date adds 1; the reward is 500 in place of the usual
            // 100.
            Assert.Equal(2f, w.User.intimacy, 3);
            Assert.Equal(1004, w.User.currLevel);
            Assert.Equal("500", view.node.gold_Text.Value);
            Assert.True(view.node.yuehuiAixin.ActiveSelf);
            Assert.False(w.Host.Find("EndView/Skin").ActiveSelf);
        }

        /// <summary>
        /// The skin text holds an outfit id and a percentage. From 96 up the bar reads 100%, the
        /// outfit is offered and the stored progress returns to 0. With 95 the bar stops at 95%,
        /// that number is stored and nothing is offered.
        /// </summary>
        [Theory]
        [InlineData("1005,96", 96, true, 0)]
        [InlineData("1005,100", 100, true, 0)]
        [InlineData("1005,95", 95, false, 95)]
        public void The_outfit_is_offered_from_96_percent(string skin, int percent, bool offered, int stored)
        {
            using var w = new WindowWorld(1007);
            // Changes the shared table row, so it has to happen before the window opens and reads
            // it; Dispose rebuilds the rows.
            LevelTemplate.Tem("1007", 1).skin = skin;
            // Progress from before this level, shown as 30% until the bar starts to move.
            w.User.skinProcess = 30;
            var view = Open(w);
            Assert.Equal(1005, view.offeredSkin);
            Assert.Equal("30%", view.node.proText.Value);
            w.Host.RunSeconds(1.0f);
            Assert.Equal(offered ? "100%" : percent + "%", view.node.proText.Value);
            Assert.Equal(stored, w.User.skinProcess);
            Assert.False(w.Opened<SkinShowView>()); // 0.9 s after the bar ends
            // Two seconds have now passed, which covers the bar and the 0.9 s wait after it.
            w.Host.RunSeconds(1.0f);
            Assert.Equal(offered, w.Opened<SkinShowView>());
        }

        [Theory]
        [InlineData("0,40")]
        [InlineData("1001,40")] // owned from the start
        public void Zero_or_an_owned_outfit_offers_a_random_one(string skin)
        {
            using var w = new WindowWorld(1033);
            LevelTemplate.Tem("1033", 1).skin = skin;
            var view = Open(w);
            int offered = view.offeredSkin;
            // A random offer has to be a real outfit that is not owned and not of type 0.
            Assert.NotEqual(0, offered);
            Assert.False(w.User.CheckSkin(offered));
            Assert.NotEqual(0, SkinTemplate.Tem(offered).type);
            Assert.True(w.Host.Find("EndView/Skin").ActiveSelf);
            Assert.NotNull(view.node.skin_Image.Sprite);
            Assert.NotNull(view.node.skinBg_Image.Sprite);
            w.Host.RunSeconds(1f);
            // 40 is below 96, so it is kept as progress towards the random outfit.
            Assert.Equal(40, w.User.skinProcess);
            Assert.Equal("40%", view.node.proText.Value);
        }

        [Fact]
        public void With_every_outfit_owned_the_outfit_group_hides()
        {
            using var w = new WindowWorld(1033);
            // Unlocks every row, which leaves nothing to draw: the offer becomes 0 and its group
            // is hidden.
            foreach (var row in SkinTemplate.Dic().Values) w.User.UnLock(row.key);
            var view = Open(w);
            Assert.Equal(0, view.offeredSkin);
            Assert.False(w.Host.Find("EndView/Skin").ActiveSelf);
        }

        /// <summary>
        /// Delivery ends in scene 4. House and Furniture both end in scene 1 and differ in whether
        /// the furniture window was asked for.
        /// </summary>
        public enum Leave { Delivery, House, Furniture }

        /// <summary>
        /// Both buttons lead to the delivery scene when the level has furniture. Without it, back
        /// goes to the house, and declining also opens the furniture window, unless a date is
        /// pending, as after level 1006.
        /// </summary>
        [Theory]
        [InlineData(1004, "@backBtn", Leave.Delivery)]   // furniture "1"
        [InlineData(1004, "@noThanks", Leave.Delivery)]
        [InlineData(1001, "@backBtn", Leave.House)]      // no furniture
        [InlineData(1001, "@noThanks", Leave.Furniture)]
        [InlineData(1006, "@noThanks", Leave.House)]     // a date is now pending
        public void Every_leave_path_is_reached(int cfg, string button, Leave expected)
        {
            using var w = new WindowWorld(cfg);
            Open(w);
            w.Host.RunSeconds(3.1f);
            Assert.True(w.Host.Tap("EndView/" + button));
            w.Host.RunSeconds(1.9f);
            Assert.Equal(2, SceneManager.ActiveSceneIndex); // nothing moves for 2 s
            // Brings the time since the tap to 3.9 s, well past the 2 s hold, so the scene change
            // is complete.
            w.Host.RunSeconds(2f);

            Assert.Equal(expected == Leave.Delivery ? 4 : 1, SceneManager.ActiveSceneIndex);
            Assert.Equal(expected == Leave.Delivery, Express.furniture != null);
            Assert.Equal(expected == Leave.Furniture, w.Opened<FurnitureView>());
            // The window is still registered after the scene change, but it must no longer be
            // active.
            Assert.False(UiHandle.GetWindow<EndView>().SceneObject.ActiveSelf);
            // The pending date is held as the id of its level.
            if (cfg == 1006) Assert.Equal(1006, Home.isAppointmentOpen);
        }

        [Fact]
        public void Without_a_level_object_the_leave_goes_home()
        {
            using var w = new WindowWorld(withLevel: false);
            w.User.currLevel = 1001;
            Open(w);
            // Checked without a step: the level advances during opening, and with no level object
            // it counts on from the stored 1001.
            Assert.Equal(1002, w.User.currLevel);
            w.Host.Tap("EndView/@backBtn");
            w.Host.RunSeconds(2.5f);
            Assert.Equal(1, SceneManager.ActiveSceneIndex);
            Assert.Equal(100, w.User.gold);
        }

        /// <summary>
        /// The multiplier depends on the distance from the middle, whatever the sign: 4 below 86, 3
        /// from 86 up to but not including 197, and 2 from 197 on. The text is that number times
        /// the base reward of 100, so -196.9 still gives 300 and 197 gives 200.
        /// </summary>
        [Theory]
        [InlineData(0f, 4, "+ 400")]
        [InlineData(85.9f, 4, "+ 400")]
        [InlineData(86f, 3, "+ 300")]
        [InlineData(-196.9f, 3, "+ 300")]
        [InlineData(197f, 2, "+ 200")]
        [InlineData(-210f, 2, "+ 200")]
        public void The_needle_shows_the_multiplier_of_its_place(float p, int scale, string text)
        {
            Assert.Equal(scale, EndView.ScaleAt(p));
            using var w = new WindowWorld();
            var view = Open(w);
            // 394 is twice 197, so the track is wide enough for the needle to reach the lowest
            // multiplier at both ends.
            Assert.True(view.width >= 394f);
            // Stops the running swing so that the needle's place comes from SwingTo alone.
            view.tween.Pause();
            view.SwingTo(p);
            Assert.Equal(text, view.node.randomGoldText.Value);
            Assert.Equal(p, view.node.awardZhen.Transform.LocalPosition.X, 3);
        }

        [Fact]
        public void The_needle_swings_across_the_whole_track()
        {
            using var w = new WindowWorld();
            var view = Open(w);
            // Starting from the opposite extremes makes the first sample set both bounds.
            float min = float.MaxValue, max = float.MinValue;
            for (int i = 0; i < 130; i++)
            {
                w.Host.Step();
                float x = view.node.awardZhen.Transform.LocalPosition.X;
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
            }
            Assert.True(min <= -197f && max >= 197f, $"needle between {min} and {max}");
        }
    }

    public class GameoverViewTests
    {
        /// <summary>
        /// The stored level and the level object are both 1001, so a replay can be told from an
        /// advance. The caller disposes the world, which also restores the edited row.
        /// </summary>
        static WindowWorld World()
        {
            var w = new WindowWorld(1001);
            w.User.currLevel = 1001;
            // The replay rebuilds no level asset here: the row names no level type.
            LevelTemplate.Tem("1001", 1).type = 0;
            return w;
        }

        [Fact]
        public void Without_input_the_level_replays_at_ten_seconds()
        {
            using var w = World();
            var view = UiHandle.OpenWindow<GameoverView>(-1);
            w.Host.RunSeconds(9.9f);
            Assert.Equal(0, w.Level.Cleared);
            // Crosses the limit: 9.9 s and 0.2 s make 10.1 s.
            w.Host.RunSeconds(0.2f);
            Assert.Equal(1, w.Level.Cleared);
            Assert.False(view.SceneObject.ActiveSelf);
            // A replay must not move the stored level on.
            Assert.Equal(1001, w.User.currLevel);
        }

        [Fact]
        public void Retry_shows_at_three_seconds_and_replays_once()
        {
            using var w = World();
            UiHandle.OpenWindow<GameoverView>(-1);
            w.Host.RunSeconds(2.9f);
            Assert.False(w.Host.Find("GameoverView/Retry").ActiveInHierarchy);
            w.Host.RunSeconds(0.2f);
            var view = UiHandle.GetWindow<GameoverView>();
            // Two calls with no step between them stand for a double tap; the second must not
            // clear the level again.
            view.OnRetry();
            view.OnRetry();
            Assert.Equal(1, w.Level.Cleared);
            // Passes the ten-second mark at 11.1 s, where a countdown still running after the
            // retry would replay a second time.
            w.Host.RunSeconds(8f);
            Assert.Equal(1, w.Level.Cleared);
        }

        [Fact]
        public void A_tapped_retry_replays_and_the_accept_button_does_nothing()
        {
            using var w = World();
            UiHandle.OpenWindow<GameoverView>(-1);
            w.Host.RunSeconds(3.1f);
            // The tap is accepted, so the button is there and reachable, yet the level stays
            // untouched.
            Assert.True(w.Host.Tap("GameoverView/Sure"));
            Assert.Equal(0, w.Level.Cleared);
            Assert.True(w.Host.Tap("GameoverView/Retry"));
            Assert.Equal(1, w.Level.Cleared);
        }

        /// <summary>
        /// The time left is rounded up: 10 - 1.5 = 8.5 shows 9, and 0.4 still shows 1, so 0 does
        /// not appear while time remains.
        /// </summary>
        [Theory]
        [InlineData(0.8f, "10")]   // 9.2 s left
        [InlineData(1.5f, "9")]
        [InlineData(9.6f, "1")]    // 0.4 s left
        public void The_countdown_shows_whole_seconds_rounded_up(float elapsed, string shown)
        {
            using var w = World();
            var view = UiHandle.OpenWindow<GameoverView>(-1);
            Assert.Equal("10", view.timeTex.Value);
            w.Host.RunSeconds(elapsed);
            Assert.Equal(shown, view.timeTex.Value);
            // The bar is the share of the ten seconds left, such as 0.92 after 0.8 s. One decimal
            // is compared, which leaves room for frame-sized differences.
            Assert.Equal((10f - elapsed) * 0.1f, view.timeImg.FillAmount, 1);
        }
    }

    public class TalkViewTests
    {
        /// <summary>
        /// Half a second is exact in binary, so three steps take 1.5 down to exactly 0 with no
        /// rounding left over.
        /// </summary>
        const float Step = 0.5f;

        /// <summary>
        /// Opens the window first so that it can receive talk messages; the bubble itself stays
        /// hidden until one arrives.
        /// </summary>
        static TalkView OpenTalk()
        {
            var view = UiHandle.OpenWindow<TalkView>(-1);
            Assert.False(view.con.ActiveSelf);
            return view;
        }

        /// <summary>
        /// stepsShown counts the steps after which the bubble is visible, including the first,
        /// which sizes and places it. The bubble hides on the step after those: 1.2 s needs 2.4
        /// half-second steps, which makes 3, and 0 stands for the default 3 s, which makes 6.
        /// </summary>
        [Theory]
        [InlineData(0f, 6)]      // the default 3 s
        [InlineData(1.5f, 3)]    // lands exactly on 0 after three steps
        [InlineData(1.2f, 3)]
        public void A_talk_stays_for_its_seconds(float seconds, int stepsShown)
        {
            using var w = new WindowWorld();
            var view = OpenTalk();
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, "10001", new Vector3(0, 100, 0), seconds);
            Runtime.Step(Step); // sized and placed
            Assert.True(view.con.ActiveSelf);
            for (int i = 0; i < stepsShown - 1; i++)
            {
                Runtime.Step(Step);
                Assert.True(view.con.ActiveSelf, $"hidden after {i + 2} steps");
            }
            Runtime.Step(Step);
            Assert.False(view.con.ActiveSelf);
            // Must be exactly 0 even for 1.2 s, which does not divide evenly; a remainder below
            // zero would matter because a negative time means stay.
            Assert.Equal(0f, view.talkTime);
            Runtime.Step(Step);
            Assert.False(view.con.ActiveSelf);
        }

        [Fact]
        public void A_negative_time_stays_until_the_talk_is_closed()
        {
            using var w = new WindowWorld();
            var view = OpenTalk();
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, "10001", Vector3.Zero, -1);
            // 100 steps of half a second are 50 s, far beyond the default time.
            for (int i = 0; i < 100; i++) Runtime.Step(Step);
            Assert.True(view.con.ActiveSelf);
            TalkView.CloseTalk();
            // No step comes before this check, so closing has to hide the bubble at once.
            Assert.False(view.con.ActiveSelf);
            Runtime.Step(Step);
            Assert.False(view.con.ActiveSelf);
        }

        [Fact]
        public void The_bubble_fits_its_text_and_goes_where_it_is_sent()
        {
            using var w = new WindowWorld();
            var view = OpenTalk();
            var p = new Vector3(-120, 340, 0);
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, "10001", p);
            // The text can be measured only once it is set, so the bubble waits elsewhere for a
            // frame and moves to its target on the next step.
            Assert.NotEqual(p, view.con.Transform.LocalPosition); // out of view while it measures
            w.Host.Step();
            Assert.Equal(p, view.con.Transform.LocalPosition);
            Assert.Equal(Common.GetString("10001"), view.talkTex.Value);
            var size = view.con.GetComponent<RectTransform>().Size;
            // The bubble is as wide as its text plus 40 of margin.
            Assert.Equal(view.talkTex.PreferredWidth + 40f, size.X, 2);

            // Picks the row with the most characters, leaving out texts that contain the triple
            // bar. Character count does not guarantee pixel width, so the width is checked below
            // before the wrapping is judged.
            var longest = StringsTemplate.Dic().Values.Where(r => !r.text_en.Contains("|||"))
                .OrderByDescending(r => r.text_en.Length).First();
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, longest.key, Vector3.Zero);
            w.Host.Step();
            Assert.True(view.talkTex.PreferredWidth > 789f, "the longest text fits one line: " + longest.text_en);
            size = view.con.GetComponent<RectTransform>().Size;
            // The text width is capped at 789, and the margin of 40 is added on top of that.
            Assert.Equal(789f + 40f, size.X, 2);
            // At a width of 10000 the text fits on one line, so being taller than that height plus
            // 30 proves that it was wrapped.
            Assert.True(size.Y > view.talkTex.PreferredHeightFor(10000) + 30f);
            Assert.Equal(view.talkPos, view.con.Transform.LocalPosition);
        }

        [Fact]
        public void Two_talks_in_one_frame_the_second_wins()
        {
            using var w = new WindowWorld();
            var view = OpenTalk();
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, "10001", new Vector3(10, 20, 0));
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete, "10002", new Vector3(30, 40, 0));
            // Both messages arrive before this step, so text and position must both come from the
            // second, with no mix of the two.
            w.Host.Step();
            Assert.Equal(Common.GetString("10002"), view.talkTex.Value);
            Assert.Equal(new Vector3(30, 40, 0), view.con.Transform.LocalPosition);
        }

        [Fact]
        public void Talk_keys_say_one_of_their_lines_and_bad_keys_say_nothing()
        {
            using var w = new WindowWorld();
            var view = OpenTalk();
            // Takes a row without a hash sign, whose talk field is then a plain list of string
            // keys separated by semicolons.
            var row = TalkTemplate.Dic().Values.First(r => !r.talk.Contains('#'));
            MsgHandle.Dispatcher(Define.Msg.TALK_By_TalkTemplete, row.key, Vector3.Zero);
            w.Host.Step();
            // Which line is spoken may vary, so any text from the row is accepted.
            Assert.Contains(view.talkTex.Value, row.talk.Split(';').Select(k => Common.GetString(k)));
            Assert.True(view.talkTime > 0);

            MsgHandle.Dispatcher(Define.Msg.TALK_By_TalkTemplete, "nope", Vector3.Zero);
            // The whole log text has to match, including the unknown key at its end.
            Assert.True(w.LoggedText("配置有误 =============nope"));
        }

        [Fact]
        public void Whole_seconds_from_the_date_scene_are_taken_as_they_are()
        {
            using var w = new WindowWorld();
            var view = OpenTalk();
            // The time is passed as an int here, while other talks pass a float; the receiver has
            // to accept both.
            MsgHandle.Dispatcher(Define.Msg.TALK_By_StringTemplete_WithTime, "10001", Vector3.Zero, 2);
            w.Host.Step();
            Assert.Equal(2f, view.talkTime, 2);
            Assert.Equal(TalkView.defaultTime, view.tempTime);
        }
    }

    public class TransitionTests
    {
        /// <summary>
        /// The first action runs at about 0.7 s. A second fade at 0.35 s therefore comes before it
        /// and it never runs, while at 1.0 s it has run once. In both cases the first fade's
        /// closing action must not run.
        /// </summary>
        [Theory]
        [InlineData(0.35f, 0)]  // before the first reached full white
        [InlineData(1.0f, 1)]   // while the first was clearing
        public void A_second_fade_runs_its_actions_once_and_the_first_stops(float secondAt, int firstCalls)
        {
            using var w = new WindowWorld();
            int call1 = 0, finish1 = 0, call2 = 0, finish2 = 0;
            float alphaAtCall = -1;
            MaskView.Create(() => call1++, () => finish1++);
            w.Host.RunSeconds(secondAt);
            var view = UiHandle.GetWindow<MaskView>();
            // Records the cover's alpha inside the action, to show that the replacement fade also
            // reaches full white before acting.
            MaskView.Create(() => { call2++; alphaAtCall = view.Alpha; }, () => finish2++);
            w.Host.RunSeconds(3f);
            Assert.Equal((firstCalls, 0, 1, 1), (call1, finish1, call2, finish2));
            Assert.Equal(1f, alphaAtCall, 3);
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.Equal(0f, view.Alpha, 3);
        }

        /// <summary>
        /// The second fade starts while the first is still inside its own callback. If the first
        /// then finished its clean-up, it could hide the window that the second is using.
        /// </summary>
        [Theory]
        [InlineData(true)]   // the first fade's action at full white starts the second
        [InlineData(false)]  // the first fade's last action starts the second
        public void A_fade_started_by_a_fade_action_runs_to_its_end_on_screen(bool fromCall)
        {
            using var w = new WindowWorld();
            int call1 = 0, finish1 = 0, call2 = 0, finish2 = 0;
            void Second() => MaskView.Create(() => call2++, () => finish2++);
            MaskView.Create(() => { call1++; if (fromCall) Second(); }, () => { finish1++; if (!fromCall) Second(); });
            var view = UiHandle.GetWindow<MaskView>();
            bool coverShownMidway = false;
            // The limit of 400 steps ends the loop even if the second fade never finishes; the
            // checks below then fail.
            for (int i = 0; i < 400 && finish2 == 0; i++)
            {
                w.Host.Step();
                // Looks at the frames between the start of the second fade and its action, where
                // the cover has to be active and visibly opaque at least once.
                if (call2 == 0 && ((fromCall && call1 > 0) || finish1 > 0)) coverShownMidway |= view.SceneObject.ActiveSelf && view.Alpha > 0.3f;
            }
            w.Host.RunSeconds(1f);
            // Starting the second fade from the action at full white stops the first, so its
            // closing action does not run; starting it from the closing action means that one has
            // run already.
            Assert.Equal((1, fromCall ? 0 : 1, 1, 1), (call1, finish1, call2, finish2));
            Assert.True(coverShownMidway, "the second fade was not on screen");
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.Equal(0f, view.Alpha, 3);
        }

        [Fact]
        public void The_white_fade_covers_runs_its_action_and_clears_across_a_bulk_close()
        {
            using var w = new WindowWorld();
            double calledAt = -1, finishedAt = -1;
            // Closes all windows at full white, the fade's own included, and the fade must still
            // clear and run its last action.
            MaskView.Create(() => { calledAt = w.Host.Seconds; UiHandle.CloseAllWindows(); }, () => finishedAt = w.Host.Seconds);
            var view = UiHandle.GetWindow<MaskView>();
            // Alpha is set to 0 on both sides, so just the colour is compared.
            Assert.Equal(Color.White.WithAlpha(0), view.CoverColor.WithAlpha(0));
            w.Host.RunSeconds(0.35f);
            Assert.InRange(view.Alpha, 0.5f, 0.999f);
            Assert.InRange(view.mat.Color.A, 0.5f, 0.999f);
            w.Host.RunSeconds(2f);
            // The action comes about 0.7 s in and the end about 0.9 s after it; the ranges allow
            // for frame steps.
            Assert.InRange(calledAt, 0.68, 0.75);
            Assert.InRange(finishedAt - calledAt, 0.88, 0.95);
            Assert.False(view.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// The circle has to reach the corner farthest from its centre to leave nothing uncovered.
        /// From a corner of 540 by 960 that is the full diagonal, about 1101.5; from the middle it
        /// is half of that.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(540f, 960f)]
        [InlineData(270f, 480f)]
        public void The_iris_reaches_the_farthest_corner(float x, float y)
        {
            float expected = new[] { new Vector2(0, 0), new Vector2(0, 960), new Vector2(540, 0), new Vector2(540, 960) }
                .Max(c => Vector2.Distance(c, new Vector2(x, y)));
            Assert.Equal(expected, MaskView.Reach(new Vector2(x, y), 540, 960), 3);
            if (x == 0) Assert.Equal(MathF.Sqrt(540 * 540 + 960 * 960), MaskView.Reach(new Vector2(x, y), 540, 960), 3);
        }

        [Fact]
        public void Toasts_rise_side_by_side_and_remove_themselves()
        {
            using var w = new WindowWorld();
            var a = MessageBox.Create("first");
            var b = MessageBox.Create("second");
            // The scene objects are kept because the checks after removal need something to ask; a
            // destroyed object converts to false.
            var aObj = a.SceneObject;
            var bObj = b.SceneObject;
            float startY = aObj.Transform.LocalPosition.Y;
            w.Host.Step();
            Assert.Equal("first", aObj.Transform.Find("Text").SceneObject.GetComponent<Text>().Value);
            Assert.Equal("second", bObj.Transform.Find("Text").SceneObject.GetComponent<Text>().Value);
            w.Host.RunSeconds(1.3f);
            Assert.True(aObj && bObj);
            Assert.True(aObj.Transform.LocalPosition.Y - startY > 150f);
            // Equal heights show that the second toast neither waits for the first nor pushes it
            // up.
            Assert.Equal(aObj.Transform.LocalPosition.Y, bObj.Transform.LocalPosition.Y, 1);
            w.Host.RunSeconds(0.3f);
            Assert.False(aObj);
            Assert.False(bObj);
        }
    }

    public class MeterTests
    {
        [Fact]
        public void Gold_counts_past_the_new_value_then_shows_it()
        {
            using var w = new WindowWorld();
            w.User.gold = 40;
            var view = UiHandle.OpenWindow<GoldView>(-1);
            Assert.Equal("40", view.goldTex.Value);
            w.User.gold = 140;
            // Read before a step: the setter leaves the text alone, and counting starts with the
            // next frame.
            var seen = new List<string> { view.goldTex.Value };
            for (int i = 0; i < 12; i++)
            {
                w.Host.Step();
                seen.Add(view.goldTex.Value);
            }
            // The count adds 20 a frame and runs past 140 up to 220 before it settles on the real
            // amount.
            Assert.Equal(new[] { "40", "60", "80", "100", "120", "140", "160", "180", "200", "220" }, seen.Take(10));
            Assert.Equal("140", seen.Last());
        }

        [Fact]
        public void A_hidden_gold_meter_shows_the_new_value_when_reopened()
        {
            using var w = new WindowWorld();
            var view = UiHandle.OpenWindow<GoldView>(-1);
            UiHandle.CloseWindow<GoldView>();
            w.User.gold = 75;
            w.Host.Step(3);
            // The closed meter keeps its old text even after three steps.
            Assert.Equal("0", view.goldTex.Value);
            UiHandle.OpenWindow<GoldView>(-1);
            // Reopening refreshes the text at once, without a step.
            Assert.Equal("75", view.goldTex.Value);
        }

        /// <summary>
        /// The whole part of the value is the level and the fraction fills the bar: 2.25 reads as
        /// Lv 2 with a quarter filled.
        /// </summary>
        [Theory]
        [InlineData(1.0f, "Lv 1", 0f)]
        [InlineData(2.25f, "Lv 2", 0.25f)]
        [InlineData(3.75f, "Lv 3", 0.75f)]
        public void Intimacy_reads_as_level_and_bar(float intimacy, string text, float fill)
        {
            using var w = new WindowWorld();
            var view = UiHandle.OpenWindow<FavorView>(-1);
            Assert.Equal("Lv 1", view.goldTex.Value);
            w.User.intimacy = intimacy;
            Assert.Equal("Lv 1", view.goldTex.Value); // refreshed a frame later
            w.Host.Step();
            Assert.Equal(text, view.goldTex.Value);
            Assert.Equal(fill, view.value.FillAmount, 3);
        }
    }
}

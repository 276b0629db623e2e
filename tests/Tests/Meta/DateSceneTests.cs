/*
 * Runs the real game into a date scene and checks the favour score, the moves and lines that
 * follow from it, the answer panel, the window after a date, and whole dates from first node to
 * end. DateSceneTest.Date boots, subscribes to the talk messages, starts the date and returns once
 * scene and window are up; the tests then drive it through TalkHandle, messages or taps, and read
 * the lists the subscriptions fill. Expected lines, answers and jumps come largely from
 * AppointmentTemplate and LevelTemplate, so a change of those tables moves the expectations too.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Meta
{
    /// <summary>The real game with a date scene built as the developer's way in builds it (the date of a level's configuration).</summary>
    public abstract class DateSceneTest : RealGameTest
    {
        protected readonly List<(string key, float seconds)> GirlLines = new List<(string, float)>();
        protected readonly List<string> BoyLines = new List<string>();
        protected readonly List<string> AnswerSets = new List<string>();
        /// <summary>
        /// The key under which Date subscribes and Dispose unsubscribes.
        /// </summary>
        readonly object listener = new object();

        /// <summary>Boots, plays the date of a level's configuration and waits until the date scene is up.</summary>
        protected Appointment Date(int level = 1006)
        {
            Boot();
            // Subscribed after the boot but before the date starts, so the first line cannot be
            // missed. The girl's lines are told from the boy's by their message: hers carries a
            // time in seconds, his does not.
            MsgHandle.Add<string, Vector3, float>(Define.Msg.TALK_By_StringTemplete_WithTime, (k, _, s) => GirlLines.Add((k, s)), listener);
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_StringTemplete, (k, _) => BoyLines.Add(k), listener);
            // Keeps the row's whole talks string with its ';' separators, so one entry stands for
            // one showing of the answer panel.
            MsgHandle.Add<string, string>(Define.Msg.SHOW_SELF_TALK, (t, _) => AnswerSets.Add(t), listener);
            Assert.True(Appointment.PlayDateOf(level));
            Assert.True(Host.RunUntil(() => EngineObject.IsAlive(Appointment.ins) && Shown<AppointmentView>(), 4f), "the date scene did not come up");
            return Appointment.ins;
        }

        protected static AppointmentView View => UiHandle.GetWindow<AppointmentView>();

        /// <summary>Whether a trigger waits on the character's animator (set and not yet taken).</summary>
        protected static bool Fired(RoleAni role, string trigger) =>
            (role.isNewMode ? role.aniArr[0] : role.ani).GetBool(trigger);

        public override void Dispose()
        {
            // This also runs for tests that never called Date, so Remove has to accept a listener
            // that was not added.
            MsgHandle.Remove(Define.Msg.TALK_By_StringTemplete_WithTime, listener);
            MsgHandle.Remove(Define.Msg.TALK_By_StringTemplete, listener);
            MsgHandle.Remove(Define.Msg.SHOW_SELF_TALK, listener);
            base.Dispose();
        }
    }

    /// <summary>The favour score, the idles and speaking moves it picks, the kiss, the bar and the answer panel.</summary>
    public class DateSceneTests : DateSceneTest
    {
        // Node 1002 of the first date is a player's node: a suffix on it moves the favour and shows its answers.
        static void Answer(Appointment d, char mark) => d.TalkHandle(mark == '+' ? "1002:good" : "1002:bad");

        /// <summary>
        /// At a score of 3 the next line plays the kiss on both characters in place of the happy
        /// move. The effect stays while the score is above 0, is hidden at 0, and the same object
        /// is shown again at the next kiss.
        /// </summary>
        [Fact]
        public void Three_good_answers_make_the_next_line_a_kiss_and_falling_to_zero_hides_it()
        {
            var d = Date();
            // The step after each answer lets the animators take that answer's idle trigger before
            // the next one is set.
            for (int i = 0; i < 3; i++) { Answer(d, '+'); Host.Step(); }
            Assert.Equal(3, d.favorScore);
            // Node 1001 is the girl's, so this makes her speak. The triggers must be read before
            // the host steps again, because an animator clears a trigger when it takes it.
            d.TalkHandle("1001");
            Assert.True(Fired(d.girl, "kissSpeak") && Fired(d.boy, "kissSpeak"), "no kiss on both");
            Assert.False(Fired(d.girl, "happySpeak"));
            var kiss = d.kissEff;
            Assert.True(kiss != null && kiss.ActiveInHierarchy, "no kiss effect");
            Assert.Contains("TVX120_Kiss6_Kiss", kiss.Name, StringComparison.Ordinal);
            Assert.Same(d.kissPos, kiss.Transform.Parent);
            Assert.True(Vector3.Distance(d.kissPos.Position, kiss.Transform.Position) < 1e-3f);
            // The girl's state is read from aniArr[0] and the boy's from ani, the two places Fired
            // chooses between by isNewMode.
            Host.RunSeconds(1f);
            Assert.Equal("kissSpeak", d.girl.aniArr[0].CurrentState(0).Name);
            Assert.Equal("kissSpeak", d.boy.ani.CurrentState(0).Name);
            // 2 and 1 keep it; 0 hides it.
            Answer(d, '-'); Answer(d, '-');
            Assert.True(kiss.ActiveSelf);
            Answer(d, '-');
            Assert.Equal(0, d.favorScore);
            Assert.False(kiss.ActiveSelf);
            // The next kiss shows the same effect again.
            for (int i = 0; i < 3; i++) Answer(d, '+');
            d.SpeakHandle(d.girl);
            Assert.Same(kiss, d.kissEff);
            Assert.True(kiss.ActiveSelf);
            NoErrors();
        }

        /// <summary>Score changes one at a time ("+", "-", or "=" for setting the score it has): the trigger the last one fires.</summary>
        [Theory]
        [InlineData("+", "happyIdle", true, Appointment.Idle.happyIdle)]
        [InlineData("++", "happyIdle", false, Appointment.Idle.happyIdle)]
        [InlineData("-", "angryIdle", true, Appointment.Idle.angryIdle)]
        [InlineData("--", "angryIdle", false, Appointment.Idle.angryIdle)]
        [InlineData("-+", "normalIdle", true, Appointment.Idle.normalIdle)]
        [InlineData("+-", "normalIdle", true, Appointment.Idle.normalIdle)]
        [InlineData("=", "normalIdle", true, Appointment.Idle.normalIdle)]
        public void Each_change_of_favour_picks_both_idles(string steps, string trigger, bool fired, Appointment.Idle idle)
        {
            var d = Date();
            foreach (char c in steps)
            {
                // Each change's triggers are taken by the animators before the next.
                Host.Step();
                // Assigning the score to itself has an effect here: the "=" row expects it to fire
                // the normal idle.
                if (c == '=') d.favorScore = d.favorScore;
                else Answer(d, c);
            }
            // No step follows the last change, so its trigger is still waiting if one was set. For
            // "++" the second answer leaves the idle at happyIdle and nothing is fired again; for
            // "-+" the score returns to 0 and normalIdle fires.
            Assert.Equal(fired, Fired(d.girl, trigger));
            Assert.Equal(fired, Fired(d.boy, trigger));
            Assert.Equal((idle, idle), (d.currGirlIdle, d.currBoyIdle));
            // Lets the animators reach the state, which must match the chosen idle whether or not
            // the last change fired a trigger.
            Host.RunSeconds(0.5f);
            Assert.Equal(idle.ToString(), d.girl.aniArr[0].CurrentState(0).Name);
            Assert.Equal(idle.ToString(), d.boy.ani.CurrentState(0).Name);
        }

        [Theory]
        [InlineData(0, "normalSpeak")]
        [InlineData(1, "happySpeak")]
        [InlineData(-1, "angrySpeak")]
        public void Speaking_moves_follow_the_favour_below_a_kiss(int score, string trigger)
        {
            var d = Date();
            d.favorScore = score;
            // Setting the score picks idles as well; this step lets those triggers be taken before
            // the speaking move is asked for.
            Host.Step();
            d.SpeakHandle(d.boy);
            Assert.True(Fired(d.boy, trigger));
            // Only the character handed to SpeakHandle moves. The kiss at 3 is the case that
            // involves both.
            Assert.False(Fired(d.girl, trigger));
            Assert.Null(d.kissEff);
            // The move ends in the idle of the same mood.
            Host.RunSeconds(2.5f);
            Assert.Equal(d.currBoyIdle.ToString(), d.boy.ani.CurrentState(0).Name);
        }

        [Fact]
        public void A_girl_line_with_a_negative_time_passes_it_to_the_bubble_half_a_second_after_her_move()
        {
            var d = Date();
            // Guards the premise of the test: the first row must carry the time -1, or the later
            // check would say nothing about negative times.
            Assert.Equal("11001:-1", AppointmentTemplate.Tem("1001").talks);
            // At 0.35 s past the first-line delay the girl is already moving but has not yet been
            // heard. The next run ends 0.15 s after the sum of both delays, when the line must
            // have arrived.
            Host.RunSeconds(Appointment.FirstLineDelay + 0.35f);
            Assert.Empty(GirlLines);
            Assert.Equal("normalSpeak", d.girl.aniArr[0].CurrentState(0).Name);
            Host.RunSeconds(Appointment.LineDelay - 0.2f);
            Assert.Equal(("11001", -1f), Assert.Single(GirlLines));
            Assert.Equal(new Vector3(0, 470, 0), AppointmentView.talkPos);
            Assert.True(TalkView.ins.con.ActiveSelf);
            // 3 s after her move the player's answers come.
            Assert.True(Host.RunUntil(() => View.con.SceneObject.ActiveSelf, 3f));
            Assert.Equal(AppointmentTemplate.Tem("1002").talks, Assert.Single(AnswerSets));
        }

        /// <summary>
        /// Each answer moves the bar by 0.33, and the limits apply at each change, not to the sum:
        /// "++++-" goes 0.99, 1, 0.67, and "+--+" goes 0.33, 0, 0, 0.33.
        /// </summary>
        [Theory]
        [InlineData("+", 0.33f)]
        [InlineData("+++", 0.99f)]
        [InlineData("++++", 1f)]
        [InlineData("++++-", 0.67f)]
        [InlineData("-", 0f)]
        [InlineData("+--+", 0.33f)]
        public void The_favour_bar_moves_a_third_per_answer_within_its_ends(string steps, float fill)
        {
            Date();
            // The message is sent straight to the window, so the bar is tested apart from the
            // score and the dialogue.
            foreach (char c in steps) MsgHandle.Dispatcher(Define.Msg.Happy_Pro, c == '+' ? 1 : -1);
            Assert.Equal(fill, View.sliderValue.FillAmount, 3);
        }

        [Fact]
        public void The_answer_panel_takes_one_tap_per_showing_and_hides_after_it()
        {
            var d = Date();
            var row = AppointmentTemplate.Tem("1002");
            // Being active is not enough: the panel must also be reachable by a raycast before a
            // tap on it can count.
            Assert.True(Host.RunUntil(() => View.con.SceneObject.ActiveSelf && Host.IsHittable("AppointmentView/con/1"), 8f), "no answers");
            var talks = row.talks.Split(';');
            var jumps = row.jump.Split(';');
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(Common.GetString(talks[i]), View.answers[i].text.Value);
                // The select mark is expected just on answers whose jump ends in ":bad".
                Assert.Equal(jumps[i].EndsWith(":bad", StringComparison.Ordinal), View.answers[i].select.ActiveSelf);
            }
            Assert.True(Host.Tap("AppointmentView/con/1"));
            Host.RunSeconds(0.3f);
            // Tap returns true because the button is still there to be hit; that the second tap is
            // ignored shows later, when only the first answer has been said.
            Assert.True(Host.Tap("AppointmentView/con/0"));
            Assert.True(View.con.SceneObject.ActiveSelf);
            // Now 0.85 s after the first tap the panel is gone, although it was still up at 0.3 s.
            Host.RunSeconds(0.55f);
            Assert.False(View.con.SceneObject.ActiveSelf);
            Host.RunSeconds(0.2f);
            Assert.Equal(new[] { talks[1] }, BoyLines);
            // The first tap's answer moves the dialogue on, once.
            int expected = jumps[1].EndsWith(":good", StringComparison.Ordinal) ? 1 : -1;
            Assert.True(Host.RunUntil(() => d.favorScore != 0, 3f));
            // The extra second gives a second, wrongly accepted answer time to move the score
            // before it is compared.
            Host.RunSeconds(1f);
            Assert.Equal(expected, d.favorScore);
        }

        [Fact]
        public void A_girl_jump_that_carries_a_favour_moves_it_and_goes_on_to_its_node()
        {
            var original = AppointmentTemplate.Tem("1001");
            // The row is swapped before the date starts, so its first line already uses the new
            // jump. Other tests read the same table, so the finally block must put the old row
            // back even when an assertion fails.
            AppointmentTemplate.Dic()["1001"] = new AppointmentTemplate { key = 1001, talks = "11001", jump = "1003:good", isNpc = true };
            try
            {
                var d = Date();
                Host.RunSeconds(Appointment.FirstLineDelay + 0.1f);
                // The favour moves with the line itself, before the next node is reached; the
                // check after the jump shows that it is not counted a second time.
                Assert.Equal(1, d.favorScore);
                Assert.Equal(AppointmentView.Step, View.sliderValue.FillAmount, 3);
                Host.RunSeconds(Appointment.NextNodeDelay + 0.6f);
                // A talks entry may carry a time after a colon, as in "11001:-1"; only the part
                // before it is the key the message sends.
                Assert.Equal(new[] { "11001", AppointmentTemplate.Tem("1003").talks.Split(':')[0] }, GirlLines.Select(l => l.key));
                Assert.Equal(1, d.favorScore);
            }
            finally { AppointmentTemplate.Dic()["1001"] = original; }
        }
    }

    /// <summary>The after-date window that nothing opens: back to the house (loaded when the date plays in the game scene) or on to the next level.</summary>
    public class DateBackTests : DateSceneTest
    {
        static AppointmentBackView Open() => UiHandle.OpenWindow<AppointmentBackView>(-1);

        [Fact]
        public void Back_from_the_date_scene_loads_the_house_with_its_home_window()
        {
            Date();
            Open();
            Assert.True(Host.Tap("AppointmentBackView/Back"));
            Assert.False(Shown<AppointmentBackView>());
            Assert.True(Host.RunUntil(() => InHouse && Shown<HomeView>(), 8f), "no house with its home window");
            NoErrors();
        }

        [Fact]
        public void Back_in_the_house_puts_her_back_and_opens_the_home_window_behind_the_fade()
        {
            Boot();
            UserData.Single.currLevel = 1007;
            API.LoadSceneAnysc(API.Scene.HomeScene, API.LoadHomeUi);
            Assert.True(Host.RunUntil(() => InHouse && Shown<HomeView>(), 8f));
            // The home window is closed first, so that seeing it again later can only come from
            // the Back button.
            UiHandle.CloseWindow<HomeView>();
            var home = Home.Ins;
            // Moves her to a dating spot, otherwise the check that she returns to roleBeginPos
            // would pass without the button doing anything.
            home.Girl.Position = home.datingData["1001"].GetChild(0).Position;
            Open();
            Assert.True(Host.Tap("AppointmentBackView/Back"));
            // Her place is restored within the tap, whereas the home window is waited for.
            Assert.Equal(home.roleBeginPos, home.Girl.Position);
            Assert.False(Shown<AppointmentBackView>());
            Assert.True(Host.RunUntil(() => Shown<HomeView>(), 3f), "no home window");
            // The same Home instance means that the house was not loaded again, unlike Back from
            // the date scene.
            Assert.Same(home, Home.Ins);
            Assert.Equal(Define.startcpData.p, home.homeCamera.Transform.Position);
            NoErrors();
        }

        [Fact]
        public void Next_goes_on_to_the_next_level()
        {
            Date();
            UserData.Single.currLevel = 1007;
            // Remembered so that the wait below cannot be satisfied by a map that was there before
            // the tap.
            var old = MapBase.ins;
            Open();
            Assert.True(Host.Tap("AppointmentBackView/Next"));
            Assert.True(Host.RunUntil(() => MapBase.ins != old && MapBase.ins != null && MapBase.ins.cfgLevel == 1007 && Persistence.viewType == 4, 4f),
                "the next level did not start");
            NoErrors();
        }
    }

    /// <summary>
    /// Dates walked from their first node to "end" by tapping scripted answers ("G" the answer that
    /// costs nothing, "B" the cheeky one) in the real window; four scripts visit every node of every
    /// date the level table starts, and each walk ends in the date variant of the level-won window.
    /// </summary>
    public class DateWalkTests : DateSceneTest
    {
        /// <summary>
        /// Each letter answers one player's node. "BB" is shorter because Predict demands that a
        /// walk uses exactly as many answers as its script has letters, and two cheeky answers in a
        /// row at the start end a date.
        /// </summary>
        public static readonly string[] Scripts = { "GGG", "BB", "GBB", "BGG" };

        /// <summary>The level numbers of the first day of each configuration that has a date, by first node.</summary>
        static Dictionary<int, int> FirstNodes()
        {
            var firsts = new Dictionary<int, int>();
            foreach (var row in LevelTemplate.Dic().Values)
            {
                // Keys have the form level:day, as in "1006:1". The colon in the suffix matters:
                // it keeps day 11 from matching.
                if (string.IsNullOrEmpty(row.date) || !row.key.EndsWith(":1", StringComparison.Ordinal)) continue;
                int node = int.Parse(row.date.Split(':')[1], CultureInfo.InvariantCulture);
                int level = int.Parse(row.key.Split(':')[0], CultureInfo.InvariantCulture);
                // Levels whose dates begin at the same node would walk the same dialogue, so only
                // the first one met in the table is kept.
                if (!firsts.ContainsKey(node)) firsts[node] = level;
            }
            return firsts;
        }

        public static TheoryData<int, string> Walks()
        {
            // xunit calls this static method without a test instance, so the level table has to be
            // readable before Boot.
            var data = new TheoryData<int, string>();
            foreach (int level in FirstNodes().Values.OrderBy(l => l))
                foreach (var s in Scripts) data.Add(level, s);
            return data;
        }

        /// <summary>The nodes a script walks from a first node, read off the table ("end" not included).</summary>
        static List<string> Predict(string first, string script)
        {
            var nodes = new List<string>();
            string id = first;
            int answer = 0;
            while (id != "end")
            {
                // A cycle in the table would never reach "end"; the limit turns an endless loop
                // into a failed assertion.
                Assert.True(nodes.Count < 40, "the walk does not end");
                nodes.Add(id);
                var node = AppointmentTemplate.Tem(id);
                Assert.NotNull(node);
                var jumps = node.jump.Split(';');
                // A girl's node follows its first jump. A player's node takes the jump whose
                // suffix matches the script's letter, so "1003:good" is chosen for 'G' and leads
                // to node 1003.
                string jump = node.isNpc ? jumps[0] : jumps.First(j => j.EndsWith(script[answer] == 'G' ? ":good" : ":bad", StringComparison.Ordinal));
                if (!node.isNpc) answer++;
                id = jump.Split(':')[0];
            }
            // Leftover letters would mean that the script describes a longer date than the table
            // holds.
            Assert.Equal(script.Length, answer);
            return nodes;
        }

        [Fact]
        public void The_scripts_visit_every_node_reachable_from_the_first_nodes_and_every_walk_ends()
        {
            foreach (var first in FirstNodes().Keys)
            {
                var reachable = new HashSet<string>();
                var todo = new Stack<string>(new[] { first.ToString(CultureInfo.InvariantCulture) });
                while (todo.Count > 0)
                {
                    string id = todo.Pop();
                    // Add returns false for a node already seen, which ends the search even when
                    // the dialogue has loops.
                    if (id == "end" || !reachable.Add(id)) continue;
                    // Every jump is followed here, also further ones on a girl's node, while
                    // Predict takes only her first. A node reachable by such a side jump alone
                    // would make the sets differ and the test fail.
                    foreach (var j in AppointmentTemplate.Tem(id).jump.Split(';')) todo.Push(j.Split(':')[0]);
                }
                var walked = Scripts.SelectMany(s => Predict(first.ToString(CultureInfo.InvariantCulture), s)).ToHashSet();
                Assert.Equal(reachable.OrderBy(x => x), walked.OrderBy(x => x));
            }
        }

        [Theory]
        [MemberData(nameof(Walks))]
        public void A_date_walked_to_its_end_opens_the_date_variant_of_the_level_won_window(int level, string script)
        {
            string first = LevelTemplate.Tem(level, 1).date.Split(':')[1];
            var expected = Predict(first, script);
            var d = Date(level);
            // Gold and intimacy are read before the first answer as the base for the rewards
            // checked at the end.
            int gold = UserData.Single.gold;
            float intimacy = UserData.Single.intimacy;
            int score = 0;
            for (int n = 0; n < script.Length; n++)
            {
                char pick = script[n];
                int shown = n + 1;
                // Waiting for the exact number of answer sets keeps the loop from tapping a panel
                // left over from the previous node; the raycast check waits until the buttons can
                // be reached.
                Assert.True(Host.RunUntil(() => AnswerSets.Count == shown && View.con.SceneObject.ActiveSelf && Host.IsHittable("AppointmentView/con/0"), 12f),
                            $"no answers {shown}");
                string mark = pick == 'G' ? ":good" : ":bad";
                // The index is taken from the window's own jumps, so the tap follows the order in
                // which the answers are shown. With no match it is -1, and the tap fails.
                int i = Array.FindIndex(View.jumps, j => j.EndsWith(mark, StringComparison.Ordinal));
                Assert.True(Host.Tap("AppointmentView/con/" + i.ToString(CultureInfo.InvariantCulture)));
                score += pick == 'G' ? 1 : -1;
            }
            Assert.True(Host.RunUntil(Tests.Levels.LevelPlayer.EndViewOpen, 20f), "the date did not end in the level-won window");
            Assert.Equal(score, d.favorScore);
            var end = UiHandle.GetWindow<EndView>();
            Assert.True(end.isYuhui);
            Assert.Equal(Define.appointAward, end.award);
            Assert.Equal(intimacy + 1f, UserData.Single.intimacy, 3);

            // Every node of the walk was said, in order: the girl's lines and the answer sets shown.
            int g = 0, a = 0;
            foreach (var id in expected)
            {
                var node = AppointmentTemplate.Tem(id);
                // The two cursors walk the recorded lists separately, since girl lines and answer
                // sets arrive by different messages.
                if (node.isNpc) Assert.Equal(node.talks.Split(':')[0], GirlLines[g++].key);
                else Assert.Equal(node.talks, AnswerSets[a++]);
            }
            // Equal counts rule out extra lines or panels beyond the predicted walk.
            Assert.Equal((g, a), (GirlLines.Count, AnswerSets.Count));

            Assert.True(Host.Tap("EndView/@backBtn"));
            // The gold is compared after the back button is tapped, while intimacy has already
            // risen by 1 when the window is up.
            Assert.Equal(gold + Define.appointAward, UserData.Single.gold);
            NoErrors();
        }
    }
}

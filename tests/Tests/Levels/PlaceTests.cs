/*
 * Tests the placing level from several sides: whole play-throughs, the four outcomes, the window's
 * meter and bubble, the templates' content and the plain rules of her choice. The host-driven
 * classes derive from PlaceHostTest, whose Enter launches the game, subscribes the recording lists
 * and then loads the wanted level. From there a test goes through RunToQuestion and Answer, then
 * polls the level, the window or the lists. The content tests use a bare host without the game
 * flow, and the rule tests call Place directly.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>A generator that always answers the lowest or always the highest value it may.</summary>
    sealed class ExtremeRandom : Random
    {
        /// <summary>
        /// True picks the top of every range, false the bottom.
        /// </summary>
        readonly bool high;
        public ExtremeRandom(bool high) => this.high = high;
        /// <summary>
        /// The upper bound is exclusive, so Next(0, 2) gives 1 when high and 0 when low; an empty
        /// range gives minValue.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue <= minValue ? minValue : high ? maxValue - 1 : minValue;
        public override int Next(int maxValue) => Next(0, maxValue);
        /// <summary>
        /// Random.Next() stays below int.MaxValue, hence the minus one.
        /// </summary>
        public override int Next() => high ? int.MaxValue - 1 : 0;
        /// <summary>
        /// The high value stays under 1, as callers of NextDouble expect: scaled by 100 and
        /// truncated it gives 99, not 100.
        /// </summary>
        public override double NextDouble() => high ? 0.999999 : 0.0;
        /// <summary>
        /// Members of Random that draw through Sample get the same extreme.
        /// </summary>
        protected override double Sample() => NextDouble();
    }

    /// <summary>
    /// The real game booted headless over the real assets and driven into a placing level through the
    /// level flow; records the talks, reactions and meter messages the level sends.
    /// </summary>
    public abstract class PlaceHostTest : GameSession
    {
        /// <summary>
        /// Filled by the handlers that Enter subscribes, in the order the messages arrive; tests
        /// read first and last entries, so the order matters.
        /// </summary>
        protected readonly List<string> StringTalks = new List<string>();
        protected readonly List<string> RowTalks = new List<string>();
        protected readonly List<string> SelfTalks = new List<string>();
        /// <summary>
        /// One entry per ADD_EVIL message, true when the player's answer matched her choice.
        /// </summary>
        protected readonly List<bool> AddEvil = new List<bool>();
        /// <summary>
        /// Length of the log when the level was entered; LevelErrors skips that many entries.
        /// </summary>
        int startedAt;
        readonly object listener = new object();

        protected PlaceHostTest() : base(Reachability.NotReachable) { }

        /// <summary>
        /// Null while another kind of map is loaded, which lets Enter poll it during the change of
        /// level.
        /// </summary>
        protected Place Level => MapBase.ins as Place;
        protected PlaceMainView View => UiHandle.GetWindow<PlaceMainView>();

        /// <summary>Launches the game, then enters the level through the flow; her first choice is edible when herChoice is true.</summary>
        protected Place Enter(int level, bool? herChoice = null)
        {
            LaunchPassed();
            Assert.True(Host.RunUntil(() => Logged.Any(l => l.text == API.LaunchLogLine), 8f), "the game did not launch");
            // A new player is taken into the game scene and its first level; the test's level replaces it there.
            Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.GameScene, 5f), "no game scene");
            // Gives the first level half a second to settle before it is replaced.
            Host.RunSeconds(0.5f);
            // Entries up to here belong to the launch and the first level, not to the level under
            // test.
            lock (Logged) startedAt = Logged.Count;

            // The handlers go on before the level loads, so that its opening talk, row "22", is
            // recorded too.
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_StringTemplete, (k, _) => StringTalks.Add(k), listener);
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_TalkTemplete, (k, _) => RowTalks.Add(k), listener);
            MsgHandle.Add<string>(Define.Msg.Show_Talk_Self, k => SelfTalks.Add(k), listener);
            MsgHandle.Add<bool>(Define.Msg.ADD_EVIL, b => AddEvil.Add(b), listener);

            // The extreme generator is installed after the launch, so it steers the draws of the
            // level and not those of the boot. The highest draw makes her choose the edible food,
            // the lowest the other one.
            if (herChoice != null) Rand.Use(new ExtremeRandom(herChoice.Value));
            // Must be set before LoadNextLevel, which is to open this level.
            UserData.Single.currLevel = level;
            API.LoadNextLevel();
            // Level and window are awaited together, since callers use both right after Enter.
            Assert.True(Host.RunUntil(() => Level != null && View != null && View.SceneObject.ActiveInHierarchy, 8f),
                "the placing level did not start");
            return Level;
        }

        /// <summary>
        /// A missing transform counts as not shown.
        /// </summary>
        protected bool Shown(Transform t) => t != null && t.SceneObject.ActiveInHierarchy;

        /// <summary>Runs until the window asks the question and its buttons are up.</summary>
        protected void RunToQuestion() => new LevelPlayer(Host).RunToQuestion();

        protected void Answer(bool yes) => new LevelPlayer(Host).Answer(yes);

        protected static bool EndViewOpen() => LevelPlayer.EndViewOpen();

        /// <summary>Errors about this level, its window, its foods or its effects since the level was entered.</summary>
        protected IEnumerable<string> LevelErrors()
        {
            // An error counts as ours when its text contains one of these fragments, compared by
            // ordinal.
            string[] ours = { "Place", "Entities/Eat", "Particles/Prefabs", "Anim/Place" };
            // ToList runs the query while the lock is held; a lazy result would read the log after
            // its release.
            lock (Logged)
                return Logged.Skip(startedAt).Where(l => l.level == LogLevel.Error && ours.Any(o => l.text.Contains(o, StringComparison.Ordinal)))
                             .Select(l => l.text).ToList();
        }
    }

    /// <summary>Playing the placing level as a player would, for every row of the level table of that kind.</summary>
    public class PlacePlayTests : PlaceHostTest
    {
        /// <summary>
        /// Builds one case per row of type 2 and alternates the answer: the first row is answered
        /// Yes, the second No, and so on, so both answers are covered without doubling the run
        /// time.
        /// </summary>
        public static TheoryData<string, bool> PlaceRows()
        {
            var data = new TheoryData<string, bool>();
            int i = 0;
            foreach (var row in LevelTemplate.Dic().Values.Where(r => r.type == 2))
                data.Add(row.key, i++ % 2 == 0);
            return data;
        }

        [Theory]
        [MemberData(nameof(PlaceRows))]
        public void A_row_plays_from_the_start_to_the_level_won_window(string key, bool answerYes)
        {
            var row = LevelTemplate.Tem(key);
            // The part of the key before the colon is the level number: "1002:1" would give 1002,
            // and the title below then reads DAY 2.
            int cfg = int.Parse(key.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);
            var place = Enter(cfg);
            Assert.Equal(cfg, place.cfgLevel);
            Assert.Equal(4, Persistence.viewType);
            Assert.Equal($"DAY {cfg - 1000}", View.levelTex.Value);
            // The buttons must still be hidden here, or RunToQuestion would return before the talk
            // has run.
            Assert.False(Shown(View.btns));

            RunToQuestion();
            // She asked for closed eyes, said the row's line while they were covered, then bluffed.
            Assert.Equal("22", RowTalks.First());
            Assert.Contains(row.finishTalk, StringTalks);
            // These two log lines mark the covering of the eyes and the placing of the food; their
            // positions prove that the eyes were covered first.
            int covered = Logged.FindIndex(l => l.text == "播放遮眼动作！");
            int placed = Logged.FindIndex(l => l.text == "开始放东西");
            Assert.True(covered >= 0 && placed > covered);
            // The bluff line depends on her real choice: row 9 when it is edible, row 10 when not.
            Assert.Contains(RowTalks, k => k == (place.npcSelectYes ? "9" : "10"));
            Assert.Equal("23", RowTalks.Last());

            // One food is on the table, at the plate, and it is the one of her choice.
            var foods = place.itemCon.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
            // Inactive children may stay in the container, so the count is taken over the active
            // ones.
            Assert.Single(foods);
            Assert.Same(place._curTrs, foods[0]);
            // The food's object name is its key in the item table, whose state says whether it is
            // edible.
            Assert.Equal(place.npcSelectYes, ItemTemplate.Tem(foods[0].SceneObject.Name).state);
            Assert.True(Vector3.Distance(place.targetPoint.Position, foods[0].Position) < 1e-3f);

            // The tutorial row points at the right answer: left (Yes) for an edible choice.
            Assert.Equal(row.teaching && place.npcSelectYes, Shown(View.shouLeft));
            // In a row without teaching both sides are false, so neither hand may show.
            Assert.Equal(row.teaching && !place.npcSelectYes, Shown(View.shouRight));

            // Read before the answer, because winning raises currLevel by one.
            int level = UserData.Single.currLevel;
            Answer(answerYes);
            // Checked without a step in between: the hands must vanish with the press itself.
            Assert.False(Shown(View.shouLeft) || Shown(View.shouRight));
            Assert.True(Host.RunUntil(EndViewOpen, 20f), "the level-won window did not open");
            Assert.False(View.SceneObject.ActiveInHierarchy);
            Assert.Equal(level + 1, UserData.Single.currLevel);
            // Comparing whole arrays also proves that the message came exactly once.
            Assert.Equal(new[] { answerYes == place.npcSelectYes }, AddEvil);
            Assert.Equal(new[] { TalkTemplate.Tem(answerYes ? "16" : "17").talk }, SelfTalks);
            Assert.Empty(LevelErrors());
        }
    }

    /// <summary>What the two characters and the meter do for each of the four outcomes.</summary>
    public class PlaceReactionTests : PlaceHostTest
    {
        // 1002 holds "caomei" (edible) and "lemon" (sour: the boy vomits).
        [Theory]
        // her choice, answer: her comment rows, she laughs, the boy's reaction, the meter's step
        [InlineData(true, true, "5", "7", false, Role.STATE.happy, 0.5f)]
        [InlineData(true, false, "6", "8", true, Role.STATE.miss, -0.5f)]
        [InlineData(false, true, "6", "8", true, Role.STATE.vomit, -0.5f)]
        [InlineData(false, false, "5", "7", false, Role.STATE.happy, 0.5f)]
        public void An_outcome_gives_its_comments_reactions_and_meter_step(bool herChoice, bool answerYes,
            string answerRow, string resultRow, bool sheLaughs, Role.STATE boy, float step)
        {
            // Forcing her choice fixes which of the two foods lies on the table, and so which
            // outcome each answer leads to.
            var place = Enter(1002, herChoice);
            RunToQuestion();
            Assert.Equal(herChoice, place.npcSelectYes);
            // Kept now, because the level moves or destroys the food later in the turn.
            var food = place._curTrs;
            // Drops the lines spoken before the answer, so that the two counted below are her
            // comments on it.
            StringTalks.Clear();

            Answer(answerYes);
            // The boy starts hidden and appears to eat or refuse, so his reaction can be read only
            // from here on.
            Assert.True(Host.RunUntil(() => place.selfRole.SceneObject.ActiveSelf, 6f), "the boy was not shown");
            Assert.True(Host.RunUntil(() => Logged.Any(l => l.text.Contains("玩家吃下食物")), 4f));
            Host.Step(3);

            // With the lowest or highest draw she always takes the first or last line of a row.
            Assert.Equal(2, StringTalks.Count);
            // A talk row holds alternatives parted by semicolons, and the spoken line must be one
            // of them.
            Assert.Contains(StringTalks[0], TalkTemplate.Tem(answerRow).talk.Split(';'));
            Assert.Contains(StringTalks[1], TalkTemplate.Tem(resultRow).talk.Split(';'));
            Assert.Equal(Role.STATE.jisuan2, place.role.state);
            Assert.Equal(sheLaughs, place.role.isSelectOk);
            if (place.role._yanlei != null) Assert.Equal(!sheLaughs, place.role._yanlei.SceneObject.ActiveSelf);
            // Numbers the outcomes by her choice first: edible gives 1 for Yes and 2 for No, the
            // other food 3 for Yes and 4 for No.
            Assert.Equal((Place.STA)((herChoice ? 1 : 3) + (answerYes ? 0 : 1)), place.recordState);
            Assert.Equal(answerYes ? -1 : 1, place.param_a);

            // Numbers the effects by the answer first, unlike recordState: edible food answered No
            // is outcome 2 but effect 3, and the other food answered Yes is outcome 3 but effect
            // 2.
            int emoji = (answerYes ? 1 : 3) + (herChoice ? 0 : 1);
            Assert.NotNull(place.eff);
            Assert.Equal(Place.EmojiPath + emoji, place.eff.Name);

            // His state changes a little after he is shown, so it is awaited rather than read at
            // once.
            Assert.True(Host.RunUntil(() => place.selfRole.state == boy, 3f), $"the boy is {place.selfRole.state}, not {boy}");
            // The meter is read after the turn is counted, when its step is complete.
            Assert.True(Host.RunUntil(() => View.pro.proCnt == 1, 6f), "the turn was not counted");
            Assert.Equal(step, View.evilPro.pro);
            Assert.Equal(step > 0 ? "kaixin1" : "shangxin1", View.evilPro.AniName);

            if (!answerYes)
            {
                // The refused food slides away once the camera is back, then the table is cleared.
                Assert.True(Host.RunUntil(() => !EngineObject.IsAlive(food) || food.LocalPosition.X > 2.9f, 6f));
                Host.RunSeconds(0.5f);
            }
            else Host.RunSeconds(6f);
            // Both ways end alike: the food is gone, whether eaten or refused, and the boy is
            // hidden again.
            Assert.Equal(0, place.itemCon.ChildCount);
            Assert.False(place.selfRole.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// Answer asserts that the tap reached its button, so the later presses do arrive and it is
        /// the level that ignores them. The first answer stands and its line is spoken once.
        /// </summary>
        [Fact]
        public void A_second_press_in_the_same_turn_does_nothing()
        {
            var place = Enter(1016);
            RunToQuestion();
            Answer(true);
            Host.Step(2);
            Answer(false);
            Answer(true);
            Host.RunSeconds(1.5f);
            Assert.True(place.isSelectYes);
            Assert.Equal(new[] { TalkTemplate.Tem("16").talk }, SelfTalks);
        }

        [Fact]
        public void Clear_empties_the_table_and_calms_both()
        {
            var place = Enter(1026);
            RunToQuestion();
            // A value other than zero gives Clear something to reset.
            place.param_a = 1;
            place.Clear();
            Host.Step();
            Assert.Equal(0, place.param_a);
            Assert.Equal(Role.STATE.IDLE, place.role.state);
            Assert.Equal(Role.STATE.IDLE, place.selfRole.state);
            Assert.Equal(0, place.itemCon.ChildCount);
        }
    }

    /// <summary>The window's meter, answer bubble and turn count on the real window template.</summary>
    public class PlaceWindowTests : PlaceHostTest
    {
        /// <summary>
        /// The cases sit on both sides of each limit: the face changes at 0.5 and again at 1,
        /// mirrored below zero, while the end effects are off at 0.5 and on at 0.9. So 0.49 keeps
        /// the neutral face and 0.5 already smiles.
        /// </summary>
        [Theory]
        [InlineData(1f, "kaixin2", true, false)]
        [InlineData(0.9f, "kaixin1", true, false)]
        [InlineData(0.5f, "kaixin1", false, false)]
        [InlineData(0.49f, "zhengchang", false, false)]
        [InlineData(0f, "zhengchang", false, false)]
        [InlineData(-0.49f, "zhengchang", false, false)]
        [InlineData(-0.5f, "shangxin1", false, false)]
        [InlineData(-0.9f, "shangxin1", false, true)]
        [InlineData(-1f, "shangxin2", false, true)]
        public void The_meter_face_follows_its_value(float value, string face, bool smileEnd, bool angryEnd)
        {
            Enter(1036);
            var meter = View.evilPro;
            // Setting pro updates face and effects at once, so no step is needed before the
            // checks.
            meter.pro = value;
            Assert.Equal(face, meter.AniName);
            Assert.Equal(smileEnd, meter.rightEff.SceneObject.ActiveSelf);
            Assert.Equal(angryEnd, meter.leftEff.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// Steps are counted with their sign: 2 means two right answers, from 0 over 0.5 to 1.
        /// </summary>
        [Theory]
        [InlineData(1, 0.5f, "kaixin1")]
        [InlineData(-1, -0.5f, "shangxin1")]
        [InlineData(2, 1f, "kaixin2")]
        [InlineData(-2, -1f, "shangxin2")]
        public void Right_answers_step_the_meter_up_by_exactly_a_half(int steps, float expected, string face)
        {
            Enter(1036);
            var meter = View.evilPro;
            for (int i = 0; i < Math.Abs(steps); i++)
            {
                bool done = false;
                // Despite the names, evilsDec[0] moves the meter up and evilsAdd[0] moves it down.
                // The callback tells when the move has ended, so that two moves do not overlap.
                meter.AddPro(steps > 0 ? Define.evilsDec[0] : Define.evilsAdd[0], () => done = true);
                Assert.True(Host.RunUntil(() => done, 2f));
            }
            // Ten single-precision steps of 0.05 land on the half, not just below it.
            Assert.Equal(expected, meter.pro);
            Assert.Equal(face, meter.AniName);
        }

        /// <summary>
        /// The message carries a key of the strings table, and the bubble must show the text found
        /// under it.
        /// </summary>
        [Theory]
        [InlineData("10053")]
        [InlineData("10054")]
        public void The_boys_answer_bubble_shows_for_three_seconds(string key)
        {
            Enter(1046);
            var bubble = View.SelfAnswerBubble;
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Self, key);
            Host.Step(2);
            Assert.True(bubble.SceneObject.ActiveSelf);
            Assert.Equal(Common.GetString(key), View.selfAnswerTex.Value);
            var size = bubble.SceneObject.GetComponent<RectTransform>().SizeDelta;
            // The bubble must have taken the size computed for the text it now shows.
            Assert.Equal(PlaceMainView.BubbleSizeFor(View.selfAnswerTex), size);
            // Two steps and 2.8 s stay just under three seconds; the further 0.3 s passes them.
            Host.RunSeconds(2.8f);
            Assert.True(bubble.SceneObject.ActiveSelf);
            Host.RunSeconds(0.3f);
            Assert.False(bubble.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// Covers both ends of the text length: an empty message opens no bubble, and a long text
        /// stops at the greatest width and grows in height instead.
        /// </summary>
        [Fact]
        public void An_empty_answer_leaves_the_bubble_hidden_and_a_long_one_is_829_wide_at_most()
        {
            Enter(1046);
            var bubble = View.SelfAnswerBubble;
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Self, "");
            Host.Step(3);
            Assert.False(bubble.SceneObject.ActiveSelf);

            // Twenty copies of 20 characters make 400, far more than one line holds.
            View.selfAnswerTex.Value = string.Concat(Enumerable.Repeat("A very long answer, ", 20));
            var size = PlaceMainView.BubbleSizeFor(View.selfAnswerTex);
            Assert.Equal(829f, size.X);
            // More than two font sizes plus 50 in height shows that the text was wrapped.
            Assert.True(size.Y > View.selfAnswerTex.FontSize * 2 + 50f, "a long answer wraps onto more lines");
        }

        /// <summary>
        /// Sends the window its three messages while its object is inactive and checks that flag,
        /// meter and bubble time keep their values.
        /// </summary>
        [Fact]
        public void Messages_while_the_window_is_hidden_are_ignored()
        {
            Enter(1056);
            RunToQuestion();
            // Cleared first, so that a true afterwards could come only from the message sent
            // below.
            View.isAddEvil = false;
            View.SceneObject.SetActive(false);
            MsgHandle.Dispatcher(Define.Msg.ADD_EVIL, true);
            MsgHandle.Dispatcher(Define.Msg.Show_Evil_Eff);
            MsgHandle.Dispatcher(Define.Msg.Show_Talk_Self, "10053");
            // One second leaves room for a delayed effect to show itself.
            Host.RunSeconds(1f);
            Assert.False(View.isAddEvil);
            Assert.Equal(0f, View.evilPro.pro);
            Assert.Equal(0, View.selfTalkTime);
        }

        [Fact]
        public void The_level_won_window_opens_a_second_and_a_half_after_the_meter_stops()
        {
            Enter(1002);
            RunToQuestion();
            Answer(true);
            Assert.True(Host.RunUntil(() => View.pro.proCnt == 1, 16f));
            // The clock is read in the poll that first sees the turn counted, and the delay is
            // measured from there.
            float counted = Time.Elapsed;
            Assert.True(View.isGameover);
            Assert.True(Host.RunUntil(EndViewOpen, 3f));
            // The lower bound forgives a millisecond of rounding; the upper one allows three fixed
            // steps, because polling notices the window a little after it opens.
            Assert.InRange(Time.Elapsed - counted, 1.5f - 1e-3f, 1.5f + 3 * HeadlessHost.FixedDelta);
        }
    }

    /// <summary>The level and window templates carry every child, component, layer and state the code names.</summary>
    public class PlaceContentTests : IDisposable
    {
        readonly List<string> errors = new List<string>();
        /// <summary>
        /// Kept in a field because RemoveSink needs the same delegate that was added.
        /// </summary>
        readonly Action<LogLevel, string> sink;
        readonly HeadlessHost host;

        public PlaceContentTests()
        {
            // Only errors are kept, under a lock on the list.
            sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
            // Added before the host is built, so errors from its start are caught as well.
            Log.AddSink(sink);
            host = new HeadlessHost();
        }

        public void Dispose()
        {
            // The host goes first, with the sink still listening until it is gone.
            host.Dispose();
            Log.RemoveSink(sink);
        }

        /// <summary>
        /// Loads a template, fails the test when it is missing, and returns a fresh instance for
        /// the test to inspect.
        /// </summary>
        static SceneObject Make(string path)
        {
            var template = Resources.Load<SceneObject>(path);
            Assert.NotNull(template);
            return SceneObject.Instantiate(template);
        }

        /// <summary>
        /// Looks each state up by name in the controller's base layer; the message names the
        /// missing state and its object.
        /// </summary>
        static void HasStates(Animator animator, params string[] states)
        {
            Assert.NotNull(animator);
            Assert.NotNull(animator.Controller);
            foreach (var s in states)
                Assert.True(animator.Controller.Base.Find(s) != null, $"no state '{s}' on {animator.SceneObject.Name}");
        }

        [Fact]
        public void The_level_template_has_what_the_level_binds()
        {
            // Index 2 of mapName matches type 2 of the level table, the placing kind.
            var level = Make("Map/" + Define.mapName[2]).GetComponent<Place>();
            Assert.NotNull(level);
            Assert.Equal("Place", Define.mapName[2]);
            Assert.False(level.role.isBoy);
            Assert.True(level.selfRole.isBoy);
            // The boy must start hidden, since the level shows him only after the answer.
            Assert.False(level.selfRole.SceneObject.ActiveSelf);
            Assert.True(level.role.SceneObject.ActiveSelf);
            HasStates(level.handAni, "Blind", "Blind_end", "Yes", "No");
            HasStates(level.danbanAni, "shang", "xia");
            Assert.NotNull(level.targetPoint);
            Assert.NotNull(level.baffle);
            Assert.NotNull(level.itemCon);
            var plate = level.Transform.Find("table/Ting01_bg01/Ting01_bg02/plate");
            Assert.Equal(9, plate.SceneObject.Layer);
            Assert.NotNull(plate.SceneObject.GetComponent<Collider>());
            // The argument true includes inactive children in the search.
            Assert.NotNull(level.GetComponentInChildren<CameraController>(true));
            // Comes last, so it also covers errors logged while the template was loaded and
            // instantiated.
            Assert.Empty(errors);
        }

        /// <summary>
        /// Each key must be used by a row of type 2, have a template on layer 8 and have an entry
        /// in the item table; a key dropped from the rows fails the first check.
        /// </summary>
        [Theory]
        [InlineData("caomei")] [InlineData("lemon")] [InlineData("pepper")] [InlineData("doughnuts")] [InlineData("apple")]
        [InlineData("steak")] [InlineData("lajiao")] [InlineData("jichi")] [InlineData("yangchong")] [InlineData("buding")]
        public void Every_food_of_the_placing_rows_exists_on_layer_8(string key)
        {
            Assert.Contains(LevelTemplate.Dic().Values, r => r.type == 2 && r.items.Split(',').Contains(key));
            var food = Make(Place.FoodFolder + key);
            Assert.Equal(8, food.Layer);
            Assert.NotNull(ItemTemplate.Tem(key));
        }

        /// <summary>
        /// The numbers 1 to 4 are the effect numbers that the four outcomes lead to.
        /// </summary>
        [Theory]
        [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
        public void Every_emoji_effect_exists(int n)
        {
            Assert.NotNull(Resources.Load<SceneObject>(Place.EmojiPath + n));
        }

        [Fact]
        public void The_window_template_has_what_the_window_binds()
        {
            var root = Make("UI/Prefab/PlaceMainView");
            var view = root.GetComponent<PlaceMainView>();
            Assert.NotNull(view);
            // Paths are relative to the window's root, so renaming or moving any of these children
            // breaks the lookup and fails here by name.
            foreach (var path in new[] { "shouzhi_zuo", "shouzhi_you", "Slider", "pro", "Level", "SelfAnswer/Text", "btns/Yes", "btns/No", "Answer",
                                         "Slider/HandleArea/Handle/Image/emoji", "Slider/HandleArea/Handle/Image/emoji_tianshi2",
                                         "Slider/HandleArea/Handle/Image/emoji_emo2", "pro/con", "pro/Image" })
                Assert.True(root.Transform.Find(path) != null, $"no child '{path}'");
            Assert.NotNull(view.levelTex);
            Assert.NotNull(view.selfAnswerTex);
            HasStates(view.btnAni, "btns_in", "btns_yes", "btns_no");
            Assert.NotNull(root.Transform.Find("Slider").SceneObject.GetComponent<Slider>());
            Assert.Equal(2, root.Transform.Find("pro/Image").ChildCount);
            // Captions come from the strings table.
            Assert.Equal("10065", root.Transform.Find("btns/Yes/Text").SceneObject.GetComponent<LocalizatioTex>().stringID);
            Assert.Equal("10066", root.Transform.Find("btns/No/Text").SceneObject.GetComponent<LocalizatioTex>().stringID);
            Assert.NotNull(Resources.Load<SceneObject>("Particles/Prefabs/emoji_lv"));
            Assert.NotNull(Resources.Load<SceneObject>("Particles/Prefabs/emoji_hong"));
            Assert.Empty(errors);
        }
    }

    /// <summary>Her choice and the streak, as plain rules.</summary>
    public class PlaceRuleTests
    {
        /// <summary>
        /// The rows fit t = first + second * 25 * paramA, cut to a whole number, held within -49 to
        /// 49 and added to 50. For "10_1.5" and 1: 10 + 37.5 = 47.5, cut to 47, gives 97; with -1
        /// it is -27.5, cut to -27, giving 23.
        /// </summary>
        [Theory]
        [InlineData("0_-1.5", 1, 13)]
        [InlineData("10_1.5", 1, 97)]
        [InlineData("0_0.5", 1, 62)]
        [InlineData("-10_1", 1, 65)]
        [InlineData("10_1.5", -1, 23)]
        [InlineData("0_-1.5", -1, 87)]
        [InlineData("-10_1", -1, 15)]
        [InlineData("0_0.5", -1, 38)]
        [InlineData("10_3", 1, 99)]      // t = 85: capped at 99
        [InlineData("-10_-3", 1, 1)]     // t = -85: floored at -49
        public void The_lean_threshold_follows_her_last_answer(string rule, int paramA, int threshold)
        {
            Assert.Equal(threshold, Place.LeanThreshold(rule, paramA));
            // A draw below the threshold gives false and one equal to it gives true, so a higher
            // threshold makes true rarer.
            Assert.False(Place.LeanDraw(rule, paramA, threshold - 1));
            Assert.True(Place.LeanDraw(rule, paramA, threshold));
        }

        /// <summary>
        /// The first time an outcome comes counts 0 and each repeat in a row adds one; a different
        /// outcome starts again at 0. So 2, 3, 3, 3, 3 ends at 3, and 1, 1, 4 ends at 0.
        /// </summary>
        [Theory]
        [InlineData(new[] { 1 }, Place.STA.NpcY_Y, 0)]
        [InlineData(new[] { 1, 1 }, Place.STA.NpcY_Y, 1)]
        [InlineData(new[] { 1, 1, 1 }, Place.STA.NpcY_Y, 2)]
        [InlineData(new[] { 1, 1, 4 }, Place.STA.NpcN_N, 0)]
        [InlineData(new[] { 2, 3, 3, 3, 3 }, Place.STA.NpcN_Y, 3)]
        public void The_streak_counts_repeats_of_the_last_outcome(int[] outcomes, Place.STA last, int count)
        {
            // A bare object is enough, as RecordOutcome needs none of the level's children.
            var place = new SceneObject("p").AddComponent<Place>();
            foreach (var o in outcomes) place.RecordOutcome((Place.STA)o);
            Assert.Equal(last, place.recordState);
            Assert.Equal(count, place.staCnt);
            // Clears the engine's shared state, so the object made here does not stay for later
            // tests.
            Runtime.Reset();
        }
    }
}

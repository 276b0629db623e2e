/*
 * Checks the guessing level at several depths: whole turns played in the booted game, the assets
 * the level loads, the rule behind her answers, and the meter, pip and window parts. Chance is
 * controlled by handing a ScriptedRandom to Rand.Use, so an answer is known before the level draws
 * it. Played tests go through StartLevel, then WaitForFoods, then a drag, because food positions
 * are only settled after the slide-in. StartLevel also records the talk and outcome messages that
 * the play test later reads. Rule and widget tests skip the game boot and build only the objects
 * they need on a HeadlessHost.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>
    /// A generator for tests: answers queued values first (each must fit the asked range), then either
    /// always the lowest or always the highest value of every range, so a whole level plays the same way.
    /// </summary>
    public sealed class ScriptedRandom : Random
    {
        /// <summary>
        /// Values leave in the order they were passed, so a test must list them in the order the
        /// code under test draws them.
        /// </summary>
        readonly Queue<int> queued;
        readonly bool high;

        /// <summary>
        /// The flag sets only what happens once the queue is empty. A call such as new
        /// ScriptedRandom(true) queues nothing, so its integer draws are the top of their ranges
        /// from the start.
        /// </summary>
        public ScriptedRandom(bool alwaysHigh, params int[] values)
        {
            high = alwaysHigh;
            queued = new Queue<int>(values);
        }

        /// <summary>
        /// Falls back to the lowest value, so a draw beyond the scripted ones returns the range's
        /// minimum and does not throw.
        /// </summary>
        public ScriptedRandom(params int[] values) : this(false, values) { }

        /// <summary>
        /// Tests compare this with 0 afterwards to prove that the scripted draws were really taken.
        /// It does not reveal extra draws, since those are answered by the fallback.
        /// </summary>
        public int Left => queued.Count;

        /// <summary>
        /// Follows the half-open contract of Random: for (0, 100) the high fallback is 99 and the
        /// low one 0. Math.Max covers an empty range, where maxValue - 1 would fall below minValue.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            if (queued.Count > 0)
            {
                int v = queued.Dequeue();
                // A value outside the range stops the test with a message instead of being
                // clamped, because a clamped draw could hide that the code asked for a different
                // range than the test assumes. The value has already left the queue at this point.
                if (v < minValue || v >= maxValue) throw new InvalidOperationException($"scripted {v} is outside [{minValue}, {maxValue})");
                return v;
            }
            return high ? Math.Max(minValue, maxValue - 1) : minValue;
        }

        /// <summary>
        /// The integer overloads funnel into the ranged one, so they share one queue and one range
        /// check.
        /// </summary>
        public override int Next(int maxValue) => Next(0, maxValue);
        public override int Next() => Next(0, int.MaxValue);
        /// <summary>
        /// Does not touch the queue. The high value stays just under 1 because NextDouble must
        /// never return 1 itself.
        /// </summary>
        public override double NextDouble() => high ? 0.999999 : 0.0;
    }

    /// <summary>The real game booted headless over the repository's assets, up to a level of the guessing kind.</summary>
    public abstract class GuessHostTest : GameSession
    {
        /// <summary>
        /// Filled by the handler that StartLevel registers, in order of arrival, so the last
        /// element is the newest bubble.
        /// </summary>
        protected readonly List<(string key, Vector3 at)> Talks = new List<(string, Vector3)>();
        protected readonly List<bool> Evil = new List<bool>();
        /// <summary>
        /// Identifies this test's handlers, so Dispose can remove them by the same object they were
        /// added with.
        /// </summary>
        readonly object owner = new object();

        /// <summary>Boots a new player into the first level, then replays the given level the way a retry does.</summary>
        protected Guess StartLevel(int level, Random random = null)
        {
            LaunchPassed();
            Assert.True(Host.RunUntil(() => MapBase.ins is Guess g && g.currLevelTemplete != null, 8f), "the first level did not start");
            // Installed only after the first level is up, so that booting does not use up scripted
            // values, and before the reload below, so that the new level draws from it.
            if (random != null) Rand.Use(random);
            // The booted level is kept only when it is the wanted one and no generator was given.
            // With a generator a reload is needed even for the first level, which has already
            // started without it.
            if (level != API.FirstLevel || random != null)
            {
                // Kept to tell the new map from the old one. Without the g != old test below, the
                // wait could end at once on the level that is being replaced.
                var old = MapBase.ins;
                UserData.Single.currLevel = level;
                API.LoadNextLevel();
                Assert.True(Host.RunUntil(() => MapBase.ins is Guess g && g != old && g.currLevelTemplete != null, 2f), "the level did not restart");
            }
            // Registered after the restart, so the lists do not pick up messages sent while the
            // game booted or the first level ran.
            MsgHandle.Add<string, Vector3>(Define.Msg.TALK_By_StringTemplete, (k, p) => Talks.Add((k, p)), owner);
            MsgHandle.Add<bool>(Define.Msg.ADD_EVIL, b => Evil.Add(b), owner);
            var guess = (Guess)MapBase.ins;
            // The level number and its configuration are separate values. This confirms that the
            // restarted level runs the configuration mapped to the requested number.
            Assert.Equal(int.Parse(API.GetCfgLevel(level), System.Globalization.CultureInfo.InvariantCulture), guess.cfgLevel);
            return guess;
        }

        protected static Camera Cam => LevelPlayer.Cam;

        protected static Vector2 ScreenOf(Vector3 world) => LevelPlayer.ScreenOf(world);

        protected static Vector3 MiddleOf(Transform food) => LevelPlayer.MiddleOf(food);

        protected static Transform Food(Guess g, int i) => LevelPlayer.Food(g, i);

        protected void WaitForFoods(Guess g) => Player.WaitForFoods(g);

        protected void DragOntoPlate(Guess g, Transform food) => Player.DragOntoPlate(g, food);

        protected MainView View => UiHandle.GetWindow<MainView>();

        public override void Dispose()
        {
            MsgHandle.Remove(Define.Msg.TALK_By_StringTemplete, owner);
            MsgHandle.Remove(Define.Msg.ADD_EVIL, owner);
            base.Dispose();
        }
    }

    /// <summary>The guessing level played from its start to the level-won window, as a player does it.</summary>
    public class GuessPlayTests : GuessHostTest
    {
        public static IEnumerable<object[]> GuessRows() =>
            LevelTemplate.Dic().Values.Where(r => r.type == 1).Select(r => new object[] { r.key });

        /// <summary>Every row of the kind: her answer (low draws say no, high draws yes) and the food the player picks.</summary>
        public static TheoryData<int, bool, bool> Plays => new TheoryData<int, bool, bool>
        {
            { 1001, true, true },   // tutorial row; yes to a tasty food
            { 1001, false, true },  // tutorial row; she refuses a tasty food
            { 1011, true, false },
            { 1021, false, false },
            { 1031, true, true },
            { 1041, false, true },
            { 1051, true, false },
        };

        /// <summary>
        /// Each case plays one complete turn. The checks follow the order of events, and the waits
        /// between them give an upper limit in seconds, so inserting a longer wait may skip past a
        /// state that a later line expects to see.
        /// </summary>
        [Theory]
        [MemberData(nameof(Plays))]
        public void A_turn_from_the_foods_sliding_in_to_the_level_won_window(int level, bool sheSaysYes, bool pickEdible)
        {
            // The high generator makes her coin flip draw 1, which means yes, and the low one
            // makes it draw 0, which means no.
            var g = StartLevel(level, new ScriptedRandom(sheSaysYes));
            var row = LevelTemplate.Tem(g.cfgLevel, 1);
            var view = View;
            Assert.NotNull(view);
            Assert.True(view.SceneObject.ActiveInHierarchy);
            Assert.Equal(1, view.levelTotalProcess);
            // Level numbers start at 1001 for day 1, so level 1031 must read "DAY 31".
            Assert.Equal("DAY " + (level - 1000), view.levelTex.Value);

            WaitForFoods(g);
            Assert.Equal(sheSaysYes, g.npcSelectYes);
            // The row lists its foods as comma-separated keys, and their order is the order of the
            // spawned foods from left to right.
            string[] keys = row.items.Split(',');
            Assert.Equal(keys[0], Food(g, 0).SceneObject.Name);
            Assert.Equal(keys[1], Food(g, 1).SceneObject.Name);
            Assert.True(Food(g, 0).Position.X < Food(g, 1).Position.X, "the first food lies on the left");
            // The needle leans right for yes, left for no (a player reads her answer from it).
            Assert.True(Host.RunUntil(() => MathF.Abs(SignedZ(g.zhenTrs)) > 9f, 3f));
            Assert.Equal(sheSaysYes, SignedZ(g.zhenTrs) < 0);

            // Takes the first food if its state is the wanted one, otherwise the second. This
            // relies on the row holding one food of each state; the check of currItemTemplete
            // after the drop would fail if it did not.
            int pick = ItemTemplate.Tem(keys[0]).state == pickEdible ? 0 : 1;
            var food = Food(g, pick);
            var other = Food(g, 1 - pick);
            DragOntoPlate(g, food);
            Assert.True(g.isOver, "the food did not land on the plate");
            Assert.Same(food, g.HeldFood);
            Assert.Equal(pickEdible, g.currItemTemplete.state);

            // The food settles on the plate, the boy asks, she answers.
            Host.RunSeconds(0.55f);
            Assert.True(Vector3.Distance(g.targetPoint.Position, food.Position) < 1e-3f);
            Assert.True(view.tip.SceneObject.ActiveSelf, "the question tip is not shown");
            Assert.True(MathF.Abs(other.LocalPosition.X) >= 4.99f, "the other food did not slide away");
            // The wait stops on the first frame that has the answer, so the next check sees
            // whether the question tip is gone by the time the bubble appears.
            Assert.True(Host.RunUntil(() => Talks.Any(t => t.key == (sheSaysYes ? "10065" : "10066")), 2.2f), "no answer bubble");
            Assert.False(view.tip.SceneObject.ActiveSelf);
            Assert.Equal(sheSaysYes ? Role.STATE.choise_yes : Role.STATE.choise_no, g.role.state);
            Assert.Equal(MainView.talkPos, Talks[^1].at);

            // The baffle opens, she looks and reacts.
            Assert.True(Host.RunUntil(() => g.role.state != Role.STATE.choise_yes && g.role.state != Role.STATE.choise_no, 3f));
            Assert.True(MathF.Abs(g.baffle.LocalPosition.X) > 9.9f, "the baffle did not open");
            // One number stands for the pair of answer and food. It is checked as the recorded
            // state here and as the suffix of the emoji's name below.
            int outcome = Guess.OutcomeOf(sheSaysYes, pickEdible);
            Assert.Equal((Guess.STA)outcome, g.recordState);
            Assert.True(Host.RunUntil(() => Evil.Count > 0, 4f), "no outcome");
            // True when her answer does not match the food. For a no to a tasty food it is false
            // != true, so the message must carry true and the meter must end at -0.5.
            bool against = sheSaysYes != pickEdible;
            Assert.Equal(against, Evil[0]);
            Assert.NotNull(SceneObject.FindByName(Guess.EmojiPath + outcome));

            // The meter moves by half toward the angel (right) or the devil (wrong), then the level ends.
            Assert.True(Host.RunUntil(() => UiHandle.GetWindow<EndView>() is EndView e && e.SceneObject.ActiveInHierarchy, 12f), "no level-won window");
            Assert.Equal(against ? -0.5f : 0.5f, view.evilPro.pro);
            Assert.Equal(1, view.pro.proCnt);
            Assert.True(view.isGameover);
            Assert.False(view.SceneObject.ActiveSelf, "the HUD stays open over the level-won window");
            // The level tidies its table behind the window.
            Host.RunSeconds(1.5f);
            Assert.Equal(0, g.itemCon.ChildCount);
            Assert.Null(g.HeldFood);
            Assert.Equal(0f, g.baffle.LocalPosition.X, 3);
            Assert.Empty(Errors());
        }

        /// <summary>
        /// Brings an Euler angle of 0 to 360 into the range above -180 up to 180, so 350 becomes
        /// -10. Without this a small lean to the right would look like a large positive angle, and
        /// both the size and the sign checks on the needle would mislead.
        /// </summary>
        static float SignedZ(Transform t)
        {
            float z = t.LocalEulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }

        [Fact]
        public void A_food_dropped_beside_the_plate_returns_and_can_be_dragged_again()
        {
            var g = StartLevel(1011, new ScriptedRandom(true));
            WaitForFoods(g);
            var food = Food(g, 0);
            // Taken after the slide-in has finished, since this is the place the food must return
            // to.
            var rest = food.LocalPosition;
            var grab = ScreenOf(MiddleOf(food));
            float depth = food.Position.Z;

            // Dragged sideways and low, away from the plate.
            Host.Drag(grab, grab + new Vector2(-60, -80), 8);
            Assert.False(g.isOver);
            // The release starts a return movement, and this flag stays set while it runs. It must
            // be clear again after the 0.35 seconds below, before the second drag begins.
            Assert.True(g.isHandleing, "the release is not being handled");
            Assert.Equal(depth, food.Position.Z, 4);
            Host.RunSeconds(0.35f);
            Assert.True(Vector3.Distance(rest, food.LocalPosition) < 1e-3f, "the food did not go back");
            Assert.False(g.isHandleing);
            Assert.Null(g.HeldFood);

            DragOntoPlate(g, food);
            Assert.True(g.isOver);
        }

        [Fact]
        public void Dragging_moves_the_food_with_the_pointer_in_x_and_y_only()
        {
            var g = StartLevel(1021, new ScriptedRandom(false));
            WaitForFoods(g);
            var food = Food(g, 1);
            var start = food.Position;
            var grab = ScreenOf(MiddleOf(food));
            Host.PointerDown(grab.X, grab.Y);
            // The press is handled during a frame, so one step has to pass before the held food
            // can be checked.
            Host.Step();
            Assert.Same(food, g.HeldFood);
            var to = grab + new Vector2(-40, 50);
            // Moves in five equal parts, one frame each. At i = 5 the interpolation factor is 1,
            // so the pointer ends exactly on the target.
            for (int i = 1; i <= 5; i++)
            {
                var p = Vector2.Lerp(grab, to, i / 5f);
                Host.PointerMove(p.X, p.Y);
                Host.Step();
            }
            Assert.Equal(start.Z, food.Position.Z, 4);
            // The pointer went 40 to the left and 50 up in screen units, so X must shrink and Y
            // must grow.
            Assert.True(food.Position.Y > start.Y && food.Position.X < start.X);
            // The grabbed point stays under the pointer.
            var grabbedNow = ScreenOf(MiddleOf(food));
            Assert.True(Vector2.Distance(grabbedNow, to) < 2f, $"pointer {to}, food {grabbedNow}");
            // A second press while one food is held does not pick another one.
            g.OnPress();
            Assert.Same(food, g.HeldFood);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void The_tutorial_points_at_the_food_that_proves_her_wrong_and_hides_on_the_plate(bool sheSaysYes)
        {
            var g = StartLevel(1001, new ScriptedRandom(sheSaysYes));
            Assert.True(LevelTemplate.Tem(1001, 1).teaching);
            WaitForFoods(g);
            Host.Step();
            // Finds the food whose state contradicts her answer. If she says yes, that is the one
            // whose state is false: with a tasty food at index 0 the test true != true fails and
            // index 1 is chosen.
            int wrongOne = ItemTemplate.Tem(Food(g, 0).SceneObject.Name).state != sheSaysYes ? 0 : 1;
            Assert.True(g.jiantou.SceneObject.ActiveSelf, "no arrow");
            Assert.Equal(wrongOne == 0, View.shouLeft.SceneObject.ActiveSelf);
            Assert.Equal(wrongOne == 1, View.shouRight.SceneObject.ActiveSelf);

            // Drops the food the hints do not point at, which shows that they disappear whichever
            // food lands and not only for the suggested one.
            DragOntoPlate(g, Food(g, 1 - wrongOne));
            Assert.True(g.isOver);
            Assert.False(g.jiantou.SceneObject.ActiveSelf);
            Assert.False(View.shouLeft.SceneObject.ActiveSelf || View.shouRight.SceneObject.ActiveSelf);
        }

        [Fact]
        public void A_row_without_the_tutorial_shows_no_hints()
        {
            var g = StartLevel(1031, new ScriptedRandom(true));
            WaitForFoods(g);
            Host.Step();
            Assert.False(g.jiantou.SceneObject.ActiveSelf);
            Assert.False(View.shouLeft.SceneObject.ActiveSelf || View.shouRight.SceneObject.ActiveSelf);
        }

        [Fact]
        public void Presses_while_her_answer_plays_are_ignored()
        {
            var g = StartLevel(1041, new ScriptedRandom(false));
            WaitForFoods(g);
            // Fetched before the drag, while both foods still lie in the row.
            var other = Food(g, 1);
            DragOntoPlate(g, Food(g, 0));
            Assert.True(g.isOver);
            var held = g.HeldFood;
            var grab = ScreenOf(MiddleOf(other));
            Host.Drag(grab, grab + new Vector2(0, 100), 4);
            // A food that has landed still counts as held, so an ignored press leaves the same
            // object here and not null.
            Assert.Same(held, g.HeldFood);
            Assert.False(g.IsMouseDown);
        }

        [Fact]
        public void Clear_empties_the_food_row_and_forgets_her_last_answer()
        {
            var g = StartLevel(1051, new ScriptedRandom(true));
            WaitForFoods(g);
            // A nonzero value is planted so that the check for 0 below proves Clear reset it.
            g.param_a = -1;
            g.Clear();
            Host.Step();
            Assert.Equal(0, g.param_a);
            Assert.Equal(Role.STATE.IDLE, g.role.state);
            Assert.Equal(0, g.itemCon.ChildCount);
        }
    }

    /// <summary>The level template, the foods, the effects and the window hold what the code names.</summary>
    public class GuessContentTests : GuessHostTest
    {
        [Fact]
        public void The_level_template_has_every_child_layer_collider_and_animation_state()
        {
            // No generator is passed, so the level that the boot started is inspected without a
            // reload.
            var g = StartLevel(1001);
            Assert.NotNull(g.role);
            Assert.NotNull(g.zhenTrs);
            Assert.NotNull(g.targetPoint);
            Assert.NotNull(g.baffle);
            Assert.NotNull(g.itemCon);
            Assert.NotNull(g.jiantou);
            var top = g.danbanAni;
            Assert.NotNull(top);
            // The states are looked up by name in the first animation layer, so renaming one in
            // the controller fails here.
            Assert.True(top.Controller.Layers[0].Find("shang") != null && top.Controller.Layers[0].Find("xia") != null);
            var plate = g.Transform.Find("table/Plate");
            // The plate has its own layer, 9, while the foods must be on layer 8, as the food
            // template test checks.
            Assert.Equal(9, plate.SceneObject.Layer);
            Assert.NotNull(plate.SceneObject.GetComponent<BoxCollider>());
            var hand = Resources.Load<SceneObject>("Entities/Hand/TVX120_Plumtop2_Hand");
            var handStates = hand.GetComponent<Animator>().Controller.Layers[0];
            foreach (var s in new[] { "Blind", "Blind_end", "Yes", "No" }) Assert.NotNull(handStates.Find(s));
            Assert.Empty(Errors());
        }

        [Fact]
        public void Every_food_of_the_table_has_a_template_with_a_box_on_the_food_layer()
        {
            // Walks the item table itself, so a new row is covered at once and needs a template
            // named after its key.
            foreach (var row in ItemTemplate.Dic().Values)
            {
                var t = Resources.Load<SceneObject>(Guess.FoodFolder + row.key);
                Assert.True(t != null, "no food template " + row.key);
                Assert.Equal(8, t.Layer);
                var box = t.GetComponent<BoxCollider>();
                Assert.NotNull(box);
                Assert.True(box.Size.Y > 0.05f && box.Size.X > 0.05f, row.key + ": box too small");
                // The count includes the root object, so at least three descendants are required.
                Assert.True(t.Transform.SelfAndDescendants().Count() >= 4, row.key + ": too plain to recognise");
            }
        }

        [Fact]
        public void The_effects_exist()
        {
            // The suffixes 1 to 4 match the outcome numbers that the play test appends to the same
            // path.
            for (int i = 1; i <= 4; i++) Assert.NotNull(Resources.Load<SceneObject>(Guess.EmojiPath + i));
            Assert.NotNull(Resources.Load<SceneObject>(MainView.EffectFolder + "emoji_lv"));
            Assert.NotNull(Resources.Load<SceneObject>(MainView.EffectFolder + "emoji_hong"));
        }

        [Fact]
        public void The_window_template_has_every_child_the_window_and_its_widgets_bind()
        {
            var t = Resources.Load<SceneObject>("UI/Prefab/MainView");
            Assert.NotNull(t.GetComponent<MainView>());
            // Paths are relative to the window's root and separated by slashes, so moving or
            // renaming any object along one of them breaks the lookup.
            foreach (var path in new[] { "shouzhi_zuo", "shouzhi_you", "Level", "Tip", "Answer", "clickArea", "pro/con", "pro/Image",
                                         "Slider/HandleArea/Handle/Image/emoji", "Slider/HandleArea/Handle/Image/emoji_tianshi2",
                                         "Slider/HandleArea/Handle/Image/emoji_emo2" })
                Assert.True(t.Transform.Find(path) != null, "no child " + path);
            Assert.NotNull(t.Transform.Find("Level").SceneObject.GetComponent<Text>());
            Assert.NotNull(t.Transform.Find("Slider").SceneObject.GetComponent<Slider>());
            Assert.True(t.Transform.Find("pro/Image").ChildCount >= 2, "a pip needs its done and current marks");
        }
    }

    /// <summary>Her answer rule, by cases.</summary>
    public class GuessAnswerTests : IDisposable
    {
        /// <summary>
        /// Created by a field initializer, which runs before the constructor body, so the host
        /// exists when the scene object is made.
        /// </summary>
        readonly HeadlessHost host = new HeadlessHost();
        readonly Guess g;

        public GuessAnswerTests()
        {
            // A bare component without a loaded level is enough, because these tests set the
            // fields the rule reads by hand.
            g = new SceneObject("Guess").AddComponent<Guess>();
        }

        public void Dispose()
        {
            host.Dispose();
            // Rand.Use is a static call, so a scripted generator would otherwise outlive the test
            // that installed it.
            TestRandom.Reset();
        }

        /// <summary>
        /// Here param_a keeps its initial value, and that is what marks a first answer. A record
        /// and a streak of 4 are planted to show that they are not consulted.
        /// </summary>
        [Theory]
        [InlineData(0, true)]
        [InlineData(1, false)]
        public void The_first_answer_of_a_level_is_a_coin_flip(int heads, bool yes)
        {
            // "Heads" is the draw 1 (yes); streaks of earlier levels do not count.
            g.recordState = Guess.STA.NpcY_Y;
            g.staCnt = 4;
            // The queued draw is 1 - heads: heads 0 queues 1 and expects yes, heads 1 queues 0 and
            // expects no.
            var r = new ScriptedRandom(1 - heads);
            Rand.Use(r);
            Assert.Equal(yes, g.GetNpcSelect());
            Assert.Equal(0, r.Left);
        }

        /// <summary>
        /// The draw is compared with a chance of repeating her last answer. After a yes she says
        /// yes while the draw is below it: for 30, draw 29 gives yes and 30 gives no. After a no
        /// she says no up to and including it: 30 gives no and 31 gives yes. The case with draw 100
        /// also fixes the range, as ScriptedRandom would throw if 100 lay outside it.
        /// </summary>
        [Theory]
        // Third same outcome in a row (staCnt 2): the first entry of the outcome's chances.
        [InlineData(Guess.STA.NpcY_Y, 2, 29, true)]
        [InlineData(Guess.STA.NpcY_Y, 2, 30, false)]
        [InlineData(Guess.STA.NpcN_N, 2, 30, false)]
        [InlineData(Guess.STA.NpcN_N, 2, 31, true)]
        [InlineData(Guess.STA.NpcY_N, 2, 39, true)]
        [InlineData(Guess.STA.NpcN_Y, 2, 41, true)]
        [InlineData(Guess.STA.NpcN_Y, 2, 40, false)]
        // Longer streaks walk along the chances, then keep the last one.
        [InlineData(Guess.STA.NpcY_Y, 3, 59, true)]
        [InlineData(Guess.STA.NpcY_N, 4, 49, true)]
        [InlineData(Guess.STA.NpcY_N, 4, 50, false)]
        [InlineData(Guess.STA.NpcY_Y, 9, 99, true)]
        [InlineData(Guess.STA.NpcN_N, 9, 100, false)]
        public void A_streak_of_three_or_more_decides_by_its_chance(Guess.STA last, int staCnt, int draw, bool yes)
        {
            // Set to -1 after a yes and 1 after a no. It must not be 0, or the case would count as
            // a first answer and become a coin flip.
            g.param_a = last == Guess.STA.NpcY_Y || last == Guess.STA.NpcY_N ? -1 : 1;
            g.recordState = last;
            g.staCnt = staCnt;
            var r = new ScriptedRandom(draw);
            Rand.Use(r);
            Assert.Equal(yes, g.GetNpcSelect());
            Assert.Equal(0, r.Left);
        }

        /// <summary>
        /// She says yes when the draw reaches the threshold: offset 3 with last answer 1 gives 13,
        /// so draw 13 is yes and 12 is no. This is the reverse of the streak rule after a yes,
        /// where low draws mean yes.
        /// </summary>
        [Theory]
        // offset index into "10_1.5", "0_0.5", "-10_1", "0_-1.5"; last answer; draw 0..99
        [InlineData(3, 1, 13, true)]
        [InlineData(3, 1, 12, false)]
        [InlineData(0, 1, 97, true)]
        [InlineData(0, 1, 96, false)]
        [InlineData(1, -1, 38, true)]   // 0 - 12.5 -> -12 -> 38
        [InlineData(1, -1, 37, false)]
        [InlineData(2, -1, 15, true)]   // -10 - 25 -> -35 -> 15
        public void Without_a_streak_an_offset_sets_the_threshold(int offset, int lastAnswer, int draw, bool yes)
        {
            g.param_a = lastAnswer;
            // One below the 2 at which the streak chances take over, so the recorded outcome has
            // no say here.
            g.staCnt = 1;
            g.recordState = Guess.STA.NpcY_N;
            // The order matters: the first draw picks the offset string and the second is compared
            // with the threshold it yields.
            var r = new ScriptedRandom(offset, draw);
            Rand.Use(r);
            Assert.Equal(yes, g.GetNpcSelect());
            Assert.Equal(0, r.Left);
        }

        /// <summary>
        /// The expected values fit 50 + first number + second number * 25 * last answer, with the
        /// offset's fraction cut toward zero and the result kept within 1 to 99. For "10_1.5" and
        /// -1: 10 - 37.5 = -27.5, cut to -27, gives 23. "60_0" would reach 110 and stops at 99;
        /// "-80_0" would reach -30 and stops at 1.
        /// </summary>
        [Theory]
        [InlineData("0_-1.5", 1, 13)]
        [InlineData("10_1.5", 1, 97)]
        [InlineData("10_1.5", -1, 23)]
        [InlineData("0_0.5", 1, 62)]
        [InlineData("-10_1", 1, 65)]
        [InlineData("0_-1.5", -1, 87)]
        [InlineData("60_0", 1, 99)]
        [InlineData("-80_0", 1, 1)]
        public void Offset_thresholds(string offset, int lastAnswer, int threshold) =>
            Assert.Equal(threshold, Guess.ThresholdOf(offset, lastAnswer));

        [Fact]
        public void The_streak_counts_repeats_from_zero()
        {
            // The arguments are her answer and the food's state. A new outcome starts at 0, so
            // three equal turns give 2, the value from which the streak chances apply; a different
            // outcome starts again at 0.
            g.SetState(true, true);
            Assert.Equal((Guess.STA.NpcY_Y, 0), (g.recordState, g.staCnt));
            g.SetState(true, true);
            g.SetState(true, true);
            Assert.Equal((Guess.STA.NpcY_Y, 2), (g.recordState, g.staCnt));
            g.SetState(false, true);
            Assert.Equal((Guess.STA.NpcN_Y, 0), (g.recordState, g.staCnt));
        }

        [Fact]
        public void Talk_halves_keep_the_second_half_for_later()
        {
            Rand.Use(new ScriptedRandom(1));
            // The order of these calls matters. A positive argument starts a new pair and returns
            // its first id; 0 or -1 then returns the partner of the id just given, so 10003 is
            // followed by 10004 and 10013 by 10014.
            Assert.Equal("10003", g.GetTalkId(1));
            Assert.Equal("10004", g.GetTalkId(0));
            Assert.Equal("10013", g.GetTalkId(4));
            Assert.Equal("10014", g.GetTalkId(-1));
        }
    }

    /// <summary>The turn pips and the emoji meter.</summary>
    public class GuessWidgetTests : IDisposable
    {
        /// <summary>
        /// The timers are set up together with the host, because the meter's movement depends on
        /// them and Tick advances them by hand.
        /// </summary>
        readonly HeadlessHost host = new HeadlessHost(() => TimerHandle.Init());
        readonly SceneObject meter;
        readonly MyWidget.EvilPro evil = new MyWidget.EvilPro();
        readonly MyWidget.ProcessItem pips = new MyWidget.ProcessItem();

        public GuessWidgetTests()
        {
            var view = SceneObject.Instantiate(Resources.Load<SceneObject>("UI/Prefab/MainView"));
            // The window's own hooks are not under test here.
            view.GetComponent<MainView>().Enabled = false;
            meter = view.Transform.Find("Slider").SceneObject;
            evil.Create(meter.Transform, MyWidget.EvilPro.Type.DEVIL_ANGEL);
            pips.Create(view.Transform.Find("pro"));
        }

        public void Dispose() => host.Dispose();

        /// <summary>
        /// Advances the timers by 0.05 seconds before each frame. Ten ticks are half a second, the
        /// time the meter needs to move by 0.5.
        /// </summary>
        void Tick(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                TimerHandle.Ins.UpdateTimes(0.05f);
                host.Step();
            }
        }

        /// <summary>
        /// The limits are inclusive and mirrored around zero: 0.5 already changes the face while
        /// 0.49 does not, and values beyond 1 keep the face of 1. Both meter types share these
        /// limits and differ only in the animation names.
        /// </summary>
        [Theory]
        [InlineData(1.2f, "tianshi2", "kaixin2")]
        [InlineData(1f, "tianshi2", "kaixin2")]
        [InlineData(0.5f, "tianshi1", "kaixin1")]
        [InlineData(0.49f, "zhengchang", "zhengchang")]
        [InlineData(0f, "zhengchang", "zhengchang")]
        [InlineData(-0.49f, "zhengchang", "zhengchang")]
        [InlineData(-0.5f, "emo1", "shangxin1")]
        [InlineData(-0.99f, "emo1", "shangxin1")]
        [InlineData(-1f, "emo2", "shangxin2")]
        public void Meter_thresholds(float v, string angel, string smile)
        {
            Assert.Equal(angel, MyWidget.EvilPro.AniFor(MyWidget.EvilPro.Type.DEVIL_ANGEL, v).ToString());
            Assert.Equal(smile, MyWidget.EvilPro.AniFor(MyWidget.EvilPro.Type.SMAIL_ANGRY, v).ToString());
        }

        /// <summary>
        /// The setter switches the effects itself, so no tick is needed. The limit of 0.9 is
        /// inclusive on both sides.
        /// </summary>
        [Theory]
        [InlineData(0.9f, true, false)]
        [InlineData(0.89f, false, false)]
        [InlineData(-0.9f, false, true)]
        public void The_end_effects_show_near_the_ends(float v, bool right, bool left)
        {
            evil.pro = v;
            Assert.Equal(right, evil.rightEff.SceneObject.ActiveSelf);
            Assert.Equal(left, evil.leftEff.SceneObject.ActiveSelf);
        }

        [Fact]
        public void Ten_steps_of_a_twentieth_reach_a_half_and_show_the_angel()
        {
            bool done = false;
            evil.pro = 0f;
            evil.AddPro(0.5f, () => done = true);
            // Nine steps leave the meter short of its target; the callback may fire only with the
            // tenth.
            Tick(9);
            Assert.False(done);
            Tick(1);
            Assert.True(done);
            // Compared without a tolerance on purpose: adding 0.05 ten times in floats can leave a
            // small error, so the meter has to land on the exact target value.
            Assert.Equal(0.5f, evil.pro);
            Assert.Equal("tianshi1", evil.AniName);
            Assert.Equal(0.5f, evil._value.Value);
            // And back to the middle exactly.
            evil.AddPro(-0.5f, null);
            Tick(10);
            Assert.Equal(0f, evil.pro);
            Assert.Equal("zhengchang", evil.AniName);
        }

        [Fact]
        public void Two_wrong_turns_end_at_the_devil_and_the_meter_never_goes_below()
        {
            evil.pro = 0f;
            evil.AddPro(-0.5f, null);
            Tick(10);
            evil.AddPro(-0.5f, null);
            Tick(10);
            Assert.Equal(-1f, evil.pro);
            Assert.Equal("emo2", evil.AniName);
            Assert.True(evil.leftEff.SceneObject.ActiveSelf);
            // The meter is already at -1, so a further half step must be absorbed there and not
            // carry it to -1.5.
            evil.AddPro(-0.5f, null);
            Tick(10);
            Assert.Equal(-1f, evil.pro);
        }

        [Fact]
        public void Setting_the_pip_count_twice_replaces_the_row()
        {
            pips.totalProCnt = 3;
            pips.totalProCnt = 2;
            // The children are counted after a frame has passed. The result must be 2, not the 5
            // that both rows together would give.
            host.Step();
            Assert.Equal(2, pips.con.ChildCount);
            // With one turn finished, pip 0 shows its first child, the done mark, and pip 1 shows
            // its second child, the mark for the current turn.
            pips.proCnt = 1;
            Assert.True(pips.trsArr[0].GetChild(0).SceneObject.ActiveSelf);
            Assert.False(pips.trsArr[0].GetChild(1).SceneObject.ActiveSelf);
            Assert.False(pips.trsArr[1].GetChild(0).SceneObject.ActiveSelf);
            Assert.True(pips.trsArr[1].GetChild(1).SceneObject.ActiveSelf);
        }

        /// <summary>
        /// Both effects come from the Create call in the constructor, so the test body only looks
        /// at the result.
        /// </summary>
        [Fact]
        public void Creating_the_widgets_hides_their_objects()
        {
            Assert.False(meter.ActiveSelf);
            Assert.Equal("zhengchang", evil.AniName);
        }
    }

    /// <summary>The window's day text and turn count.</summary>
    public class GuessWindowTests : GuessHostTest
    {
        /// <summary>
        /// The numbers come from the level table, so adding or removing turns for these
        /// configurations changes what is expected here.
        /// </summary>
        [Theory]
        [InlineData(1001, 1)]
        [InlineData(1006, 3)]
        [InlineData(1010, 1)]
        public void Turns_are_the_level_keys_that_contain_the_configuration(int cfg, int turns) =>
            Assert.Equal(turns, MainView.CountTurns(cfg));

        [Fact]
        public void The_day_text_for_level_1025_reads_day_25()
        {
            StartLevel(1001);
            // Only the stored level number changes and no level is loaded. Opening the window
            // again must rebuild the text from that number: 1025 - 1000 = 25.
            UserData.Single.currLevel = 1025;
            var view = UiHandle.OpenWindow<MainView>(-1);
            Assert.Equal("DAY 25", view.levelTex.Value);
        }

        [Fact]
        public void Messages_while_the_window_is_hidden_are_ignored()
        {
            StartLevel(1001);
            // Held in a local variable so that the checks after Close read the same window object.
            var view = View;
            view.Close();
            // Cleared first, so that a true value afterwards could only come from the messages or
            // the call below.
            view.isAddEvil = false;
            MsgHandle.Dispatcher(Define.Msg.ADD_EVIL, true);
            MsgHandle.Dispatcher(Define.Msg.Show_Evil_Eff);
            view.OnFinishItem();
            Assert.False(view.isAddEvil);
            Assert.Equal(0, view.pro.proCnt);
        }
    }
}

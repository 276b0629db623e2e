/*
 * Tests the truth-or-dare level from five sides: rounds in the booted game, a fixture tree in the
 * real level, the spin on a bare object, the trigger action, and the assets the level relies on.
 * The played tests share one path: StartLevel boots and switches level, the Wait helpers run the
 * host until a panel or choice buttons appear, and the Tap helpers answer, so a wait has to come
 * before its tap. The dialogue tree drives the round, and the tests read its current node and the
 * window to see where it stands. The spin tests step the global Runtime by hand with a scripted
 * random source and reset both afterwards. The content tests load templates and trees and walk the
 * node graph without playing it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using VORLA;

namespace Tests.Levels
{
    /// <summary>The real game booted headless over the repository's assets, up to a truth-or-dare level.</summary>
    public abstract class TruthDareHostTest : GameSession
    {

        /// <summary>
        /// Takes the number before the colon in the key of each type 8 row, so a key such as
        /// "1007:1" gives 1007.
        /// </summary>
        public static IEnumerable<object[]> Rows() =>
            LevelTemplate.Dic().Values.Where(r => r.type == 8).Select(r => new object[] { int.Parse(r.key.Split(':')[0], CultureInfo.InvariantCulture) });

        /// <summary>Boots a new player, then plays the level through the level flow; afterStart runs right after the level's start, before the window's first frame.</summary>
        protected TruthDare StartLevel(int level, Action afterStart = null)
        {
            LaunchPassed();
            // The switch below needs a running game, so the first level must be up before
            // currLevel is changed.
            Assert.True(Host.RunUntil(() => MapBase.ins != null && Persistence.viewType == 4, 8f), "the first level did not start");
            // LoadNextLevel is given no level number; the choice goes through currLevel, which
            // therefore has to be set first.
            UserData.Single.currLevel = level;
            API.LoadNextLevel(afterStart);
            // The type test matters because MapBase.ins can still hold the first level. Waiting
            // for the tree controller and the window too lets callers use both without null
            // checks.
            Assert.True(Host.RunUntil(() => MapBase.ins is TruthDare t && t.treeController != null && TruthDareView.Instance != null, 3f),
                "the truth-or-dare level did not start");
            var td = (TruthDare)MapBase.ins;
            Assert.Same(td, TruthDare.Instance);
            // The played level number and the configured level can differ, so cfgLevel is compared
            // with what GetCfgLevel maps the number to.
            Assert.Equal(int.Parse(API.GetCfgLevel(level), CultureInfo.InvariantCulture), td.cfgLevel);
            return td;
        }

        /// <summary>
        /// Read afresh at each use, so it follows the current window and is null while there is
        /// none; the waits check for that, the taps do not.
        /// </summary>
        protected static TruthDareView View => TruthDareView.Instance;

        /// <summary>
        /// Uses ActiveInHierarchy, so a panel switched on under a hidden parent does not count as
        /// shown.
        /// </summary>
        protected bool ModePanelShown() => View != null && View.RootModeSelect.ActiveInHierarchy;

        protected void WaitForModePanel() => Assert.True(Host.RunUntil(ModePanelShown, 40f), "the truth/dare panel never came");

        protected void WaitForChoices() => Assert.True(Host.RunUntil(() => View != null && View.List_Select.Count > 0, 40f), "no choice buttons came");

        protected void TapMode(bool truth) =>
            Assert.True(Host.Tap("TruthDareView/RootModeSelect/" + (truth ? "Btn_ModeTruth" : "Btn_ModeDare")), "the mode button could not be tapped");

        /// <summary>Taps a choice button where a player sees it.</summary>
        protected void TapChoice(int index)
        {
            // The index must lie within List_Select, so call WaitForChoices first; on an empty
            // list this throws.
            var btn = View.List_Select[index];
            // The click position comes from the button's rectangle, so the layout is brought up to
            // date before the centre is read.
            UiSystem.LayoutNow(btn);
            Host.Click(btn.GetComponent<RectTransform>().ScreenCenter());
        }

        /// <summary>
        /// Matches the whole logged text, not a part of it. The lock keeps the list from growing
        /// while it is searched.
        /// </summary>
        protected bool Said(string line)
        {
            lock (Logged) return Logged.Any(l => l.text == line);
        }

    }

    /// <summary>Every truth-or-dare row played from its start to the level-won window, truth and dare, first and last choice.</summary>
    public class TruthDarePlayTests : TruthDareHostTest
    {
        /// <summary>
        /// Two cases per row rather than four: truth with the first choice and dare with the last.
        /// That takes both mode buttons and both ends of the choice list through each level.
        /// </summary>
        public static IEnumerable<object[]> Plays() =>
            Rows().SelectMany(r => new[] { new object[] { r[0], true, false }, new object[] { r[0], false, true } });

        [Theory]
        [MemberData(nameof(Plays))]
        public void A_round_from_the_spin_to_the_level_won_window(int level, bool truth, bool lastChoice)
        {
            var td = StartLevel(level);
            var row = LevelTemplate.Tem(td.cfgLevel, 1);
            // Tree.Name holds the name without its folder, so the folder is put in front before
            // comparing. Writing it out also pins the value of TreeFolder.
            Assert.Equal(TruthDare.TreeFolder + row.param, "Entities/TruthDareTree/" + td.treeController.Tree.Name);
            foreach (var name in new[] { "girl", "boy", "camera", "bucket", "bra" })
                Assert.NotNull(td.treeController.Blackboard.Get(name));
            // Starting from 0 is what gives the later check for a positive result its meaning: the
            // value must have been set during the round.
            Assert.Equal(0, td.mt_levelend_v3);

            // The tree runs the spin; the bottle ends pointing at one of them.
            WaitForModePanel();
            float yaw = td.bottleObject.Transform.EulerAngles.Y;
            // The girl is at yaw 0 and the boy at 180. Only the girl's distance has to wrap: yaw
            // 350 gives min(350, 10) = 10 from her, while yaw 190 gives |190 - 180| = 10 from him.
            float fromGirl = MathF.Min(yaw, 360f - yaw), fromBoy = MathF.Abs(yaw - 180f);
            Assert.True(MathF.Min(fromGirl, fromBoy) <= 30.001f, $"the bottle stopped at {yaw}");
            // The mode node stays Running while the panel is up; it is the player's answer that
            // moves the tree on.
            Assert.Equal(DialogueStatus.Running, td.treeController.CurrentNode.Status);

            TapMode(truth);
            Assert.False(View.RootModeSelect.ActiveSelf, "the panel stayed up");
            // The real trees must name the nodes behind the mode node "truth" and "dare", or this
            // fails even if the flow is right.
            Assert.Equal(truth ? "truth" : "dare", td.treeController.CurrentNode.Id);

            WaitForChoices();
            // Copied because the answer empties List_Select, while the old buttons are still
            // needed for the check that they were destroyed.
            var buttons = View.List_Select.ToList();
            int pick = lastChoice ? buttons.Count - 1 : 0;
            var choiceNode = td.treeController.CurrentNode;
            Assert.IsType<TruthDareChoiceNode>(choiceNode);
            // Buttons, branchChoices and Outputs run in the same order, so one index picks the
            // label, the choice and the node it leads to.
            var choice = ((TruthDareChoiceNode)choiceNode).branchChoices[pick];
            Assert.Equal(Common.GetString(choice.textKey), buttons[pick].GetComponentInChildren<Text>(true).Value);
            TapChoice(pick);
            Assert.Empty(View.List_Select);
            Assert.Equal(choiceNode.Outputs[pick], td.treeController.CurrentNode.Id);
            // The list is emptied at once, but the buttons are only expected to be dead after one
            // more frame.
            Host.Step();
            Assert.All(buttons, b => Assert.False(EngineObject.IsAlive(b)));

            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 60f), "the level-won window did not open");
            // Each real tree has to set a positive result on the way to its finish; without a
            // level-end node the value would stay 0.
            Assert.True(td.mt_levelend_v3 > 0, "the tree set no result");
            Assert.True(Said("Truth Dare Finish"));
            Assert.False(td.treeController.IsRunning);
            // Checked last, so that an error logged earlier in the round fails the test as well.
            Assert.Empty(Errors());
        }
    }

    /// <summary>The answers of the two panels lead the tree on through the right outputs, with fixture trees in the real level.</summary>
    public class TruthDareFlowTests : TruthDareHostTest
    {
        /// <summary>
        /// A small tree whose two branches can be told apart by their result: dare passes a
        /// level-end node with v3 = 7, truth passes none and ends with 0. Each of the three choices
        /// has a node of its own, and the variables are the five names the level puts on the
        /// blackboard.
        /// </summary>
        static readonly string Fixture = @"{
          ""variables"": { ""girl"": ""SceneObject"", ""boy"": ""SceneObject"", ""camera"": ""SceneObject"", ""bucket"": ""SceneObject"", ""bra"": ""SceneObject"" },
          ""nodes"": [
            { ""id"": ""mode"", ""$type"": ""TruthDareModeNode"", ""actor"": ""girl"", ""outputs"": [""truth"", ""dare""] },
            { ""id"": ""truth"", ""$type"": ""TruthDareChoiceNode"", ""actor"": ""girl"",
              ""branchChoices"": [ { ""textKey"": ""20308"" }, { ""textKey"": ""20309"" }, { ""textKey"": ""20310"" } ], ""outputs"": [""c0"", ""c1"", ""c2""] },
            { ""id"": ""dare"", ""$type"": ""MtLevelEndNode"", ""v3"": 7, ""outputs"": [""end""] },
            { ""id"": ""c0"", ""$type"": ""MtAnimationNode"", ""outputs"": [""end""] },
            { ""id"": ""c1"", ""$type"": ""MtAnimationNode"", ""outputs"": [""end""] },
            { ""id"": ""c2"", ""$type"": ""MtAnimationNode"", ""outputs"": [""end""] },
            { ""id"": ""end"", ""$type"": ""TruthDareFinishNode"" }
          ]
        }";

        readonly List<string> entered = new List<string>();
        readonly List<int> buttonsLeft = new List<int>();

        /// <summary>
        /// Swaps the tree in the afterStart callback, after the level has started but before the
        /// window's first frame, so the level plays the fixture instead of its row's tree.
        /// </summary>
        TruthDare StartWithFixture()
        {
            TruthDare level = null;
            level = StartLevel(1007, () =>
            {
                // Taken from MapBase.ins because StartLevel has not returned yet, so the outer
                // variable is still null here.
                var td = (TruthDare)MapBase.ins;
                td.treeController.Tree = DialogueJson.Parse(Fixture, "fixture");
                td.treeController.Started += r => entered.Add("start");
            });
            return level;
        }

        void Track(TruthDare td, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var n = td.treeController.CurrentNode;
                if (n != null && (entered.Count == 0 || entered[^1] != n.Id)) entered.Add(n.Id);
                Host.Step();
            }
        }

        /// <summary>
        /// Truth is tried with the first and the last of three choices. Dare offers no choice, so
        /// its -1 is never used as an index.
        /// </summary>
        [Theory]
        [InlineData(true, 0)]
        [InlineData(true, 2)]
        [InlineData(false, -1)]
        public void Truth_leads_through_output_0_and_dare_through_output_1(bool truth, int choice)
        {
            var td = StartWithFixture();
            WaitForModePanel();
            Assert.Equal("mode", td.treeController.CurrentNode.Id);
            TapMode(truth);
            Assert.False(View.RootModeSelect.ActiveSelf);
            if (truth)
            {
                Assert.Equal("truth", td.treeController.CurrentNode.Id);
                Assert.Equal(3, View.List_Select.Count);
                Assert.True(View.List_Select.All(b => b.ActiveSelf));
                Assert.False(View.Obj_SelectBtn.ActiveSelf, "the template button is shown");
                var old = View.List_Select.ToList();
                TapChoice(choice);
                // The buttons are gone before the tree moved on; the template stays for the next question.
                Assert.Empty(View.List_Select);
                Host.Step();
                Assert.All(old, b => Assert.False(EngineObject.IsAlive(b)));
                Assert.True(EngineObject.IsAlive(View.Obj_SelectBtn));
            }
            // A much tighter limit than the 60 given to the real trees, so a fixture node that
            // fails to move on shows up quickly.
            Assert.True(Host.RunUntil(LevelPlayer.EndViewOpen, 3f), "the level-won window did not open");
            // A tree that passes no level-end node ends the level with 0.
            Assert.Equal(truth ? 0 : 7, td.mt_levelend_v3);
            Assert.Empty(Errors());
        }

        [Fact]
        public void A_second_tap_of_a_mode_button_after_the_answer_does_nothing()
        {
            var td = StartWithFixture();
            WaitForModePanel();
            TapMode(true);
            // After truth the tree stands on a choice node that waits for an answer, so a change
            // of node could only come from the second tap. Tapping dare this time would make a
            // repeated answer visible as a different node.
            var node = td.treeController.CurrentNode;
            View.RootModeSelect.SetActive(true); // shown again by hand: the answer is spent
            TapMode(false);
            Assert.Same(node, td.treeController.CurrentNode);
        }
    }

    /// <summary>The spin, as a rule on a bare level object.</summary>
    public class TruthDareSpinTests : IDisposable
    {
        /// <summary>
        /// Runtime is shared by the whole process, so it is cleared before a test as well as after
        /// it.
        /// </summary>
        public TruthDareSpinTests() => Runtime.Reset();

        public void Dispose()
        {
            // Undoes the Rand.Use of the test, so that the scripted random source does not reach
            // later tests.
            TestRandom.Reset();
            Runtime.Reset();
        }

        /// <summary>
        /// Builds only what RotateBottle needs. The default curve covers three quarters of the turn
        /// in the first half of the time; duration and rounds keep the component's own defaults,
        /// which the tests below rely on.
        /// </summary>
        static TruthDare Level(float startYaw, TweenCurve curve = null)
        {
            var root = new SceneObject("TruthDare");
            var bottle = new SceneObject("Bottle");
            bottle.Transform.SetParent(root.Transform, false);
            bottle.Transform.EulerAngles = new Vector3(0, startYaw, 0);
            var td = root.AddComponent<TruthDare>();
            td.bottleObject = bottle;
            td.rotateCurve = curve ?? new TweenCurve { times = new[] { 0f, 0.5f, 1f }, values = new[] { 0f, 0.75f, 1f } };
            return td;
        }

        /// <summary>Spins and sums the per-frame turns (each well under half a turn).</summary>
        static (float turned, float finalYaw, int frames) Spin(TruthDare td, bool toGirl, int r)
        {
            // The single scripted number r becomes the bottle's offset from the exact direction,
            // which makes the final yaw predictable.
            Rand.Use(new ScriptedRandom(r));
            bool over = false;
            float last = td.bottleObject.Transform.EulerAngles.Y, turned = 0f;
            td.RotateBottle(toGirl, () => over = true);
            int frames = 0;
            // A spin takes about 240 frames; the cap of 1000 turns a callback that never comes
            // into a failed assertion instead of an endless loop.
            while (!over && frames < 1000)
            {
                Runtime.Step(1f / 60f);
                frames++;
                float now = td.bottleObject.Transform.EulerAngles.Y;
                // Brings the yaw difference into -180 to 180, so passing through 0 is no jump:
                // from 5 to 355 the difference is 350, (350 + 540) % 360 = 170, and 170 - 180 =
                // -10. This holds only while a frame turns less than 180 degrees.
                float step = ((now - last) % 360f + 540f) % 360f - 180f;
                // Negative steps are the right way round; the 0.01 leaves room for rounding when
                // the bottle hardly moves.
                Assert.True(step <= 0.01f, $"the bottle turned the positive way by {step} at frame {frames}");
                turned += step;
                last = now;
            }
            Assert.True(over, "the spin never ended");
            return (turned, td.bottleObject.Transform.EulerAngles.Y, frames);
        }

        [Theory]
        [InlineData(7)]
        [InlineData(-30)]
        [InlineData(29)]
        public void A_spin_to_the_girl_from_yaw_90_turns_4320_plus_90_plus_r_the_negative_way(int r)
        {
            var td = Level(90f);
            Assert.Equal(4f, td.rotateDuration);
            Assert.Equal(12, td.rotateRound);
            var (turned, yaw, frames) = Spin(td, true, r);
            // Twelve rounds make 4320 degrees, 90 more lead from the start to the girl at yaw 0,
            // and r goes past her. With r = 7 the sum is -4417.
            Assert.Equal(-(4320f + 90f + r), turned, 1);
            // C# keeps the sign in a remainder, so 360 is added before the second one: r = 7 gives
            // 353 and r = -30 gives 30.
            Assert.Equal(((-r) % 360 + 360) % 360, yaw, 2);
            Assert.InRange(frames, 239, 242); // 4 s at 60 frames a second
        }

        /// <summary>
        /// The starts include the target itself, a point just past half a turn and one just short
        /// of a full turn, where a wrong wrap would show.
        /// </summary>
        [Theory]
        [InlineData(true, 0f)]
        [InlineData(true, 181f)]
        [InlineData(true, 359.5f)]
        [InlineData(false, 0f)]
        [InlineData(false, 90f)]
        [InlineData(false, 270f)]
        public void The_final_yaw_does_not_depend_on_the_start(bool toGirl, float startYaw)
        {
            var (_, yaw, _) = Spin(Level(startYaw), toGirl, 12);
            // With an offset of 12 the girl's direction gives 0 - 12 = 348 and the boy's 180 - 12
            // = 168, whatever the start.
            Assert.Equal(toGirl ? 348f : 168f, yaw, 2);
        }

        [Fact]
        public void A_level_without_a_curve_spins_evenly_instead_of_standing_still()
        {
            var td = Level(0f, new TweenCurve());
            Rand.Use(new ScriptedRandom(0));
            td.RotateBottle(true, null);
            for (int i = 0; i < 120; i++) Runtime.Step(1f / 60f);
            // Half-way through the time, half-way through the turn (the last set yaw is one frame behind).
            float yaw = td.bottleObject.Transform.EulerAngles.Y;
            // 4320 * 119 / 240 = 2142 degrees, which leaves 342 after five full turns, so the
            // expected yaw is 360 - 342 = 18. An even spin turns 18 degrees a frame, so being one
            // frame out would fail.
            float expected = ((-4320f * 119f / 240f) % 360f + 360f) % 360f;
            Assert.Equal(expected, yaw, 0);
        }
    }

    /// <summary>The trigger action of both scripted levels.</summary>
    public class RoleAnimatorTriggerTests : IDisposable
    {
        readonly HeadlessHost host = new HeadlessHost();

        public void Dispose() => host.Dispose();

        [Theory]
        [InlineData("", false)]
        [InlineData("happy", true)]
        public void An_empty_parameter_ends_without_touching_the_character(string parameter, bool moved)
        {
            // The character is the Boy prefab, whatever the variable is called; the tree reaches
            // it under the name "who".
            var girl = SceneObject.Instantiate(Resources.Load<SceneObject>("Entities/Role/Boy"));
            var role = girl.GetComponentInChildren<RoleAni>(true);
            // A few frames let the animator run before its state is noted as the one to compare
            // with.
            host.Step(3);
            string before = role.ani.CurrentState(0).Name;
            var runner = new SceneObject("Tree").AddComponent<DialogueRunner>();
            // The parameter is pasted into the JSON as it stands, so a test value must not contain
            // quotes or backslashes.
            runner.Tree = DialogueJson.Parse(@"{ ""variables"": { ""who"": ""SceneObject"" }, ""nodes"": [
                { ""id"": ""a"", ""actions"": [ { ""$type"": ""RoleAnimatorTrigger"", ""agent"": ""who"", ""parameter"": """ + parameter + @""" } ], ""outputs"": [""end""] },
                { ""id"": ""end"", ""$type"": ""finish"" } ] }", "trigger");
            // The action finds its agent through the blackboard, so the character has to be there
            // before Begin.
            runner.Blackboard.Set("who", girl);
            bool? ok = null;
            runner.Finished += (_, s) => ok = s;
            runner.Begin();
            // ok stays null until Finished fires, and null fails here too. No frame runs in
            // between, so the tree must finish within Begin itself.
            Assert.True(ok);
            // The tree is already done; these frames give the animator time to leave its old state
            // if a trigger was set.
            host.Step(30);
            Assert.Equal(moved, role.ani.CurrentState(0).Name != before);
        }
    }

    /// <summary>Everything the level's code and trees name exists, and every tree's texts resolve.</summary>
    public class TruthDareContentTests : IDisposable
    {
        readonly List<string> errors = new List<string>();
        readonly Action<LogLevel, string> sink;
        readonly HeadlessHost host;

        public TruthDareContentTests()
        {
            // Kept in a field because RemoveSink needs the same delegate again. It is added before
            // the host is built, so errors from booting are caught as well.
            sink = (l, t) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
            Log.AddSink(sink);
            host = new HeadlessHost();
        }

        public void Dispose()
        {
            host.Dispose();
            Log.RemoveSink(sink);
        }

        /// <summary>
        /// Joins the rows of both BuildRows variants and keeps each tree name once, as rows may
        /// share a tree. Ordinal order keeps the cases in the same order under any culture.
        /// </summary>
        public static IEnumerable<object[]> Trees() =>
            LevelTemplate.BuildRows(false).Concat(LevelTemplate.BuildRows(true)).Where(r => r.type == 8)
                .Select(r => r.param).Distinct().OrderBy(p => p, StringComparer.Ordinal).Select(p => new object[] { p });

        [Fact]
        public void The_level_template_has_what_the_level_binds()
        {
            // Ties row type 8 to the map name, the same name under which the template is loaded
            // below.
            Assert.Equal("TruthDare", Define.mapName[8]);
            var level = SceneObject.Instantiate(Resources.Load<SceneObject>("Map/TruthDare")).GetComponent<TruthDare>();
            Assert.NotNull(level);
            Assert.NotNull(level.roleAniGirl);
            Assert.NotNull(level.roleAniBoy);
            Assert.True(level.roleAniGirl.isNewMode);
            foreach (var prop in new[] { level.bottleObject, level.cameraObject, level.bucketObject, level.braObject })
                Assert.NotNull(prop);
            // The curve must run from 0 to 1, so that the spin begins at the bottle's present yaw
            // and ends on its target.
            Assert.Equal(0f, level.rotateCurve.Evaluate(0f));
            Assert.Equal(1f, level.rotateCurve.Evaluate(1f));
            for (float t = 0f; t < 1f; t += 0.05f) Assert.True(level.rotateCurve.Evaluate(t + 0.05f) >= level.rotateCurve.Evaluate(t), "the spin goes back");
            Assert.NotNull(level.GetComponentInChildren<CameraController>(true));
            // The girl sits along yaw 0 from the bottle, the boy opposite.
            var bottle = level.bottleObject.Transform.Position;
            // The spin aims at fixed yaws and not at the characters, so moving a seat in the
            // template would leave the bottle pointing past its player.
            var toGirl = level.roleAniGirl.Transform.Position - bottle;
            var toBoy = level.roleAniBoy.Transform.Position - bottle;
            Assert.True(toGirl.Z > 0.5f && MathF.Abs(toGirl.X) < 0.05f, "the girl is not along yaw 0");
            Assert.True(toBoy.Z < -0.5f && MathF.Abs(toBoy.X) < 0.05f, "the boy is not opposite");
            Assert.Empty(errors);
        }

        [Fact]
        public void The_window_template_has_what_the_window_binds()
        {
            var root = SceneObject.Instantiate(Resources.Load<SceneObject>("UI/Prefab/TruthDareView"));
            var view = root.GetComponent<TruthDareView>();
            Assert.NotNull(view);
            Assert.NotNull(view.RootModeSelect);
            // Must start hidden: the tests wait for this panel to become active, and one that was
            // active from the start would end that wait before the spin.
            Assert.False(view.RootModeSelect.ActiveSelf);
            Assert.False(view.Obj_SelectBtn.ActiveSelf);
            Assert.NotNull(view.Obj_SelectBtn.GetComponentInChildren<Text>(true));
            foreach (var label in new[] { view.Label_DialogTop, view.Label_DialogBottom })
            {
                Assert.NotNull(label);
                // The label's direct parent is the bubble, so it needs the background image and is
                // the object that gets shown and hidden.
                Assert.NotNull(label.Transform.Parent.SceneObject.GetComponent<Image>());
                Assert.False(label.Transform.Parent.SceneObject.ActiveSelf, "a bubble is shown before its line");
            }
            // Compares string ids rather than the shown words, so the check does not depend on the
            // language.
            Assert.Equal("10126", view.Btn_ModeTruth.GetComponentInChildren<LocalizatioTex>(true).stringID);
            Assert.Equal("10127", view.Btn_ModeDare.GetComponentInChildren<LocalizatioTex>(true).stringID);
            Assert.Empty(errors);
        }

        [Theory]
        [MemberData(nameof(Trees))]
        public void Every_tree_loads_declares_the_level_variables_and_names_only_what_exists(string param)
        {
            var tree = Resources.Load<DialogueTree>(TruthDare.TreeFolder + param);
            Assert.NotNull(tree);
            foreach (var v in new[] { "girl", "boy", "camera", "bucket", "bra" })
                Assert.Contains(tree.Variables, x => x.Name == v);

            var nodes = tree.BuildNodes(quiet: false);
            // Equal counts show that no node was lost while building, for instance through an id
            // used twice.
            Assert.Equal(tree.NodeCount, nodes.Count);
            Assert.Contains(nodes.Values, n => n is TruthDareModeNode);
            Assert.Contains(nodes.Values, n => n is TruthDareFinishNode);
            var girlTriggers = Resources.Load<AnimatorController>("Anim/GirlSeated/GirlSeated");
            var boyTriggers = Resources.Load<AnimatorController>("Anim/BoySeated/BoySeated");
            foreach (var n in nodes.Values)
            {
                if (n is TruthDareChoiceNode c)
                    foreach (var ch in c.branchChoices) Assert.True(StringsTemplate.Tem(ch.textKey) != null, $"node {n.Id}: no text '{ch.textKey}'");
                // Choice nodes are handled above this line, because the skip would pass over them
                // if they are not action nodes.
                if (n is not ActionNode an) continue;
                foreach (var a in an.actions)
                    switch (a)
                    {
                        case TruthDareDialog d:
                            Assert.True(StringsTemplate.Tem(d.textKey) != null, $"node {n.Id}: no text '{d.textKey}'");
                            // A text row can exist and still give an empty string, so the resolved
                            // text is checked too.
                            Assert.False(string.IsNullOrEmpty(Common.GetString(d.textKey)));
                            break;
                        case TruthDareEffect e:
                            Assert.True(Resources.Exists<SceneObject>(TruthDareEffect.EffectFolder + e.effectName), $"no effect '{e.effectName}'");
                            break;
                        case RoleAnimatorTrigger t:
                            // Any agent other than "girl" is looked up in the boy's controller, so
                            // a trigger for a third character would need a case of its own.
                            var ctrl = a.AgentVariable == "girl" ? girlTriggers : boyTriggers;
                            Assert.True(ctrl.FindParameter(t.parameter.Value) != null, $"node {n.Id}: no trigger '{t.parameter}' on the {a.AgentVariable}");
                            break;
                    }
            }
            Assert.Empty(errors);
        }

        [Theory]
        [MemberData(nameof(Trees))]
        public void Every_path_of_a_tree_reaches_the_finish(string param)
        {
            var tree = Resources.Load<DialogueTree>(TruthDare.TreeFolder + param);
            var nodes = tree.BuildNodes();
            // Nodes already seen are not walked again, so joining branches cost nothing extra and
            // a loop cannot keep the walk going.
            var seen = new HashSet<string>();
            var todo = new Stack<string>(new[] { tree.StartId });
            while (todo.Count > 0)
            {
                var id = todo.Pop();
                if (!seen.Add(id)) continue;
                // An output that names an unknown id throws here, which fails the test.
                var n = nodes[id];
                if (n is TruthDareFinishNode) continue;
                Assert.True(n.Outputs.Count > 0 && n.Outputs.All(o => o != null), $"node {id} leads nowhere");
                foreach (var o in n.Outputs) todo.Push(o);
            }
            // Sorted on both sides because neither collection promises an order. Equality means
            // each node can be reached from the start, so an orphaned node fails too.
            Assert.Equal(nodes.Keys.OrderBy(k => k), seen.OrderBy(k => k));
        }
    }
}

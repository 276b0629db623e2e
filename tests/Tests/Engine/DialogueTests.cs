/*
 * Runs dialogue trees written as JSON through DialogueRunner and checks how walks advance, wait,
 * end and report faults. Most tests go through Run, which parses a tree, puts a runner on a new
 * object and collects the results of its Finished event. Probe nodes and actions record their runs
 * in static lists; those told to wait also publish themselves there, so a test can answer with
 * Continue or EndAction as a player or a finished action would. Answers take effect inside that
 * call, while waiting time and per-frame updates need Frames. The static records are shared, so
 * the constructor resets them before each test.
 */
using System.Numerics;
using Engine;

namespace EngineTests
{
    /// <summary>Records every visit; continues through <see cref="next"/> at once, or waits when it is -1 (the test answers).</summary>
    public sealed class ProbeNode : DialogueNode
    {
        /// <summary>
        /// Ids in order of execution, across all runners of a test. Two walks over the same tree
        /// therefore give two "ask" entries.
        /// </summary>
        public static readonly List<string> Visits = new List<string>();
        /// <summary>
        /// Keyed by node id only, so a second walk over the same tree replaces the first one's
        /// entry. A test that needs the earlier node must take its reference before the next Begin.
        /// </summary>
        public static readonly Dictionary<string, ProbeNode> Waiting = new Dictionary<string, ProbeNode>();
        /// <summary>
        /// The JSON assets set these public fields by name, so renaming one breaks the assets in
        /// this class. Left out, next is 0 and the node goes on through its first output.
        /// </summary>
        public int next;
        /// <summary>
        /// With -1 the assets here load whether the node connects one output or none; a declared
        /// number has to match, as the condition row in Faults shows.
        /// </summary>
        public int declared = -1;
        public bool throws;
        public int updates;

        public override int OutputCount => declared;

        protected override DialogueStatus Execute()
        {
            // Recorded before the throw, so that a failing node still shows up as visited.
            Visits.Add(Id);
            if (throws) throw new InvalidOperationException("boom");
            if (next < 0)
            {
                // Published before Running is returned, so the test can find the node as soon as
                // Begin comes back.
                Waiting[Id] = this;
                return DialogueStatus.Running;
            }
            // The move is requested before the status is returned. A node that returns Success
            // without calling Continue would end the walk here instead of following its output.
            Continue(next);
            return DialogueStatus.Success;
        }

        /// <summary>
        /// Counts the steps the node gets while it waits, which is how tests see that a runner is
        /// being updated or, when disabled, is not.
        /// </summary>
        protected override void OnUpdate() => updates++;
    }

    /// <summary>A node that must be given an actor.</summary>
    public sealed class ActorProbeNode : DialogueNode
    {
        /// <summary>
        /// Makes an asset that gives this node no "actor" a loading fault; the Faults table relies
        /// on it.
        /// </summary>
        public override bool NeedsActor => true;
        public override int OutputCount => 0;
        protected override DialogueStatus Execute() => DialogueStatus.Success;
    }

    /// <summary>Records its run with its agent; ends at once, or when the test ends it.</summary>
    public sealed class ProbeAction : DialogueAction
    {
        public static readonly List<(string tag, object agent)> Runs = new List<(string, object)>();
        /// <summary>
        /// Ended actions are not taken out, so an index stays valid after EndAction and a test can
        /// end the same action twice.
        /// </summary>
        public static readonly List<ProbeAction> Open = new List<ProbeAction>();
        public string tag = "";
        public bool wait;
        public DialogueValue<string> text = new DialogueValue<string>("");

        protected override void Execute()
        {
            // The text is read from the blackboard when the action runs, not when the asset is
            // parsed, so a value set after parsing but before Begin shows up in the record.
            Runs.Add((tag + text.Get(Blackboard), Agent));
            if (wait) Open.Add(this);
            else EndAction(true);
        }
    }

    /// <summary>An action on a transform agent, to check the agent conversion.</summary>
    public sealed class TransformProbeAction : DialogueAction
    {
        public static Transform Seen;
        /// <summary>
        /// The variable bound as agent holds a SceneObject, so the engine has to turn it into that
        /// object's Transform before AgentAs can return one.
        /// </summary>
        public override Type AgentType => typeof(Transform);
        protected override void Execute()
        {
            Seen = AgentAs<Transform>();
            EndAction(true);
        }
    }

    public sealed class DialogueTests : EngineTestBase
    {
        /// <summary>
        /// Runs before each test case, as xUnit creates a new instance for each. Without it,
        /// waiting nodes and actions of an earlier test would be found by id or index.
        /// </summary>
        public DialogueTests()
        {
            ProbeNode.Visits.Clear();
            ProbeNode.Waiting.Clear();
            ProbeAction.Runs.Clear();
            ProbeAction.Open.Clear();
            TransformProbeAction.Seen = null;
        }

        static DialogueTree Parse(string json) => DialogueJson.Parse(json, "test");

        (DialogueRunner runner, List<bool> finished) Run(string json, bool begin = true)
        {
            var tree = Parse(json);
            Assert.NotNull(tree);
            var runner = new SceneObject("Talker").AddComponent<DialogueRunner>();
            runner.Tree = tree;
            var finished = new List<bool>();
            // Subscribed before Begin, because a tree of instant nodes starts and finishes inside
            // that call and the event would be missed.
            runner.Finished += (_, ok) => finished.Add(ok);
            // True says that the walk started, not that it went well: trees that throw or loop
            // also pass here and then report false through Finished. Pass begin: false to fill the
            // blackboard or subscribe to more events first.
            if (begin) Assert.True(runner.Begin());
            return (runner, finished);
        }

        /// <summary>
        /// There is no "start" key, so the walk begins at the first node listed. Only "ask" waits;
        /// the other probes use the default next of 0 and run on to "end" at once.
        /// </summary>
        const string Branching = @"{
          ""name"": ""branching"",
          ""nodes"": [
            { ""id"": ""ask"", ""$type"": ""ProbeNode"", ""next"": -1, ""declared"": 3, ""outputs"": [""a"", ""b"", ""c""] },
            { ""id"": ""a"", ""$type"": ""ProbeNode"", ""outputs"": [""end""] },
            { ""id"": ""b"", ""$type"": ""ProbeNode"", ""outputs"": [""end""] },
            { ""id"": ""c"", ""$type"": ""ProbeNode"", ""outputs"": [""end""] },
            { ""id"": ""end"", ""$type"": ""finish"" }
          ]
        }";

        [Theory]
        [InlineData(0, "a")]
        [InlineData(1, "b")]
        [InlineData(2, "c")]
        public void A_waiting_node_continues_through_the_output_it_names(int output, string expected)
        {
            var (runner, finished) = Run(Branching);
            Frames(3);
            Assert.Equal(new[] { "ask" }, ProbeNode.Visits);
            Assert.Equal("ask", runner.CurrentNode.Id);
            Assert.Equal(DialogueStatus.Running, runner.CurrentNode.Status);
            Assert.True(ProbeNode.Waiting["ask"].updates >= 3, "the waiting node was not updated each frame");

            // The chosen branch and the finish node both run inside this call, so the assertions
            // below need no frame.
            ProbeNode.Waiting["ask"].Continue(output);
            Assert.Equal(new[] { "ask", expected }, ProbeNode.Visits);
            Assert.Equal(new[] { true }, finished);
            Assert.False(runner.IsRunning);
            Assert.Null(runner.CurrentNode);
        }

        [Fact]
        public void Start_and_finish_are_announced_once_and_a_restart_builds_fresh_nodes()
        {
            var (runner, finished) = Run(Branching, begin: false);
            int started = 0;
            runner.Started += _ => started++;
            runner.Begin();
            var first = ProbeNode.Waiting["ask"];
            runner.Begin(); // again while waiting: the old walk ends unsuccessfully
            Assert.Equal(2, started);
            Assert.Equal(new[] { false }, finished);
            Assert.NotSame(first, ProbeNode.Waiting["ask"]);

            // This node belongs to the walk that the second Begin ended. Its answer must only log
            // a warning: accepted, it would move the new walk, which is waiting at a node with the
            // same id.
            first.Continue(0); // the old node's answer is stale
            Assert.Equal(new[] { "ask", "ask" }, ProbeNode.Visits);
            Assert.Contains(Warnings, w => w.Contains("not at it"));
            ProbeNode.Waiting["ask"].Continue(1);
            Assert.Equal(new[] { false, true }, finished);
        }

        [Fact]
        public void Stop_ends_the_walk_unsuccessfully_and_destroying_the_object_ends_it_quietly()
        {
            var (runner, finished) = Run(Branching);
            runner.Stop();
            Assert.Equal(new[] { false }, finished);
            // Stopping an idle runner must not raise Finished again, so the list keeps its single
            // entry.
            runner.Stop();
            Assert.Single(finished);

            var (other, otherFinished) = Run(Branching);
            var waiting = ProbeNode.Waiting["ask"];
            SceneObject.Destroy(other.SceneObject);
            Frames(1);
            // The node outlives its runner in the test's hands. A late answer must neither visit
            // "a" nor raise Finished; the two visits expected below are the first nodes of the two
            // walks.
            waiting.Continue(0);
            Assert.Empty(otherFinished);
            Assert.Equal(new[] { "ask", "ask" }, ProbeNode.Visits);
        }

        [Fact]
        public void A_disabled_runner_keeps_its_waiting_node_without_updates()
        {
            var (runner, _) = Run(Branching);
            runner.Enabled = false;
            Frames(5);
            Assert.Equal(0, ProbeNode.Waiting["ask"].updates);
            runner.Enabled = true;
            // Exactly two updates after two frames: the five frames spent disabled are not made up
            // for.
            Frames(2);
            Assert.Equal(2, ProbeNode.Waiting["ask"].updates);
        }

        /// <summary>
        /// Walks here end within Begin, so no frames are run. In the last row a true condition
        /// takes output 0, to "x", whose own output list is empty; continuing through an output
        /// that is not connected ends the walk just as a null one does. Only probes record visits,
        /// so finish and condition nodes do not appear in the expected string.
        /// </summary>
        [Theory]
        // An open output ends the walk, successfully.
        [InlineData(@"[{ ""id"": ""x"", ""$type"": ""ProbeNode"", ""outputs"": [null] }]", true, "x")]
        // A node that finishes without continuing ends it with its own status.
        [InlineData(@"[{ ""id"": ""x"", ""$type"": ""finish"", ""success"": false }]", false, "")]
        // A node that throws is logged and ends it unsuccessfully.
        [InlineData(@"[{ ""id"": ""x"", ""$type"": ""ProbeNode"", ""throws"": true, ""outputs"": [""y""] }, { ""id"": ""y"", ""$type"": ""finish"" }]", false, "x")]
        // Instant nodes chained through the built-in condition.
        [InlineData(@"[{ ""id"": ""c"", ""$type"": ""condition"", ""value"": true, ""outputs"": [""x"", ""y""] },
                       { ""id"": ""x"", ""$type"": ""ProbeNode"", ""outputs"": [] }, { ""id"": ""y"", ""$type"": ""ProbeNode"", ""outputs"": [] }]", true, "x")]
        public void How_a_walk_ends(string nodes, bool success, string visits)
        {
            var (_, finished) = Run(@"{ ""nodes"": " + nodes + " }");
            Assert.Equal(new[] { success }, finished);
            Assert.Equal(visits, string.Join(",", ProbeNode.Visits));
        }

        [Fact]
        public void A_loop_of_instant_nodes_is_stopped_with_an_error()
        {
            // Neither node waits, so without a limit this Begin would never return. The walk has
            // to be cut off inside the call, as no frame is run before the assertions.
            var (runner, finished) = Run(@"{ ""nodes"": [
                { ""id"": ""a"", ""$type"": ""ProbeNode"", ""outputs"": [""b""] },
                { ""id"": ""b"", ""$type"": ""ProbeNode"", ""outputs"": [""a""] } ] }");
            Assert.False(runner.IsRunning);
            Assert.Equal(new[] { false }, finished);
            Assert.Contains(Errors, e => e.Contains("a loop"));
        }

        [Fact]
        public void The_wait_node_waits_game_time()
        {
            var (runner, finished) = Run(@"{ ""nodes"": [
                { ""id"": ""w"", ""$type"": ""wait"", ""seconds"": 0.5, ""outputs"": [""end""] },
                { ""id"": ""end"", ""$type"": ""finish"" } ] }");
            // Brackets the half second without depending on the exact frame: 25 frames must fall
            // short of it and 35 must reach it. A change of frame length has to keep both true.
            Frames(25);
            Assert.True(runner.IsRunning);
            Frames(10);
            Assert.Equal(new[] { true }, finished);
        }

        /// <summary>
        /// Variables are declared either by type name alone, which starts them at the type's
        /// default (null for hero, false for flag), or with a type and a value. The node "act" has
        /// no "$type" and is taken as an action list. Its second action waits, which separates what
        /// runs before it from what runs after; having no "agent", it gets the runner's own object.
        /// </summary>
        const string WithVariables = @"{
          ""variables"": {
            ""hero"": ""SceneObject"", ""count"": { ""type"": ""int"", ""value"": 3 }, ""speed"": { ""type"": ""float"", ""value"": 1.5 },
            ""line"": { ""type"": ""string"", ""value"": ""hi"" }, ""flag"": ""bool"", ""spot"": { ""type"": ""Vector3"", ""value"": [1, 2, 3] }
          },
          ""nodes"": [
            { ""id"": ""act"", ""actions"": [
                { ""$type"": ""ProbeAction"", ""tag"": ""1:"", ""agent"": ""hero"", ""text"": { ""var"": ""line"" } },
                { ""$type"": ""ProbeAction"", ""tag"": ""2:"", ""wait"": true },
                { ""$type"": ""TransformProbeAction"", ""agent"": ""hero"" } ],
              ""outputs"": [""end""] },
            { ""id"": ""end"", ""$type"": ""finish"" }
          ]
        }";

        [Fact]
        public void Declared_variables_start_with_their_values_and_only_declared_ones_can_be_set()
        {
            var tree = Parse(WithVariables);
            var bb = tree.NewBlackboard();
            Assert.Equal(3, bb.Get<int>("count"));
            Assert.Equal(1.5f, bb.Get<float>("speed"));
            Assert.Equal("hi", bb.Get<string>("line"));
            Assert.False(bb.Get<bool>("flag"));
            Assert.Equal(new Vector3(1, 2, 3), bb.Get<Vector3>("spot"));
            Assert.Null(bb.Get("hero"));

            // Both refused calls, an undeclared name and a value of the wrong type, return false
            // and leave one warning each, which is the count of two checked at the end.
            Assert.False(bb.Set("villain", new SceneObject("V")));
            Assert.False(bb.Set("count", "three"));
            Assert.Equal(3, bb.Get<int>("count"));
            Assert.True(bb.Set("count", 4));
            Assert.Equal(3, tree.NewBlackboard().Get<int>("count")); // the asset keeps its initial values
            Assert.Equal(2, Warnings.Count());
        }

        [Fact]
        public void Actions_run_in_order_on_their_agents_with_bound_values()
        {
            var (runner, finished) = Run(WithVariables, begin: false);
            var hero = new SceneObject("Hero");
            // Set before Begin, and Begin must keep these values: a blackboard rebuilt from the
            // asset would give "1:hi" and no agent for the first action.
            runner.Blackboard.Set("hero", hero);
            runner.Blackboard.Set("line", "bound");
            runner.Begin();

            Assert.Equal(new[] { ("1:bound", (object)hero), ("2:", (object)runner.SceneObject) }, ProbeAction.Runs);
            Assert.Null(TransformProbeAction.Seen); // waits for the second action
            Assert.True(runner.IsRunning);
            // Ending the second action starts the third inside this call; that one ends at once
            // and the walk runs on to "end".
            ProbeAction.Open.Single().EndAction(true);
            Assert.Same(hero.Transform, TransformProbeAction.Seen);
            Assert.Equal(new[] { true }, finished);
        }

        [Fact]
        public void An_action_without_its_agent_fails_and_the_walk_goes_on()
        {
            // The variable hero is declared but has no value, so the asset loads and the failure
            // comes only when the action is run. It is skipped before Execute, which is why only
            // "next" is recorded.
            var (_, finished) = Run(@"{ ""variables"": { ""hero"": ""SceneObject"" }, ""nodes"": [
                { ""id"": ""act"", ""actions"": [ { ""$type"": ""ProbeAction"", ""agent"": ""hero"" }, { ""$type"": ""ProbeAction"", ""tag"": ""next"" } ],
                  ""outputs"": [""end""] },
                { ""id"": ""end"", ""$type"": ""finish"" } ] }");
            Assert.Equal(new[] { "next" }, ProbeAction.Runs.Select(r => r.tag));
            Assert.Equal(new[] { true }, finished);
            Assert.Contains(Warnings, w => w.Contains("no agent"));
        }

        [Fact]
        public void Parallel_actions_all_start_and_the_node_waits_for_the_last()
        {
            var (runner, finished) = Run(@"{ ""nodes"": [
                { ""id"": ""act"", ""parallel"": true, ""actions"": [
                    { ""$type"": ""ProbeAction"", ""tag"": ""a"", ""wait"": true }, { ""$type"": ""ProbeAction"", ""tag"": ""b"", ""wait"": true },
                    { ""$type"": ""setActive"", ""active"": false } ],
                  ""outputs"": [""end""] },
                { ""id"": ""end"", ""$type"": ""finish"" } ] }");
            Assert.Equal(new[] { "a", "b" }, ProbeAction.Runs.Select(r => r.tag));
            Assert.False(runner.SceneObject.ActiveSelf); // the built-in action hid its agent, the runner's object
            runner.SceneObject.SetActive(true);
            ProbeAction.Open[1].EndAction(true);
            // If this counted as another finished action, the node would reach its total of three
            // (b, b again and setActive) and move on while "a" is still open.
            ProbeAction.Open[1].EndAction(true); // a second end is ignored
            Assert.True(runner.IsRunning);
            ProbeAction.Open[0].EndAction(true);
            Assert.Equal(new[] { true }, finished);
        }

        [Fact]
        public void Waiting_walks_update_every_frame_without_allocating()
        {
            // One walk waits in its actions, one in a node: both are stepped each frame.
            var (acting, actingDone) = Run(@"{ ""nodes"": [
                { ""id"": ""act"", ""parallel"": true, ""actions"": [
                    { ""$type"": ""ProbeAction"", ""tag"": ""a"", ""wait"": true }, { ""$type"": ""ProbeAction"", ""tag"": ""b"", ""wait"": true } ],
                  ""outputs"": [""end""] },
                { ""id"": ""end"", ""$type"": ""finish"" } ] }");
            var (asking, _) = Run(Branching);
            // Lets first-time allocations happen before measuring.
            Frames(3);
            int updates = ProbeNode.Waiting["ask"].updates;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Steps the runners directly rather than through Frames, so other systems add nothing
            // to the count and the expected figure can be a plain zero.
            for (int i = 0; i < 10; i++) DialogueRunner.StepAll();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(updates + 10, ProbeNode.Waiting["ask"].updates);
            Assert.True(acting.IsRunning && asking.IsRunning);
            ProbeAction.Open[0].EndAction(true);
            ProbeAction.Open[1].EndAction(true);
            Assert.Equal(new[] { true }, actingDone);
        }

        [Fact]
        public void Two_runners_of_one_asset_keep_their_own_blackboards_and_nodes()
        {
            var tree = Parse(Branching);
            var one = new SceneObject("One").AddComponent<DialogueRunner>();
            var two = new SceneObject("Two").AddComponent<DialogueRunner>();
            one.Tree = tree;
            two.Tree = tree;
            one.Begin();
            // Taken before the second Begin replaces the entry under "ask". It belongs to the
            // first runner, so answering it must finish that walk and leave the other waiting.
            var first = ProbeNode.Waiting["ask"];
            two.Begin();
            Assert.NotSame(first, ProbeNode.Waiting["ask"]);
            Assert.NotSame(one.Blackboard, two.Blackboard);
            first.Continue(0);
            Assert.False(one.IsRunning);
            Assert.True(two.IsRunning);
        }

        /// <summary>
        /// Pairs an asset with a part of the error it must log. Each asset is otherwise well
        /// formed, so that the intended fault is the one found: the condition row, for instance,
        /// connects its output to itself, so the target exists and only the number of outputs is
        /// wrong.
        /// </summary>
        public static TheoryData<string, string> Faults => new TheoryData<string, string>
        {
            { @"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""NoSuchNode"" } ] }", "unknown node type 'NoSuchNode'" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""finish"", ""colour"": 3 } ] }", "has no field 'colour'" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""ProbeNode"", ""outputs"": [""nowhere""] } ] }", "output to 'nowhere'" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""finish"" }, { ""id"": ""a"", ""$type"": ""finish"" } ] }", "used twice" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""condition"", ""outputs"": [""a""] } ] }", "has 2 output(s), the asset connects 1" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""ActorProbeNode"" } ] }", "needs an \"actor\"" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""actions"": [ { ""$type"": ""ProbeAction"", ""agent"": ""ghost"" } ] } ] }", "'ghost', which is not a declared variable" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""actions"": [ { ""$type"": ""NoSuchAction"" } ] } ] }", "unknown action type 'NoSuchAction'" },
            { @"{ ""start"": ""zz"", ""nodes"": [ { ""id"": ""a"", ""$type"": ""finish"" } ] }", "start node 'zz' does not exist" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""wait"", ""seconds"": ""soon"", ""outputs"": [null] } ] }", "field 'seconds': bad value" },
            { @"{ ""variables"": { ""v"": ""Unicorn"" }, ""nodes"": [ { ""id"": ""a"", ""$type"": ""finish"" } ] }", "unknown type 'Unicorn'" },
            { @"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""finish"" } ], ""extra"": 1 }", "unknown key 'extra'" },
            { @"{ ""nodes"": [ ", "bad JSON" },
        };

        [Theory]
        [MemberData(nameof(Faults))]
        public void Faults_in_an_asset_are_logged_by_place(string json, string fragment)
        {
            // Broken assets are reported through the log, not by exceptions, and this holds even
            // for text that is not complete JSON, as in the last row.
            var ex = Record.Exception(() => Parse(json));
            Assert.Null(ex);
            Assert.Contains(Errors, e => e.Contains(fragment, StringComparison.Ordinal));
        }

        [Fact]
        public void Trees_load_from_assets_by_path_and_a_runner_is_made_for_one()
        {
            // The leading comment line checks that the parser accepts comments, which strict JSON
            // does not allow.
            WriteAsset("Trees/Hello.dialogue.json", "// a greeting\n" + Branching);
            // The path leaves out the extension and differs in case from the file. The later
            // Assert.Same shows that "Trees/Hello" leads to the very same tree object.
            var tree = Resources.Load<DialogueTree>("trees/hello");
            Assert.NotNull(tree);
            Assert.Equal("branching", tree.Name);
            Assert.Equal("ask", tree.StartId);
            Assert.Equal(5, tree.NodeCount);

            var owner = new SceneObject("Owner");
            var runner = DialogueRunner.Create(owner, "Trees/Hello");
            Assert.Same(tree, runner.Tree);
            Assert.Null(DialogueRunner.Create(owner, "Trees/Missing"));
            Assert.Contains(Errors, e => e.Contains("no tree at 'Trees/Missing'"));
            Assert.False(new SceneObject("Empty").AddComponent<DialogueRunner>().Begin());
        }

        [Fact]
        public void Copies_of_a_template_runner_fill_their_own_blackboards()
        {
            var template = new SceneObject("Level");
            var proto = template.AddComponent<DialogueRunner>();
            proto.Tree = Parse(WithVariables);
            // Differs from the asset's initial 3, so a copy that reads 7 must have taken the
            // template's current value and not a fresh one from the tree.
            proto.Blackboard.Set("count", 7);
            var a = SceneObject.Instantiate(template).GetComponent<DialogueRunner>();
            var b = SceneObject.Instantiate(template).GetComponent<DialogueRunner>();
            Assert.Equal(7, a.Blackboard.Get<int>("count"));

            // Different values are written to the two copies, so a blackboard shared between them,
            // or with the template, would fail one of the reads below.
            Assert.True(a.Blackboard.Set("count", 1));
            Assert.True(b.Blackboard.Set("count", 2));
            Assert.Equal(1, a.Blackboard.Get<int>("count"));
            Assert.Equal(2, b.Blackboard.Get<int>("count"));
            Assert.Equal(7, proto.Blackboard.Get<int>("count"));
            Assert.True(a.Begin());
            Assert.False(b.IsRunning);
        }

        [Fact]
        public void Registered_names_win_over_class_names()
        {
            // The asset sets no "success" field, and a plain finish node ends a walk with true, so
            // the false below can only come from the node this factory builds.
            Dialogue.RegisterNode("probe-end", () => new FinishNode { success = false });
            var (_, finished) = Run(@"{ ""nodes"": [ { ""id"": ""a"", ""$type"": ""probe-end"" } ] }");
            Assert.Equal(new[] { false }, finished);
        }
    }
}

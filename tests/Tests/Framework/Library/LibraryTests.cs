/*
 * Tests a set of helpers: a list with pooled arrays, a small state machine, fast maths,
 * frame-by-frame routines, a corner-tap switch, an edge-snapping graphic and a bundle loader. The
 * list, state machine and maths tests call their subject directly. The others derive from
 * HostedTest, which owns a headless host, and nothing moves on until a test calls Host.Step. The
 * loader tests also use a local folder as the server, and step frames until a background transfer
 * has finished.
 */
using VORLA;
using VORLA.MODULE;
using QKFramework;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Engine;
using MiniFramework;

namespace FrameworkLibraryTests
{
    public class BetterListTests : IDisposable
    {
        // A private element type keeps each test's pool apart from every other list.
        public struct A { public int V; }

        /// <summary>
        /// The pools are static, one set per element type, and outlive each list. Arrays left by
        /// another test would upset the pooled counts and the checks for the same array.
        /// </summary>
        public BetterListTests() { Runtime.Reset(); BetterList<A>.ClearPool(); BetterList<int>.ClearPool(); }
        public void Dispose() { BetterList<A>.ClearPool(); BetterList<int>.ClearPool(); }

        [Fact]
        public void Growth_is_32_then_64_and_reserve_rounds_up()
        {
            var l = new BetterList<A>();
            l.Add(new A());
            Assert.Equal(32, l.buffer.Length);
            // The 33rd element no longer fits in 32 slots and forces the step to 64; reading back
            // slot 32 shows that it landed in the larger array.
            for (int i = 1; i < 33; i++) l.Add(new A { V = i });
            Assert.Equal(64, l.buffer.Length);
            Assert.Equal(32, l[32].V);

            var r = new BetterList<A>();
            r.Reserve(100);
            // The rounding does not go to the next power of two, which would be 128.
            Assert.Equal(192, r.buffer.Length);
        }

        [Fact]
        public void Released_arrays_are_reused_without_allocating()
        {
            var first = new BetterList<A>();
            // Filling 33 elements uses a 32 array and then a 64 array. The outgrown 32 goes to the
            // pool during the growth and the 64 on Release, so one of each is waiting.
            for (int i = 0; i < 33; i++) first.Add(new A());
            var big = first.buffer;
            first.Release();
            Assert.Null(first.buffer);
            Assert.Equal(1, BetterList<A>.PooledCount(32));
            Assert.Equal(1, BetterList<A>.PooledCount(64));

            var next = new BetterList<A>();
            next.Add(new A());
            Assert.Equal(32, next.buffer.Length);
            Assert.Equal(0, BetterList<A>.PooledCount(32));
            // The first Add already took the pooled 32; the 33rd element now takes the pooled 64,
            // which must be the very array released before.
            for (int i = 1; i < 33; i++) next.Add(new A());
            Assert.Same(big, next.buffer);
        }

        [Fact]
        public void ToArray_of_empty_list_is_null_and_drops_the_buffer()
        {
            var l = new BetterList<int>();
            l.Add(1);
            l.Clear();
            // An empty list gives null and not an empty array, so callers must check before they
            // use the result.
            Assert.Null(l.ToArray());
            Assert.Null(l.buffer);
        }

        [Fact]
        public void ToArray_is_an_exact_copy_that_a_released_list_cannot_change()
        {
            var l = new BetterList<int>();
            foreach (var v in new[] { 4, 5, 6 }) l.Add(v);
            var arr = l.ToArray();
            Assert.Equal(new[] { 4, 5, 6 }, arr);
            Assert.NotSame(l.buffer, arr);

            // The list's array goes back to the pool and another list takes and overwrites it.
            l.Release();
            var other = new BetterList<int>();
            // If ToArray had handed out the list's own buffer, these -1 values would show up in
            // the copy.
            for (int i = 0; i < 3; i++) other.Add(-1);
            other.Trim();
            Assert.Equal(new[] { 4, 5, 6 }, arr);
        }

        /// <summary>
        /// Valid indexes are 0 to 2. Index 3 is the telling case: it is past the elements but still
        /// inside the larger buffer.
        /// </summary>
        [Theory]
        [InlineData(-1)]
        [InlineData(3)]
        [InlineData(99)]
        public void RemoveAt_outside_the_elements_changes_nothing(int index)
        {
            var l = new BetterList<int>();
            foreach (var v in new[] { 5, 6, 7 }) l.Add(v);
            l.RemoveAt(index);
            Assert.Equal(new[] { 5, 6, 7 }, l.ToList());
        }

        [Fact]
        public void Sort_orders_and_keeps_equal_keys_in_order()
        {
            var l = new BetterList<int>();
            foreach (var v in new[] { 3, 1, 2 }) l.Add(v);
            l.Sort((a, b) => a - b);
            Assert.Equal(new[] { 1, 2, 3 }, l.ToList());

            var pairs = new BetterList<(int key, string tag)>();
            foreach (var p in new[] { (2, "a"), (1, "b"), (2, "c"), (1, "d") }) pairs.Add(p);
            pairs.Sort((x, y) => x.key - y.key);
            // Equal keys keep the order they were added in: b before d for key 1, then a before c
            // for key 2.
            Assert.Equal(new[] { "b", "d", "a", "c" }, pairs.Select(p => p.tag).ToArray());
        }

        /// <summary>
        /// The index is a place in the list, while start and count pick a slice of the collection.
        /// In the second row the slice from 1 holds only 8 and 9, and they go in between 1 and 2.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 3, new[] { 7, 8, 9, 1, 2 })]
        [InlineData(1, 1, 5, new[] { 1, 8, 9, 2 })]   // count cut to what the collection holds after the start
        [InlineData(3, 0, 1, new[] { 1, 2 })]         // index past the end: refused
        [InlineData(2, 4, 1, new[] { 1, 2 })]         // start past the collection: refused
        public void InsertRange_stays_within_list_and_collection(int index, int start, int count, int[] expected)
        {
            var l = new BetterList<int>();
            l.Add(1); l.Add(2);
            l.InsertRange(index, start, new[] { 7, 8, 9 }, count);
            Assert.Equal(expected, l.ToList());
        }
    }

    public class LiteSMTests
    {
        /// <summary>
        /// Builds a machine with states A and B whose callbacks log their kind and state name, so a
        /// test can compare the whole order of calls. No state is entered yet.
        /// </summary>
        static (LiteSM sm, List<string> log) Machine()
        {
            var log = new List<string>();
            var sm = new LiteSM();
            foreach (var n in new[] { "A", "B" })
                sm.Add(n, s => log.Add("enter " + s.Name), s => log.Add("update " + s.Name), s => log.Add("exit " + s.Name));
            return (sm, log);
        }

        [Fact]
        public void Only_the_last_request_before_an_update_is_entered()
        {
            var (sm, log) = Machine();
            // Setting NextState only notes the request; the change happens in Update, so A is
            // overwritten before it is ever entered.
            sm.NextState = "A";
            sm.NextState = "B";
            sm.Update(0.1f);
            Assert.Equal(new[] { "enter B" }, log);
            // With no state before it, the first state reports "None" as the previous one.
            Assert.Equal("None", sm.CurState.LastState);
        }

        [Fact]
        public void Requesting_the_current_state_cancels_a_pending_change()
        {
            var (sm, log) = Machine();
            sm.NextState = "A";
            sm.Update(0);
            sm.NextState = "B";
            // Asking for the state already running drops the waiting B, so the next Update is an
            // ordinary "update A" with no exit or second enter.
            sm.NextState = "A";
            sm.Update(0.5f);
            Assert.Equal(new[] { "enter A", "update A" }, log);
        }

        [Fact]
        public void None_exits_at_once_and_later_updates_do_nothing()
        {
            var (sm, log) = Machine();
            sm.NextState = "A";
            sm.Update(0);
            // Unlike other names, "None" takes effect in the setter: the exit is logged without an
            // Update.
            sm.NextState = "None";
            Assert.Equal(new[] { "enter A", "exit A" }, log);
            Assert.Null(sm.CurState);
            sm.Update(1);
            Assert.Equal(2, log.Count);
        }

        [Fact]
        public void Locked_machine_ignores_requests()
        {
            var (sm, log) = Machine();
            sm.StateLocked = true;
            sm.NextState = "A";
            sm.Update(0);
            Assert.Empty(log);
            // The request is dropped, not stored for later, so NextState still reads "None".
            Assert.Equal("None", sm.NextState);
        }

        [Fact]
        public void First_update_counts_one_loop_and_its_delta()
        {
            var (sm, _) = Machine();
            sm.NextState = "A";
            // This Update only enters the state, and its 9 seconds are not counted. The next one
            // makes the loop count 1 and the time 0.25.
            sm.Update(9f);
            sm.Update(0.25f);
            Assert.Equal(1, sm.CurState.LoopTimes);
            Assert.Equal(0.25f, sm.CurState.TickTime);
        }
    }

    public class EngineHelperTests
    {
        /// <summary>
        /// 30.9 gives the value for 30, so the fraction of a degree is dropped, and 390 wraps round
        /// to 30 as well.
        /// </summary>
        [Theory]
        [InlineData(30.9f, 0.5f)]
        [InlineData(-30f, -0.5f)]
        [InlineData(390f, 0.5f)]
        [InlineData(90f, 1f)]
        [InlineData(270f, -1f)]
        public void Table_sine(float angle, float expected) => Assert.Equal(expected, EngineHelper.HighPerformanceSin(angle), 4);

        [Fact]
        public void Table_cosine_of_zero_is_one() => Assert.Equal(1f, EngineHelper.HighPerformanceCos(0));

        /// <summary>
        /// The root is approximate: for 100, any result from 9.98 to 10.02 passes.
        /// </summary>
        [Theory]
        [InlineData(4f, 2f)]
        [InlineData(100f, 10f)]
        [InlineData(2f, 1.41421f)]
        public void Fast_square_root_is_within_two_tenths_percent(float n, float root) =>
            Assert.InRange(EngineHelper.Sqrt(n), root * 0.998f, root * 1.002f);

        /// <summary>
        /// Zero must come out exact, as a percentage tolerance would allow no error here anyway.
        /// </summary>
        [Fact]
        public void Fast_square_root_of_zero_is_zero() => Assert.Equal(0f, EngineHelper.Sqrt(0));

        [Fact]
        public void Hue_conversions()
        {
            // The sign of a hue is dropped, not wrapped: -120 gives the green of 120, while
            // wrapping to 240 would give blue.
            Assert.Equal(EngineHelper.Hue2RGB(120, 1), EngineHelper.Hue2RGB(-120, 1));
            Assert.Equal(new Color(0, 1, 0, 1), EngineHelper.Hue2RGB(120, 1));
            Assert.Equal(240f, EngineHelper.RGB2Hue(new Color(0, 0, 1)));
            // Grey has no hue of its own, and the answer for it is 0.
            Assert.Equal(0f, EngineHelper.RGB2Hue(new Color(0.5f, 0.5f, 0.5f)));
        }

        /// <summary>
        /// Corners in order around the square; the order matters, as the same array is also the
        /// exact result expected from OptimizePolygon.
        /// </summary>
        static readonly Vector2[] Square = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

        [Theory]
        [InlineData(0.5f, 0.5f, true)]
        [InlineData(1.5f, 0.5f, false)]
        [InlineData(-0.5f, 0.5f, false)]
        public void Point_in_polygon(float x, float y, bool inside) =>
            Assert.Equal(inside, EngineHelper.IsPointInPoly(new Vector2(x, y), Square));

        [Fact]
        public void OptimizePolygon_drops_the_point_in_the_middle_of_a_side()
        {
            var input = new List<Vector2> { new(0, 0), new(0.5f, 0), new(1, 0), new(1, 1), new(0, 1) };
            // Starts as null on purpose: the method must create the list and hand it back through
            // the ref parameter.
            List<Vector2> output = null;
            EngineHelper.OptimizePolygon(input, ref output, 0.01f);
            Assert.Equal(Square, output);
        }

        /// <summary>
        /// The segment runs from (0, 0) to (10, 0), and the result is true only if the point lies
        /// beside it. For (13, 4) the nearest point is the end (10, 0), 3 across and 4 up, so the
        /// distance is 5 and the answer is false.
        /// </summary>
        [Theory]
        [InlineData(5f, 3f, true, 5f, 0f, 3f)]
        [InlineData(-2f, 0f, false, 0f, 0f, 2f)]
        [InlineData(13f, 4f, false, 10f, 0f, 5f)]
        public void Closest_point_on_a_segment(float px, float py, bool beside, float rx, float ry, float d)
        {
            var ret = Vector2.Zero;
            float dist = 0;
            bool r = EngineHelper.ClosestPointOnLine(new Vector2(0, 0), new Vector2(10, 0), new Vector2(px, py), ref ret, ref dist);
            Assert.Equal(beside, r);
            Assert.Equal(rx, ret.X, 3);
            Assert.Equal(ry, ret.Y, 3);
            Assert.Equal(d, dist, 3);
        }

        /// <summary>
        /// Inside 0 to 10 the value is unchanged. Outside, it may pass the limit by a reduced
        /// amount: 2 too far becomes about 0.309 too far, the same at both ends.
        /// </summary>
        [Theory]
        [InlineData(12f, 10.309f)]
        [InlineData(5f, 5f)]
        [InlineData(-2f, -0.309f)]
        public void Soft_clamp(float value, float expected) =>
            Assert.Equal(expected, EngineHelper.Clamp(value, 0, 10, 0.1f, 1), 2);
    }

    /// <summary>A headless world per test with the pointer and screen under control.</summary>
    public abstract class HostedTest : IDisposable
    {
        protected readonly HeadlessHost Host;
        protected readonly List<(LogLevel level, string text)> Logged = new();
        readonly Action<LogLevel, string> sink;

        /// <summary>
        /// The screen size is fixed when the host is made, so a class that needs another one passes
        /// it up here, as RuntimeDebugTests does.
        /// </summary>
        protected HostedTest(int width = 540, int height = 960)
        {
            Host = new HeadlessHost(screenWidth: width, screenHeight: height);
            // The lock keeps the list intact if lines are logged from several threads at once.
            sink = (l, t) => { lock (Logged) Logged.Add((l, t)); };
            Log.AddSink(sink);
        }

        public virtual void Dispose()
        {
            // Unhook the sink before the host goes, so that lines logged during its shutdown do
            // not reach this test's list.
            Log.RemoveSink(sink);
            Host.Dispose();
        }
    }

    public class RoutineRunnerTests : HostedTest
    {
        [Fact]
        public void Named_queues_run_one_action_each_per_frame()
        {
            var log = new List<string>();
            var m = RoutineManager.Instance;
            foreach (var s in new[] { "A1", "A2", "A3" }) m.QueueAction("A", () => log.Add(s));
            foreach (var s in new[] { "B1", "B2" }) m.QueueAction("B", () => log.Add(s));
            var frames = new List<string>();
            // Each step takes one action from each named queue. B is empty by the third frame, so
            // A3 runs alone and is not held up.
            for (int i = 0; i < 3; i++) { Host.Step(); frames.Add(string.Join(" ", log)); log.Clear(); }
            Assert.Equal(new[] { "A1 B1", "A2 B2", "A3" }, frames);
            m.Dispose();
        }

        [Fact]
        public void Immediate_actions_added_while_running_still_run_that_frame()
        {
            var log = new List<string>();
            var m = RoutineManager.Instance;
            // The inner action is added while the outer one is running, yet one step must run
            // both.
            m.ImmediateAction(() => { log.Add("1"); m.ImmediateAction(() => log.Add("2")); });
            Host.Step();
            Assert.Equal(new[] { "1", "2" }, log);
            m.Dispose();
        }

        [Fact]
        public void Every_frame_action_answering_false_runs_once_a_frame_later()
        {
            int calls = 0;
            var m = RoutineManager.Instance;
            // DoAction does not call the action itself; the first call comes with a later frame.
            // Answering false ends the routine, so five steps still make one call.
            m.DoAction(RoutineRunner.EveryFrameDoOneAction(() => { calls++; return false; }));
            Assert.Equal(0, calls);
            Host.Step(5);
            Assert.Equal(1, calls);
            m.Dispose();
        }

        [Fact]
        public void One_by_one_of_an_empty_list_ends_without_calls()
        {
            var r = RoutineRunner.ActionOneByOne(new List<Action>());
            // The enumerator ends on its first MoveNext, so an empty list does not cost a frame.
            Assert.False(r.MoveNext());
        }
    }

    public class RuntimeDebugTests : HostedTest
    {
        public RuntimeDebugTests() : base(1000, 2000) { }

        [Theory]
        [InlineData(150f, 1900f, true)]
        [InlineData(250f, 1900f, false)]
        public void Radius_is_a_fifth_of_the_width(float x, float y, bool hit)
        {
            var sw = RuntimeDebug.CreateRuntimeCommand("cmd", new[] { RuntimeDebug.CommandPosEnum.LeftTop }, null);
            Host.Step();
            // A fifth of the 1000 width is 200. The left top corner is at (0, 2000), as y runs
            // upwards, so (150, 1900) is about 180 away and hits, while (250, 1900) is about 269
            // away and misses.
            Assert.Equal(200, sw.areaInPixel);
            Host.PointerMove(x, y);
            Host.Step();
            Assert.Equal(hit, sw.ValidateClickPos(RuntimeDebug.CommandPosEnum.LeftTop));
        }

        /// <summary>
        /// Press and release each get their own frame; without a step between them the press could
        /// be overwritten before it is seen.
        /// </summary>
        void Tap(Vector2 p)
        {
            Host.PointerDown(p.X, p.Y);
            Host.Step();
            Host.PointerUp(p.X, p.Y);
            Host.Step();
        }

        static readonly RuntimeDebug.CommandPosEnum[] Seq =
        {
            RuntimeDebug.CommandPosEnum.LeftTop, RuntimeDebug.CommandPosEnum.RightTop,
            RuntimeDebug.CommandPosEnum.RightBottom, RuntimeDebug.CommandPosEnum.LeftBottom,
        };
        /// <summary>
        /// Matches Seq index by index, so keep both in the same order. Each point is 10 pixels in
        /// from its corner, well inside the 200 pixel area.
        /// </summary>
        static readonly Vector2[] Points = { new(10, 1990), new(990, 1990), new(990, 10), new(10, 10) };

        [Fact]
        public void Full_sequences_flip_the_switch_and_a_wrong_tap_starts_over()
        {
            var states = new List<bool>();
            var sw = RuntimeDebug.CreateRuntimeCommand("cmd", Seq, states.Add);
            Host.Step();
            foreach (var p in Points) Tap(p);
            // The callback gets the new state: the first full round turns the switch on, and the
            // second one below turns it off.
            Assert.Equal(new[] { true }, states);
            Assert.True(sw.IsSomethingEnabled);

            Tap(Points[0]); Tap(Points[1]);
            // The middle of the screen belongs to no corner, so this tap throws away the two
            // correct ones and the count returns to 0.
            Tap(new Vector2(500, 1000));
            Assert.Equal(0, sw.currentInx);
            foreach (var p in Points) Tap(p);
            Assert.Equal(new[] { true, false }, states);
        }
    }

    public class PointerListenerTests : HostedTest
    {
        /// <summary>
        /// Builds a child at the given offset inside a parent of the given size. The graphic is
        /// added last, when parent and position are already in place.
        /// </summary>
        static (FloatingGraphic g, Engine.UI.RectTransform rect) Floating(Vector2 parentSize, Vector2 at)
        {
            var parent = new SceneObject("parent");
            var prt = parent.AddComponent<Engine.UI.RectTransform>();
            prt.SizeDelta = parentSize;
            var child = new SceneObject("float");
            var rt = child.AddComponent<Engine.UI.RectTransform>();
            child.Transform.SetParent(parent.Transform, false);
            rt.AnchoredPosition = at;
            return (child.AddComponent<FloatingGraphic>(), rt);
        }

        /// <summary>
        /// A 200 x 100 parent has its edges at 100 and 50 from the centre. From (-90, 10) the left
        /// edge is only 10 away, so x becomes -100 and y stays. The other two rows are ties: down
        /// wins over up, and left wins when all four are 50 away.
        /// </summary>
        [Theory]
        [InlineData(200f, 100f, -90f, 10f, -100f, 10f, "left")]
        [InlineData(200f, 100f, 0f, 0f, 0f, -50f, "down")]
        [InlineData(100f, 100f, 0f, 0f, -50f, 0f, "left")]
        public void Snaps_to_the_nearest_edge_a_frame_later(float pw, float ph, float x, float y, float ex, float ey, string edge)
        {
            var (g, rt) = Floating(new Vector2(pw, ph), new Vector2(x, y));
            string fired = null;
            g.OnAdhereLeft = _ => fired = "left";
            g.OnAdhereRight = _ => fired = "right";
            g.OnAdhereUp = _ => fired = "up";
            g.OnAdhereDown = _ => fired = "down";
            // The first step must not snap yet; both the move and the callback belong to the
            // second.
            Host.Step();
            Assert.Null(fired);
            Host.Step();
            Assert.Equal(new Vector2(ex, ey), rt.AnchoredPosition);
            Assert.Equal(edge, fired);
        }

        [Fact]
        public void Listener_is_one_per_object()
        {
            var o = new SceneObject("b");
            Assert.Same(EventTriggerListener.Get(o), EventTriggerListener.Get(o));
        }
    }

    public class ResourcesLoadTests : HostedTest
    {
        readonly string server;

        public ResourcesLoadTests()
        {
            // The server folder is placed beside the writable folder, so a file found in the
            // writable folder was stored by the loader or put there by the test.
            server = Path.Combine(Host.WritableFolder, "..", "server");
            Directory.CreateDirectory(server);
            Application.ReachabilitySource = () => Reachability.Reachable;
        }

        public override void Dispose()
        {
            Application.ReachabilitySource = () => Reachability.Reachable;
            // The second check uses the object's own conversion to bool, so a reference that is
            // not null can still be turned down. The loader goes before the bundles are unloaded
            // and the base class disposes the host.
            if (ResourcesLoad.Ins is not null && ResourcesLoad.Ins) SceneObject.DestroyImmediate(ResourcesLoad.Ins.SceneObject);
            AssetBundle.UnloadAll(true);
            base.Dispose();
        }

        /// <summary>
        /// Makes a bundle in memory: a zip with a single text entry.
        /// </summary>
        static byte[] Bundle(string entry, string text)
        {
            using var ms = new MemoryStream();
            // The zip must be closed before the bytes are read, because its directory is written
            // on closing. The last argument keeps the memory stream open for ToArray afterwards.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            {
                using var w = new StreamWriter(zip.CreateEntry(entry).Open());
                w.Write(text);
            }
            return ms.ToArray();
        }

        /// <summary>
        /// Lower-case hex, 32 characters, the form used after the "|" in the file list.
        /// </summary>
        static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

        /// <summary>
        /// Stores a file as the server would offer it and returns its hash, ready for a file list
        /// line.
        /// </summary>
        string Serve(string rel, byte[] bytes)
        {
            // The leading slash has to go, because Path.Combine would treat the path as rooted and
            // drop the server folder.
            string full = Path.Combine(server, rel.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            return Md5(bytes);
        }

        /// <summary>
        /// One "path|hash" entry per line; with no arguments the list exists but is empty.
        /// </summary>
        void ServeList(params string[] lines) => File.WriteAllText(Path.Combine(server, "files.txt"), string.Join("\n", lines));

        /// <summary>
        /// Call this after the files and the list are written, as loading starts at once.
        /// </summary>
        void Start() => ResourcesLoad.Init(WebRequest.FileAddress(server));

        /// <summary>Steps frames until the condition holds, giving the background transfers real time.</summary>
        bool Until(Func<bool> condition)
        {
            var end = DateTime.UtcNow.AddSeconds(60); // background transfers on a busy machine
            while (DateTime.UtcNow < end)
            {
                // Checked before stepping, so a condition that already holds costs no frame.
                if (condition()) return true;
                Host.Step();
                Thread.Sleep(2);
            }
            // One last look, since the condition may have come true in the final step.
            return condition();
        }

        [Fact]
        public void Asset_path_maps_to_lower_case_bundle_and_last_component()
        {
            var bytes = Bundle("panel.txt", "hello");
            string md5 = Serve("/resources/ui/panel", bytes);
            ServeList("/resources/ui/panel|" + md5);
            Start();
            Assert.True(Until(() => ResourcesLoad.Ins.isVersionCheckOk));
            object got = null;
            // "UI/Panel" is looked up as the bundle /resources/ui/panel, and the asset inside it
            // is the last part of the path, "panel".
            ResourcesLoad.LoadResAsync<object>("UI/Panel", o => got = o);
            Assert.True(Until(() => got != null));
            // The download is kept in the writable folder under the same path as in the list.
            Assert.True(File.Exists(Host.WritableFolder + "/resources/ui/panel"));
            // The asset may arrive as a plain string or as a TextAsset; either is accepted if the
            // text matches.
            Assert.Equal("hello", got as string ?? (got as Engine.TextAsset)?.Text);
        }

        [Fact]
        public void Matching_local_copy_answers_at_once_even_during_a_download()
        {
            var local = Bundle("panel.txt", "local");
            string md5 = Md5(local);
            Directory.CreateDirectory(Host.WritableFolder + "/resources/ui");
            // The stored copy has the listed hash and the server has no such file, so only the
            // local copy can answer the request.
            File.WriteAllBytes(Host.WritableFolder + "/resources/ui/panel", local);
            Serve("/resources/ui/other", Bundle("other.txt", "x"));
            ServeList("/resources/ui/panel|" + md5);
            Start();
            Assert.True(Until(() => ResourcesLoad.Ins.isVersionCheckOk));
            ResourcesLoad.Ins.LoadResAsy("ui/other", _ => { }, true, null, null);
            Assert.True(ResourcesLoad.Ins.isLoadine);
            bool answered = false;
            float progress = 0;
            ResourcesLoad.Ins.LoadResAsy("ui/panel", o => answered = o != null, true, p => progress = p, null);
            // No frame is stepped after the request, so the callback must have run inside the
            // call, although another download is still in progress.
            Assert.True(answered);
            Assert.Equal(1f, progress);
        }

        [Fact]
        public void Requests_during_the_file_list_queue_and_are_served_in_order()
        {
            var order = new List<string>();
            foreach (var n in new[] { "a", "b" }) Serve("/resources/" + n, Bundle(n + ".txt", n));
            ServeList();
            Start();
            // The file list itself is still being fetched here, which is why the two requests
            // below wait in ServerloadList.
            Assert.True(ResourcesLoad.Ins.isLoadine);
            ResourcesLoad.Ins.LoadResAsy("a", _ => order.Add("a"), true, null, null);
            ResourcesLoad.Ins.LoadResAsy("b", _ => order.Add("b"), true, null, null);
            Assert.Equal(2, ResourcesLoad.Ins.ServerloadList.Count);
            Assert.True(Until(() => order.Count == 2));
            Assert.Equal(new[] { "a", "b" }, order);
        }

        [Fact]
        public void Download_that_does_not_match_the_list_is_neither_stored_nor_opened()
        {
            Serve("/resources/ui/panel", Bundle("panel.txt", "tampered"));
            // The listed hash is well formed but does not belong to the served bytes, so the check
            // after the download must fail.
            ServeList("/resources/ui/panel|" + new string('0', 32));
            Start();
            Assert.True(Until(() => ResourcesLoad.Ins.isVersionCheckOk));
            string error = null;
            bool called = false;
            ResourcesLoad.Ins.LoadResAsy("ui/panel", _ => called = true, true, null, e => error = e);
            Assert.True(Until(() => error != null));
            // A failed check reports through the error callback only: the load callback stays
            // silent and nothing is written to disk.
            Assert.False(called);
            Assert.False(File.Exists(Host.WritableFolder + "/resources/ui/panel"));
        }

        /// <summary>
        /// The rows are a path that climbs out of the folder, one outside /resources/, a hash that
        /// is not hex, and a line with no hash.
        /// </summary>
        [Theory]
        [InlineData("/resources/../../escape|00000000000000000000000000000000")]
        [InlineData("/elsewhere/x|00000000000000000000000000000000")]
        [InlineData("/resources/x|nothex")]
        [InlineData("/resources/x")]
        public void Unsafe_or_malformed_list_lines_are_skipped(string line)
        {
            Application.ReachabilitySource = () => Reachability.NotReachable;
            Start();
            // A good entry follows the bad one, so the parser must skip the line and carry on, not
            // stop or throw.
            ResourcesLoad.Ins.ParseFileList(System.Text.Encoding.UTF8.GetBytes(line + "\n/resources/ok|" + new string('a', 32)));
            Assert.Equal(new[] { "/resources/ok" }, ResourcesLoad.Ins.bundlesVer.Keys);
        }

        [Fact]
        public void Request_path_that_leaves_the_folder_fails_without_download()
        {
            Application.ReachabilitySource = () => Reachability.NotReachable;
            Start();
            string error = null;
            ResourcesLoad.Ins.LoadResAsy("../../evil", _ => { }, true, null, e => error = e);
            // The error comes inside the call, with no frame stepped: the path is refused before a
            // transfer could begin.
            Assert.NotNull(error);
            Assert.False(ResourcesLoad.Ins.isLoadine);
        }
    }
}

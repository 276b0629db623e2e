/*
 * Checks the engine's object lifecycle, routines, repeats, scene loads, messages and Euler math by
 * driving a small world frame by frame. The behaviours at the top are probes: they append to
 * HookLog or count their own calls, and the tests compare that trace with an exact expected order.
 * Time moves only through Frames, so an assertion placed before a Frames call checks what happened
 * immediately, and one after it checks what was deferred. HookLog is static and therefore shared
 * between tests, which is why the constructor empties it.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace EngineTests
{
    /// <summary>Records hook calls in order, shared by the lifecycle fixtures.</summary>
    public static class HookLog
    {
        public static readonly List<string> Calls = new List<string>();
    }

    /// <summary>
    /// Writes "label.hook" entries, so one list shows the order of hooks across objects. The label
    /// is read when the hook runs, which lets a test tell whether a copied field value was already
    /// in place at wake time.
    /// </summary>
    public class Recorder : Behaviour
    {
        public string label = "r";
        public int woken;
        protected override void OnWake() { woken++; HookLog.Calls.Add(label + ".wake"); }
        protected override void OnEnabled() => HookLog.Calls.Add(label + ".enable");
        protected override void OnFirstFrame() => HookLog.Calls.Add(label + ".start");
        protected override void OnUpdate() => HookLog.Calls.Add(label + ".update");
        protected override void OnLateUpdate() => HookLog.Calls.Add(label + ".late");
        protected override void OnDisabled() => HookLog.Calls.Add(label + ".disable");
        protected override void OnDestroyed() => HookLog.Calls.Add(label + ".destroy");
    }

    public class BaseStarter : Behaviour
    {
        protected override void OnFirstFrame() => HookLog.Calls.Add("base.start");
    }

    /// <summary>
    /// Does not call base.OnFirstFrame, so "base.start" can reach the log only if the engine
    /// invokes the base hook separately.
    /// </summary>
    public class DerivedStarter : BaseStarter
    {
        protected override void OnFirstFrame() => HookLog.Calls.Add("derived.start");
    }

    public class Ticker : Behaviour
    {
        public int ticks;
        /// <summary>
        /// Counts before it yields, so ticks equals the number of times the routine has been
        /// stepped. It has no end of its own: it stops only when the engine stops stepping it.
        /// </summary>
        public IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    public class Receiver : Behaviour
    {
        public readonly List<string> got = new List<string>();
        [MessageTarget] public void OnAnswer(string arg) => got.Add("answer:" + arg);
        public void NotMarked(string arg) => got.Add("unmarked:" + arg);
    }

    public class ReceiverBase : Behaviour
    {
        public readonly List<string> got = new List<string>();
        /// <summary>
        /// Private on purpose. Reflection over a derived type does not return private methods of
        /// its base, so a lookup on ReceiverDerived alone would miss this one.
        /// </summary>
        [MessageTarget] void OnPrivateAnswer(string arg) => got.Add("private:" + arg);
    }

    public class ReceiverDerived : ReceiverBase { }

    public class CoreTests : EngineTestBase
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test case, so this runs before each
        /// one and removes entries left by the last.
        /// </summary>
        public CoreTests() { HookLog.Calls.Clear(); }

        [Fact]
        public void Wake_runs_inside_add_and_instantiate_and_sees_the_prototypes_fields()
        {
            var live = new SceneObject("live");
            var r = live.AddComponent<Recorder>();
            Assert.Equal(1, r.woken);

            var proto = SceneObject.CreatePrototype("proto");
            // A deferred add leaves the component unwoken, which gives the test time to set label.
            // The copy must receive that value before its own wake, or the log would read "r.wake"
            // instead of "fromTemplate.wake".
            var pr = (Recorder)proto.AddComponentDeferred(typeof(Recorder));
            pr.label = "fromTemplate";
            Assert.Equal(0, pr.woken);

            // Drops the entries of the live object above, so that the exact comparison below sees
            // the copy's hooks alone.
            HookLog.Calls.Clear();
            var copy = SceneObject.Instantiate(proto);
            Assert.Equal(new[] { "fromTemplate.wake", "fromTemplate.enable" }, HookLog.Calls);
            Assert.Equal(0, pr.woken);   // the prototype itself never runs
            Assert.False(proto.GetComponent<Recorder>().IsActiveAndEnabled);
            Assert.Equal("fromTemplate", copy.GetComponent<Recorder>().label);
        }

        [Fact]
        public void Start_runs_after_the_creating_call_and_before_the_first_update()
        {
            var o = new SceneObject("o");
            o.AddComponent<Recorder>();
            Assert.DoesNotContain("r.start", HookLog.Calls);
            Frames(1);
            Assert.Equal(new[] { "r.wake", "r.enable", "r.start", "r.update", "r.late" }, HookLog.Calls);
            Frames(1);
            Assert.Single(HookLog.Calls, "r.start");
        }

        [Fact]
        public void A_subclass_start_replaces_the_base_start()
        {
            new SceneObject("o").AddComponent<DerivedStarter>();
            Frames(1);
            Assert.Equal(new[] { "derived.start" }, HookLog.Calls);
        }

        [Fact]
        public void Destroy_takes_effect_at_the_end_of_the_frame()
        {
            var o = new SceneObject("o");
            var r = o.AddComponent<Recorder>();
            Frames(1);
            SceneObject.Destroy(o);
            // Destroy only marks the object: until the frame is run it still converts to true and
            // can be found by name. Afterwards the references are still held, but the engine's
            // conversion and equality treat both the object and its component as null.
            Assert.True(o);
            Assert.NotNull(SceneObject.FindByName("o"));
            Frames(1);
            Assert.False(o);
            Assert.True(o == null);
            Assert.True(r == null);
            Assert.Contains("r.destroy", HookLog.Calls);
            Assert.Null(SceneObject.FindByName("o"));
        }

        [Fact]
        public void Deactivating_stops_routines_and_disables()
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            var t = child.AddComponent<Ticker>();
            var r = child.AddComponent<Recorder>();
            var routine = t.StartRoutine(t.Count());
            Frames(3);
            int before = t.ticks;
            // The child is never deactivated itself. Its routine and hooks must react to the
            // parent's state, and at once, as no frame runs before the next two assertions.
            parent.SetActive(false);
            Assert.False(routine.IsRunning);
            Assert.Contains("r.disable", HookLog.Calls);
            Frames(3);
            Assert.Equal(before, t.ticks);
            parent.SetActive(true);
            Frames(2);
            Assert.Equal(before, t.ticks); // a stopped routine stays stopped
        }

        [Fact]
        public void A_routine_waiting_frame_by_frame_steps_once_a_frame_without_allocating()
        {
            Frames(2);
            long empty = FrameBytes(10);
            var t = new SceneObject("t").AddComponent<Ticker>();
            t.StartRoutine(t.Count());
            Frames(3);
            int before = t.ticks;
            // This assertion also advances the world by ten frames, and the next one counts on
            // exactly those ten steps. Swapping the two would break the second.
            Assert.Equal(empty, FrameBytes(10));
            Assert.Equal(before + 10, t.ticks);
        }

        /// <summary>
        /// What frames allocate: a test compares it with the same frames of an empty world, as systems
        /// that other tests registered run here too.
        /// </summary>
        static long FrameBytes(int frames)
        {
            // The counter covers the current thread only and never goes down, so the difference is
            // what was allocated, whether or not a collection ran in between.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        /// <summary>
        /// Expected counts follow from calls at delay, delay + interval and so on. With 0.5 and 1
        /// they fall at 0.5, 1.5 and 2.5 seconds, giving 3; with 2 and 0.25 they run from 2 to
        /// 3.25, giving 6. The rows agree only while 200 frames last at least 3.25 and less than
        /// 3.5 seconds, so a different frame length needs new counts. A zero interval means one
        /// call per frame, hence 200.
        /// </summary>
        [Theory]
        [InlineData(0.5f, 1f, 3)]
        [InlineData(0f, 0.5f, 7)]
        [InlineData(0f, 0f, 200)]
        [InlineData(2f, 0.25f, 6)]
        public void A_repeat_calls_after_its_delay_and_every_interval_without_allocating(float delay, float interval, int calls)
        {
            Frames(2);
            long empty = FrameBytes(120);
            var t = new SceneObject("t").AddComponent<Ticker>();
            int n = 0;
            t.Repeat(() => n++, delay, interval);
            Frames(200);
            Assert.Equal(calls, n);
            Assert.Equal(empty, FrameBytes(120));
        }

        [Fact]
        public void A_scene_load_destroys_everything_not_kept()
        {
            SceneManager.Register(1, "One", () => new[] { new SceneObject("fromOne") });
            SceneManager.Register(2, "Two", () => new[] { new SceneObject("fromTwo") });
            SceneManager.LoadNow(1);
            var kept = new SceneObject("kept");
            var keptChild = new SceneObject("keptChild");
            keptChild.Transform.SetParent(kept.Transform);
            // Only the parent is marked; the child must survive the load through its place under
            // it.
            SceneObject.KeepAcrossLoads(kept);
            var plain = new SceneObject("plain");
            var one = SceneObject.FindByName("fromOne");

            bool loaded = false;
            SceneManager.LoadAsync(2, () => loaded = true);
            Assert.True(plain);  // asynchronous: nothing happens before the next frame
            Frames(1);
            Assert.True(loaded);
            Assert.Equal(2, SceneManager.ActiveSceneIndex);
            Assert.False(plain);
            Assert.False(one);
            Assert.True(kept);
            Assert.True(keptChild);
            Assert.NotNull(SceneObject.FindByName("fromTwo"));
        }

        [Fact]
        public void Messages_reach_only_methods_marked_as_targets()
        {
            var o = new SceneObject("Bridge");
            var r = o.AddComponent<Receiver>();
            Runtime.SendMessage("Bridge", "OnAnswer", "yes");
            // Naming an unmarked method must leave it uncalled, and must not hold up the marked
            // message queued before it.
            Runtime.SendMessage("Bridge", "NotMarked", "no");
            Assert.Empty(r.got); // queued until the next frame
            Frames(1);
            Assert.Equal(new[] { "answer:yes" }, r.got);
        }

        [Fact]
        public void Messages_reach_private_targets_declared_on_a_base_class()
        {
            var r = new SceneObject("Bridge").AddComponent<ReceiverDerived>();
            Runtime.SendMessage("Bridge", "OnPrivateAnswer", "ok");
            Frames(1);
            Assert.Equal(new[] { "private:ok" }, r.got);
        }

        /// <summary>
        /// The rows with two or more angles are what pin the order down. For (90, 0, 90), X turns
        /// to Y about z and then to Z about x; taking x first would leave X alone and end at Y
        /// instead.
        /// </summary>
        public static TheoryData<Vector3, Vector3, Vector3> Rotations => new()
        {
            // euler (x, y, z), input direction, expected direction — worked out by hand, Z then X then Y
            { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
            { new Vector3(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
            { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
            { new Vector3(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },    // X→Y (z), Y→Z (x)
            { new Vector3(90, 0, 90), Vector3.UnitY, -Vector3.UnitX },   // Y→-X (z), -X stays (x)
            { new Vector3(90, 90, 0), Vector3.UnitY, Vector3.UnitX },    // Y→Z (x), Z→X (y)
            { new Vector3(0, 90, 90), Vector3.UnitZ, Vector3.UnitX },    // Z stays (z), Z→X (y)
            { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX },   // X→Y→Z→X
        };

        [Theory]
        [MemberData(nameof(Rotations))]
        public void Euler_applies_z_then_x_then_y(Vector3 euler, Vector3 input, Vector3 expected)
        {
            var v = Vector3.Transform(input, MathUtil.Euler(euler));
            Assert.True(Vector3.Distance(expected, v) < 1e-5f, $"{euler}: {input} → {v}, expected {expected}");
        }

        [Theory]
        [InlineData(10, 20, 30)]
        [InlineData(350, 200, 100)]
        [InlineData(45, 0, 0)]
        [InlineData(0, 0, 270)]
        [InlineData(80, 359, 1)]
        public void Euler_angles_round_trip(float x, float y, float z)
        {
            // Angles are compared by their wrapped difference, so 359 and -1 would count as equal.
            // The x inputs stay within 90 degrees of zero (350 stands for -10), because beyond
            // that another triple can describe the same rotation.
            var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(x, back.X)) < 1e-2f, $"x {back}");
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(y, back.Y)) < 1e-2f, $"y {back}");
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(z, back.Z)) < 1e-2f, $"z {back}");
            Assert.InRange(back.X, 0f, 360f);
        }

        [Fact]
        public void Euler_read_back_at_the_pole_gives_the_same_rotation()
        {
            var q = MathUtil.Euler(90, 30, 20);
            // With x at 90 the y and z turns share one axis and only their difference matters:
            // (90, 30, 20) is the same rotation as (90, 10, 0). The angles may therefore come back
            // different, so the test compares where the three unit axes end up, with a looser
            // tolerance than above.
            var back = MathUtil.Euler(MathUtil.ToEuler(q));
            foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
                Assert.True(Vector3.Distance(Vector3.Transform(v, q), Vector3.Transform(v, back)) < 1e-3f);
        }
    }
}

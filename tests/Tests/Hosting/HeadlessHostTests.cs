/*
 * Checks that HeadlessHost runs the engine without a window, on a fixed clock and in temporary
 * folders, and undoes all this when disposed. A test makes a host, drives it with Step,
 * RunSeconds, RunUntil or a pointer call, then reads the frame counts or what a PointerRecorder
 * saw. Time advances only with frames, 60 to the second, so the tests can expect exact numbers.
 * Time, Log and DataFolders are static, so each host is disposed before its test ends.
 */
using System.Numerics;
using Engine;

namespace Tests.Hosting
{
    /// <summary>Records the pointer as behaviours see it, frame by frame.</summary>
    sealed class PointerRecorder : Behaviour
    {
        public readonly List<(int frame, Vector2 pos, bool held, bool pressed, bool released)> Frames = new();
        /// <summary>
        /// Adds one entry per update, so a frame's index in the list counts from the recorder's
        /// creation and not from Time.FrameCount.
        /// </summary>
        protected override void OnUpdate() =>
            Frames.Add((Time.FrameCount, Input.PointerPosition, Input.PointerHeld, Input.PointerPressed, Input.PointerReleased));
    }

    public class HeadlessHostTests
    {
        /// <summary>
        /// Call this after the host is made and before the pointer call, so that Frames[0] is the
        /// frame of the press.
        /// </summary>
        static PointerRecorder Recorder() => new SceneObject("rec").AddComponent<PointerRecorder>();

        [Fact]
        public void Start_runs_inside_the_temp_folders_and_the_fixed_clock()
        {
            string writableSeen = null;
            // The start callback runs inside the constructor, and the folders are already
            // redirected by then: it reads the same path the host reports.
            using var host = new HeadlessHost(() => writableSeen = DataFolders.Writable);
            Assert.Equal(host.WritableFolder, writableSeen);
            Assert.True(Directory.Exists(host.TemporaryFolder));
            Assert.Equal(host.TemporaryFolder, DataFolders.Temporary);

            host.Step(30);
            // 30 frames at 1/60 s each make 0.5 s on both clocks, however long the steps really
            // took.
            Assert.Equal(30, Time.FrameCount);
            Assert.Equal(0.5f, Time.RealSinceStartup, 4);
            Assert.Equal(0.5f, Time.UnscaledElapsed, 4);
        }

        [Fact]
        public void A_failing_start_is_logged_not_thrown()
        {
            var errors = new List<string>();
            // Kept in a variable because RemoveSink needs the same delegate that AddSink got. The
            // lock allows messages from other threads.
            Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) lock (errors) errors.Add(m); };
            Log.AddSink(sink);
            try
            {
                // The host belongs to the try block, so it is disposed before the finally takes
                // the sink away.
                using var host = new HeadlessHost(() => throw new InvalidOperationException("boom"));
                host.Step();
                Assert.Contains(errors, e => e.Contains("boom"));
            }
            finally { Log.RemoveSink(sink); }
        }

        [Theory]
        [InlineData(1f, 60)]
        [InlineData(0.5f, 30)]
        [InlineData(0.001f, 1)]
        [InlineData(0f, 0)]
        [InlineData(-1f, 0)]
        public void RunSeconds_runs_the_frames_that_fit(float seconds, int frames)
        {
            using var host = new HeadlessHost();
            host.RunSeconds(seconds);
            Assert.Equal(frames, host.Frames);
        }

        [Fact]
        public void RunUntil_stops_when_met_and_reports_a_timeout()
        {
            using var host = new HeadlessHost();
            Assert.True(host.RunUntil(() => Time.FrameCount >= 10, 5f));
            Assert.Equal(10, host.Frames);
            // The condition is tested before the first step, so one that already holds runs no
            // frame and the count stays at 10.
            Assert.True(host.RunUntil(() => true, 5f));
            Assert.Equal(10, host.Frames);
            Assert.False(host.RunUntil(() => false, 0.5f));
            // The timeout of 0.5 s is 30 frames, on top of the 10 already run.
            Assert.Equal(40, host.Frames);
        }

        [Fact]
        public void Click_is_a_press_then_a_release_on_the_next_frame()
        {
            using var host = new HeadlessHost();
            var rec = Recorder();
            host.Click(100, 200);
            // Click runs two frames itself, the press and the release. The third shows that the
            // released flag lasts one frame only.
            host.Step();
            Assert.Equal(3, rec.Frames.Count);
            Assert.Equal((new Vector2(100, 200), true, true, false), (rec.Frames[0].pos, rec.Frames[0].held, rec.Frames[0].pressed, rec.Frames[0].released));
            Assert.Equal((false, false, true), (rec.Frames[1].held, rec.Frames[1].pressed, rec.Frames[1].released));
            Assert.Equal((false, false, false), (rec.Frames[2].held, rec.Frames[2].pressed, rec.Frames[2].released));
        }

        [Fact]
        public void Drag_moves_held_in_even_steps_and_releases_at_the_end()
        {
            using var host = new HeadlessHost();
            var rec = Recorder();
            host.Drag(new Vector2(0, 0), new Vector2(100, 40), 4);
            Assert.Equal(6, rec.Frames.Count);
            Assert.True(rec.Frames[0].pressed);
            // Four moves of 25 follow the press at 0, which gives five held frames. The sixth is
            // the release, at the end point.
            Assert.Equal(new[] { 0f, 25f, 50f, 75f, 100f, 100f }, rec.Frames.Select(f => f.pos.X));
            Assert.All(rec.Frames.Take(5), f => Assert.True(f.held));
            Assert.True(rec.Frames[5].released);
            Assert.Equal(1, rec.Frames.Count(f => f.pressed));
        }

        [Fact]
        public void Hold_keeps_the_pointer_down_for_the_time()
        {
            using var host = new HeadlessHost();
            var rec = Recorder();
            host.Hold(10, 10, 1f);
            int heldFrames = rec.Frames.Count(f => f.held);
            // One frame for the press and 60 for the second of holding; the release frame is not
            // held.
            Assert.Equal(61, heldFrames);
            Assert.True(rec.Frames[^1].released);
        }

        [Fact]
        public void Dispose_resets_the_world_and_removes_the_folders()
        {
            // Taken before the host replaces the clock, to check that the very same instance comes
            // back.
            var before = Time.RealClock;
            string root;
            SceneObject obj;
            using (var host = new HeadlessHost())
            {
                obj = new SceneObject("left over");
                File.WriteAllText(Path.Combine(host.WritableFolder, "x.txt"), "x");
                host.Step(3);
                // The writable folder's parent is the host's root, and a file is left inside to
                // show that removal copes with folders that are not empty.
                root = Path.GetDirectoryName(host.WritableFolder);
            }
            Assert.False(Directory.Exists(root));
            Assert.True(obj == null || obj.IsDestroyed);
            Assert.Same(before, Time.RealClock);
            Assert.Equal(0, Time.FrameCount);
        }

        [Fact]
        public void The_game_boots_headless_into_scene_0()
        {
            using var host = new HeadlessHost(() => { TheGame.GameBoot.Configure(); TheGame.GameBoot.Start(); });
            // Five frames, about 0.08 s, are all the boot gets to make scene 0 active and create
            // its root object.
            host.Step(5);
            Assert.Equal(0, SceneManager.ActiveSceneIndex);
            Assert.NotNull(SceneObject.FindByName(VORLA.RZApplication.RootName));
        }
    }
}

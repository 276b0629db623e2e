/*
 * Tests the frame-driven timer list behind TimerHandle.Ins. Add registers a timer with a period, a
 * loop count, a finish callback and an update callback, and UpdateTimes advances the registered
 * timers by the given time. Timers are visited from the last added to the first, and several tests
 * depend on that order when a handler removes timers in mid-visit. The constructor calls Init, so
 * each test starts with an empty list. Time moves only through explicit UpdateTimes calls, which
 * makes the firing frames exact.
 */
using Engine;
using MiniFramework;

namespace Tests.Framework
{
    public class TimerHandleTests : FrameworkTest
    {
        // A binary step keeps the accumulated time exact, so firing frames are not at the mercy of rounding.
        const float Step = 1f / 64f;

        public TimerHandleTests() => TimerHandle.Init();

        static void Frames(int n, float delta = Step)
        {
            for (int i = 0; i < n; i++) TimerHandle.Ins.UpdateTimes(delta);
        }

        /// <summary>
        /// Period in seconds, loop count, and the frames expected to fire. For 0.04 s the multiples
        /// lie at 2.56, 5.12, 7.68 and 10.24 frames, which round up to 3, 6, 8 and 11; the gaps
        /// vary between two and three frames, but the error does not build up.
        /// </summary>
        public static TheoryData<float, uint, int[]> FiringFrames => new()
        {
            // 0.04 s x 10 on 1/64 s frames: the first frame at or after each multiple of 0.04 s.
            { 0.04f, 10u, new[] { 3, 6, 8, 11, 13, 16, 18, 21, 24, 26 } },
            // A period of exactly four frames.
            { 0.0625f, 3u, new[] { 4, 8, 12 } },
            // A duration of 0 fires in every frame.
            { 0f, 4u, new[] { 1, 2, 3, 4 } },
        };

        [Theory]
        [MemberData(nameof(FiringFrames))]
        public void Fires_once_in_the_first_frame_past_each_period_and_finishes_once(float duration, uint loops, int[] expected)
        {
            int frame = 0, finishes = 0, finishFrame = -1;
            var fired = new List<int>();
            var timer = TimerHandle.Ins.Add(duration, loops, () => { finishes++; finishFrame = frame; }, _ => fired.Add(frame));
            // The loop uses the outer frame variable on purpose, because both callbacks capture it
            // to record when they ran. Its 40 frames go well past the last expected one, so a
            // surplus firing would show.
            for (frame = 1; frame <= 40; frame++) TimerHandle.Ins.UpdateTimes(Step);

            Assert.Equal(expected, fired);
            Assert.Equal(1, finishes);
            // The finish callback belongs to the same frame as the last update, not the one after.
            Assert.Equal(expected[^1], finishFrame);
            Assert.False(timer.IsRegistered);
            Assert.Empty(TimerHandle.Ins.Timers);
        }

        [Fact]
        public void A_long_frame_fires_once_then_catches_up_one_period_per_frame()
        {
            var fired = new List<int>();
            int frame = 0;
            bool finished = false;
            TimerHandle.Ins.Add(0.1f, 10, () => finished = true, _ => fired.Add(frame));

            frame = 1;
            // One second covers all ten periods of 0.1 s, yet a single call may fire a timer only
            // once.
            TimerHandle.Ins.UpdateTimes(1f);
            Assert.Equal(new[] { 1 }, fired);
            // Frames 2 to 10 deliver the nine overdue firings one by one, though each adds only
            // 1/64 s. Frames 11 and 12 show that nothing follows the tenth.
            for (frame = 2; frame <= 12; frame++) TimerHandle.Ins.UpdateTimes(Step);

            Assert.Equal(Enumerable.Range(1, 10), fired);
            Assert.True(finished);
        }

        [Fact]
        public void Update_gets_the_time_counted_from_the_end_of_the_delay()
        {
            var times = new List<float>();
            int frame = 0, firstFrame = -1;
            var t = TimerHandle.Ins.Add(0.01f, 1, null, v => { times.Add(v); if (firstFrame < 0) firstFrame = frame; }).SetDelay(2f);
            Assert.Equal(2f, t.Delay);
            for (frame = 1; frame <= 200; frame++) TimerHandle.Ins.UpdateTimes(Step);

            // 2.01 s is reached in frame 129 (2.015625 s).
            Assert.Equal(129, firstFrame);
            Assert.Single(times);
            // The callback receives 2.015625 - 2 = 0.015625 s, so the delay is already subtracted
            // from the value.
            Assert.Equal(Step, times[0], 5);
            Assert.True(times[0] >= 0.01f);
        }

        [Theory]
        [InlineData(-1f)]
        [InlineData(0f)]
        public void A_delay_of_zero_or_less_is_no_delay(float delay)
        {
            var fired = new List<float>();
            var t = TimerHandle.Ins.Add(0.0625f, 1, null, fired.Add).SetDelay(delay);
            // A negative delay is stored as 0. Kept as -1 it would count as time already passed
            // and fire the timer in the first frame instead of the fourth.
            Assert.Equal(0f, t.Delay);
            Frames(4);
            Assert.Equal(new[] { 0.0625f }, fired);
        }

        [Fact]
        public void Loop_count_zero_runs_until_removed()
        {
            int fired = 0, finished = 0;
            var t = TimerHandle.Ins.Add(0.0625f, 0, () => finished++, _ => fired++);
            // 400 frames at four frames per period give the 100 firings.
            Frames(400);
            Assert.Equal(100, fired);
            Assert.Equal(0, finished);
            Assert.True(t.IsRegistered);

            TimerHandle.Ins.Remove(t);
            // Eight more frames would bring two more firings if the timer were still in the list.
            Frames(8);
            Assert.Equal(100, fired);
            Assert.Equal(0, finished); // removal runs no callback
        }

        [Fact]
        public void No_callback_gives_nothing_and_a_warning()
        {
            // Add returns null in this case, so a caller that chains SetDelay needs at least one
            // callback. The logged text says that a timer without any callback is not allowed.
            Assert.Null(TimerHandle.Ins.Add(1f, 1, null, null));
            Assert.True(LoggedLine(LogLevel.Warning, "计时器不允许没有任何回调！"));
            Assert.Empty(TimerHandle.Ins.Timers);
        }

        [Fact]
        public void Removing_lower_timers_inside_a_handler_advances_no_timer_twice()
        {
            // Visit order is last to first: c, b, a. c removes a and b's neighbour indexes shift.
            var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
            MiniFramework.Timer a = null;
            a = TimerHandle.Ins.Add(0f, 0, null, _ => counts["a"]++);
            TimerHandle.Ins.Add(0f, 0, null, _ => counts["b"]++);
            // When c at index 2 removes a, c slides to index 1 and b to 0. A loop that simply went
            // on to index 1 would run c a second time, so the position has to move down with the
            // list.
            TimerHandle.Ins.Add(0f, 0, null, _ => { counts["c"]++; TimerHandle.Ins.Remove(a); });

            TimerHandle.Ins.UpdateTimes(Step);
            Assert.Equal(0, counts["a"]);
            Assert.Equal(1, counts["b"]);
            Assert.Equal(1, counts["c"]);
        }

        [Fact]
        public void Removing_several_lower_timers_inside_a_handler_keeps_each_visit_single()
        {
            var counts = new int[5];
            var timers = new MiniFramework.Timer[5];
            for (int i = 0; i < 4; i++)
            {
                // The for variable is shared by the lambdas created in the loop; without this copy
                // they would all count at index 4, its final value.
                int k = i;
                timers[i] = TimerHandle.Ins.Add(0f, 0, null, _ => counts[k]++);
            }
            // The last one removes the first two; the two in between must still fire exactly once.
            timers[4] = TimerHandle.Ins.Add(0f, 0, null, _ => { counts[4]++; TimerHandle.Ins.Remove(timers[0]); TimerHandle.Ins.Remove(timers[1]); });
            // The handler at index 4 shrinks the list to three entries, so the next plain index,
            // 3, would lie past its end. Shifted by the two removals, the visit goes on at 1 and
            // 0, which are timers 3 and 2.
            TimerHandle.Ins.UpdateTimes(Step);
            Assert.Equal(new[] { 0, 0, 1, 1, 1 }, counts);
        }

        /// <summary>
        /// Any two owners are equal and share a hash code, so removal that relied on Equals or
        /// GetHashCode would also take the other owner's timers. Only comparison by reference
        /// passes.
        /// </summary>
        sealed class Owner
        {
            public int Fired;
            public void OnUpdate(float _) => Fired++;
            public override int GetHashCode() => 7; // shared by every Owner
            public override bool Equals(object obj) => obj is Owner;
        }

        [Fact]
        public void Removal_by_owner_takes_only_that_objects_timers()
        {
            var a = new Owner(); var b = new Owner();
            TimerHandle.Ins.Add(0f, 0, null, a.OnUpdate);           // owner: the callback's object
            // The lambda's own target is a compiler-made closure, not a, so without the third
            // argument this timer would not be found under a.
            TimerHandle.Ins.Add(0f, 0, null, _ => a.Fired++, a);    // lambda with explicit owner
            TimerHandle.Ins.Add(0f, 0, null, b.OnUpdate);

            TimerHandle.Ins.Remove((object)a);
            Frames(1);
            Assert.Equal(0, a.Fired);
            Assert.Equal(1, b.Fired);
            Assert.Single(TimerHandle.Ins.Timers);
        }

        sealed class Probe : Behaviour { public void Tick(float _) { } }

        [Fact]
        public void Removal_by_owner_inside_a_handler_stops_the_owners_other_timers_that_frame()
        {
            var so = new SceneObject("level");
            var level = so.AddComponent<Probe>();
            var other = new SceneObject("other").AddComponent<Probe>();
            int own = 0, foreign = 0;
            TimerHandle.Ins.Add(0f, 0, null, _ => own++, level);
            TimerHandle.Ins.Add(0f, 0, null, _ => foreign++, other);
            TimerHandle.Ins.Add(0f, 0, null, _ => own++, level);
            // Visited first: removes every timer of the level by its instance id.
            TimerHandle.Ins.Add(0f, 0, null, _ => TimerHandle.Ins.Remove(level.GetHashCode()), level);

            Frames(3);
            Assert.Equal(0, own);
            Assert.Equal(3, foreign);
            Assert.Single(TimerHandle.Ins.Timers);
            // For an engine component the stored owner key equals its instance id, which is why
            // the integer overload of Remove can be used with it.
            Assert.Equal(other.InstanceId, TimerHandle.Ins.Timers[0].hashCode);
        }

        [Fact]
        public void A_timer_added_in_on_finish_starts_next_frame()
        {
            var log = new List<string>();
            TimerHandle.Ins.Add(0f, 1, () =>
            {
                log.Add("finish");
                TimerHandle.Ins.Add(0f, 1, () => log.Add("second finish"), _ => log.Add("second"));
            }, _ => log.Add("first"));

            // A duration of 0 would fire the added timer at once if this frame's visit reached it;
            // it must wait for the next call instead.
            Frames(1);
            Assert.Equal(new[] { "first", "finish" }, log);
            Assert.Single(TimerHandle.Ins.Timers); // the finished one is gone, the new one waits
            Frames(1);
            Assert.Equal(new[] { "first", "finish", "second", "second finish" }, log);
        }

        [Fact]
        public void Init_drops_every_timer_without_callbacks()
        {
            int calls = 0;
            var t = TimerHandle.Ins.Add(0f, 1, () => calls++, _ => calls++);
            // Init also marks the old timers as unregistered, so a handle kept from before can be
            // asked whether it still runs.
            TimerHandle.Init();
            Frames(2);
            Assert.Equal(0, calls);
            Assert.False(t.IsRegistered);
        }

        [Fact]
        public void A_throwing_handler_skips_the_rest_of_that_frames_timers()
        {
            int early = 0;
            TimerHandle.Ins.Add(0f, 0, null, _ => early++);
            bool fail = true;
            TimerHandle.Ins.Add(0f, 0, null, _ => { if (fail) throw new InvalidOperationException("boom"); });
            // The exception leaves UpdateTimes and ends the visit. The throwing timer was added
            // last and is visited first, so the earlier one gets no turn in this frame.
            Assert.Throws<InvalidOperationException>(() => TimerHandle.Ins.UpdateTimes(Step));
            Assert.Equal(0, early);
            fail = false;
            // The aborted visit must not disturb the next one: the earlier timer advances exactly
            // once, with no catch-up call.
            Frames(1);
            Assert.Equal(1, early);
        }
    }
}

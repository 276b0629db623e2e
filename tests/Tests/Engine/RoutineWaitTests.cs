/*
 * Checks on which frame, and in what order, a routine resumes after waiting on a Signal or on
 * WaitSeconds.Until. A Host records each step with its frame number; the tests start a routine on
 * it, advance time with Frames where needed and compare the recorded steps.
 */
using System.Collections;
using Engine;

namespace EngineTests
{
    /// <summary>What a routine may wait on besides seconds: a signal a callback sets, and the times of one timeline.</summary>
    public class RoutineWaitTests : EngineTestBase
    {
        sealed class Host : Behaviour
        {
            public readonly List<(string step, int frame)> Steps = new List<(string, int)>();
            public void Mark(string step) => Steps.Add((step, Time.FrameCount));
        }

        static Host NewHost() => new SceneObject("host").AddComponent<Host>();

        [Fact]
        public void A_signal_set_in_a_tween_callback_resumes_the_routine_inside_that_callback()
        {
            var host = NewHost();
            var signal = new Signal();
            // Stays -1 if the callback never runs, which the frame check at the end would catch.
            int setAt = -1;
            float value = 0f;
            Tweens.To(() => value, v => value = v, 1f, 0.5f).OnComplete(() => { signal.Set(); setAt = Time.FrameCount; host.Mark("after set"); });
            IEnumerator Body()
            {
                yield return signal;
                host.Mark("resumed");
            }
            host.StartRoutine(Body());
            Frames(40);
            // The routine ran before the callback's next line: in the same frame, inside Set.
            Assert.Equal(new[] { ("resumed", setAt), ("after set", setAt) }, host.Steps);
            // Half a second landing on frame 30 means a step of 1/60 second per frame.
            Assert.Equal(30, setAt);
        }

        [Fact]
        public void A_signal_already_set_lets_the_routine_go_straight_on()
        {
            var host = NewHost();
            var signal = new Signal();
            signal.Set();
            IEnumerator Body()
            {
                host.Mark("before");
                yield return signal;
                host.Mark("after");
            }
            host.StartRoutine(Body());
            // No frame is advanced before this check, so StartRoutine itself must run the body
            // through the wait to its end.
            Assert.Equal(new[] { ("before", 0), ("after", 0) }, host.Steps);
        }

        [Theory]
        [InlineData(0.5f, 1f)]
        [InlineData(0.3f, 0.9f)]
        [InlineData(0.6f, 2.4f)]
        public void Timeline_steps_land_where_delays_from_the_same_mark_land(float first, float second)
        {
            var host = NewHost();
            Frames(7); // a mark that is not a round time
            host.After(first, () => host.Mark("delay 1"));
            host.After(second, () => host.Mark("delay 2"));
            IEnumerator Body()
            {
                // Read once, in the frame where the delays were set. Both waits count from it, so
                // any overshoot of the first doesn't push back the second.
                float t = Time.Elapsed;
                yield return WaitSeconds.Until(t + first);
                host.Mark("step 1");
                yield return WaitSeconds.Until(t + second);
                host.Mark("step 2");
            }
            host.StartRoutine(Body());
            // Enough for the longest case: 2.4 seconds is about 144 frames.
            Frames(200);
            // Single throws if a step is missing or was recorded twice.
            int Frame(string step) => host.Steps.Single(s => s.step == step).frame;
            Assert.Equal(Frame("delay 1"), Frame("step 1"));
            Assert.Equal(Frame("delay 2"), Frame("step 2"));
        }
    }
}

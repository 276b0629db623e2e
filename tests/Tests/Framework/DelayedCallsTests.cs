/*
 * Checks the delayed and repeated calls of StaticUtils, along with text and vector parsing,
 * TimeRecord and the time stamp. The timed tests attach a call to the window component, advance
 * the simulated clock through HeadlessHost and then count calls or compare the times they came at.
 * The test framework builds a new instance for each test case and disposes it afterwards, so each
 * case has its own host and window.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using TheGame;

namespace Tests.Framework
{
    public class DelayedCallsTests : IDisposable
    {
        /// <summary>
        /// An empty component, enough to own the delayed calls.
        /// </summary>
        sealed class Host : Behaviour { }

        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists when the window
        /// object is created.
        /// </summary>
        readonly HeadlessHost host = new HeadlessHost();
        readonly Host window;

        public DelayedCallsTests() => window = new SceneObject("window").AddComponent<Host>();

        public void Dispose() => host.Dispose();

        [Fact]
        public void A_delay_on_a_window_closed_before_it_ends_never_runs_even_after_reopening()
        {
            int runs = 0;
            StaticUtils.DelayToDo(window, 3f, () => runs++);
            // One second passes open, one closed and three reopened. A delay that was only paused
            // would have two seconds left on reopening and would fire within the last three.
            host.RunSeconds(1f);
            window.SceneObject.SetActive(false);
            host.RunSeconds(1f);
            window.SceneObject.SetActive(true);
            host.RunSeconds(3f);
            Assert.Equal(0, runs);
        }

        [Fact]
        public void A_delay_runs_once_when_its_time_has_passed()
        {
            var at = new List<float>();
            StaticUtils.DelayToDo(window, 0.5f, () => at.Add(Time.Elapsed));
            host.RunSeconds(2f);
            Assert.Single(at);
            // The call may come up to one frame after the delay, as time moves in whole frames;
            // 1e-4 absorbs float rounding.
            Assert.InRange(at[0], 0.5f - 1e-4f, 0.5f + HeadlessHost.FixedDelta + 1e-4f);
        }

        [Fact]
        public void Zero_delay_waits_one_frame_scaled_and_none_in_real_time()
        {
            int scaled = 0, real = 0;
            StaticUtils.DelayToDo(window, 0f, () => scaled++);
            StaticUtils.DelayToDo(window, 0f, () => real++, ignoreTimeScale: true);
            // Asserted before any step: the real-time call has already run inside DelayToDo, while
            // the scaled one needs the next frame.
            Assert.Equal(0, scaled);
            Assert.Equal(1, real);
            host.Step();
            Assert.Equal(1, scaled);
            host.Step(5);
            Assert.Equal(1, scaled);
            Assert.Equal(1, real);
        }

        [Fact]
        public void Time_scale_zero_holds_scaled_delays_but_not_real_time_ones()
        {
            int scaled = 0, real = 0;
            Time.Scale = 0f;
            StaticUtils.DelayToDo(window, 0.5f, () => scaled++);
            StaticUtils.DelayToDo(window, 0.5f, () => real++, true);
            host.RunSeconds(1f);
            Assert.Equal(0, scaled);
            Assert.Equal(1, real);
            // With time moving again, the held delay needs 0.5 s and gets a full second.
            Time.Scale = 1f;
            host.RunSeconds(1f);
            Assert.Equal(1, scaled);
        }

        [Fact]
        public void Repeat_calls_with_a_growing_count_at_delay_then_every_duration()
        {
            var calls = new List<(int n, float t)>();
            StaticUtils.RepeatToDo(window, 1f, 0.5f, 3, n => calls.Add((n, Time.Elapsed)));
            // The last call is due at 1 + 2 * 0.5 = 2 s, so a wrong fourth one at 2.5 s would be
            // caught.
            host.RunSeconds(4f);
            Assert.Equal(new[] { 1, 2, 3 }, calls.Select(c => c.n));
            float[] expected = { 1f, 1.5f, 2f };
            for (int i = 0; i < 3; i++)
                Assert.InRange(calls[i].t, expected[i] - 1e-4f, expected[i] + 2 * HeadlessHost.FixedDelta);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-2)]
        public void Repeat_with_no_count_makes_no_call(int count)
        {
            int calls = 0;
            StaticUtils.RepeatToDo(window, 0f, 0.1f, count, _ => calls++);
            // With no initial delay and a 0.1 s interval, a second leaves room for many calls if
            // the count were ignored.
            host.RunSeconds(1f);
            Assert.Equal(0, calls);
        }

        /// <summary>
        /// A single space counts as text; only null and the empty string give true.
        /// </summary>
        [Theory]
        [InlineData(null, true)]
        [InlineData("", true)]
        [InlineData(" ", false)]
        [InlineData("a", false)]
        public void IsNullOrEntry(string text, bool expected) => Assert.Equal(expected, StaticUtils.IsNullOrEntry(text));

        /// <summary>
        /// Spaces around numbers and exponents are accepted, and a fourth number is ignored. Fewer
        /// than three numbers, unreadable ones, empty text or null give the zero vector.
        /// </summary>
        public static TheoryData<string, Vector3> VectorCases => new()
        {
            { "1.5,0,-2", new Vector3(1.5f, 0, -2) },
            { " 0.25, 3 ,1e2", new Vector3(0.25f, 3, 100) },
            { "1,2,3,4", new Vector3(1, 2, 3) },
            { "1,2", Vector3.Zero },
            { "a,b,c", Vector3.Zero },
            { "", Vector3.Zero },
            { null, Vector3.Zero },
        };

        [Theory]
        [MemberData(nameof(VectorCases))]
        public void GetVector_reads_point_decimals_whatever_the_culture(string text, Vector3 expected)
        {
            var saved = CultureInfo.CurrentCulture;
            try
            {
                // The invariant culture is read-only, so a clone is changed. With the point as
                // group separator, parsing by the current culture would read "1.5" as 15.
                var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
                comma.NumberFormat.NumberDecimalSeparator = ",";
                comma.NumberFormat.NumberGroupSeparator = ".";
                CultureInfo.CurrentCulture = comma;
                Assert.Equal(expected, Uti.GetVector(text));
            }
            finally { CultureInfo.CurrentCulture = saved; }
        }

        [Fact]
        public void Time_record_accumulates_measurements_until_reset()
        {
            var now = new DateTime(2024, 1, 1, 12, 0, 0);
            // The delegate captures the local variable, so assigning now moves the record's clock
            // without waiting.
            var r = new TimeRecord { Now = () => now };
            r.StartRecord();
            now = now.AddSeconds(2.5);
            Assert.Equal(2.5, r.GetTime(), 6);
            // Adds the 2.5 s to the total and restarts the measurement. The next call therefore
            // adds 1 s, giving 3.5 and not 6.
            r.RecordTime();
            now = now.AddSeconds(1);
            r.RecordTime();
            Assert.Equal(3.5, r.GetRecordTime(), 6);
            Assert.Equal(0, r.GetTime(), 6);
            r.ResetRecordTime();
            Assert.Equal(0, r.GetRecordTime());
        }

        [Fact]
        public void Time_stamp_counts_seconds_since_1970()
        {
            double stamp = Uti.GetCurrTimeStamp();
            // The stamp is compared with local time, not UTC, so it differs from Unix time by the
            // zone offset. Five seconds either way allow for a slow run.
            Assert.InRange(stamp, (DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds - 5, (DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds + 5);
        }
    }
}

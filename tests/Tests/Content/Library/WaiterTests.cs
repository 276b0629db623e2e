/*
 * Checks RoutineExecutor, which waits for an operation or runs a routine and then calls back, and
 * URLVerifier, which picks an address on a worker. The executor tests advance time themselves with
 * Frames(), so they can assert exact call counts. The verifier's worker runs on its own time, so
 * WaitDone polls it against a deadline.
 */
using System.Collections;
using AssetBundleBrowser;
using Engine;

namespace ContentLibraryTests
{
    /// <summary>The operation waiter on its own kept object, and the URL group's worker.</summary>
    public class WaiterTests : LibraryTestBase
    {
        /// <summary>
        /// Stays unfinished until a test calls Complete(), so the frames before and after the end
        /// can be checked separately.
        /// </summary>
        sealed class Pending : AsyncOperation
        {
            public void Complete() => Finish();
        }

        static int Executors() => SceneObject.FindComponents<RoutineExecutor>(true).Length;

        [Fact]
        public void No_operation_calls_back_at_once_and_removes_the_object()
        {
            int calls = 0;
            // The cast picks the overload, since a bare null would fit both. The callback must run
            // inside Create, before any frame passes, while the object's removal is checked only
            // after Frames().
            RoutineExecutor.Create((AsyncOperation)null, () => calls++);
            Assert.Equal(1, calls);
            Frames();
            Assert.Equal(0, Executors());
            RoutineExecutor.Create((IEnumerator)null, () => calls++);
            Assert.Equal(2, calls);
        }

        [Fact]
        public void Waits_for_the_operation_then_calls_back_once()
        {
            var op = new Pending();
            int calls = 0;
            RoutineExecutor.Create(op, () => calls++);
            Frames(5);
            Assert.Equal(0, calls);
            Assert.Equal(1, Executors());
            op.Complete();
            Frames(2);
            Assert.Equal(1, calls);
            Assert.Equal(0, Executors());
            // Further frames show that a finished wait does not call back again.
            Frames(3);
            Assert.Equal(1, calls);
        }

        [Fact]
        public void Runs_a_routine_to_its_end_and_survives_scene_loads()
        {
            SceneManager.Register(90, "WaiterA", () => new SceneObject[0]);
            SceneManager.LoadNow(90);
            int steps = 0, calls = 0;
            IEnumerator Body() { for (int i = 0; i < 4; i++) { steps++; yield return null; } }
            RoutineExecutor.Create(Body(), () => calls++);
            Frames();
            // Loads the scene again after the routine was created; exactly four steps afterwards
            // mean it was neither cut off nor started over.
            SceneManager.LoadNow(90);
            Frames(6);
            Assert.Equal(4, steps);
            Assert.Equal(1, calls);
        }

        [Fact]
        public void Do_replaces_the_callback_and_what_is_waited_for()
        {
            var first = new Pending();
            var second = new Pending();
            var log = new List<string>();
            var executor = RoutineExecutor.Create(first, () => log.Add("first"));
            executor.Do(second, () => log.Add("second"));
            // The replaced operation ends first, and the empty log shows that neither callback is
            // tied to it any more.
            first.Complete();
            Frames(3);
            Assert.Empty(log);
            second.Complete();
            Frames(2);
            Assert.Equal(new[] { "second" }, log);
        }

        static void WaitDone(URLVerifier v)
        {
            // The worker may be slow to run on a busy machine: up to a minute.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!v.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
            Assert.True(v.IsDone);
        }

        [Fact]
        public void Url_group_chooses_the_first_address_on_its_worker()
        {
            var v = new URLVerifier(new List<string> { "https://a.example/x", "https://b.example/x" });
            Assert.False(v.IsDone);
            v.Start();
            WaitDone(v);
            Assert.Equal("https://a.example/x", v.URL);
            Assert.True(v.Verify("anything"));
            v.URL = "changed";
            v.Start(); // the worker exists: nothing more happens
            // Gives a worker started by mistake time to overwrite URL before the check.
            Thread.Sleep(20);
            Assert.Equal("changed", v.URL);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void An_empty_or_missing_group_is_done_without_a_worker(bool missing)
        {
            var v = new URLVerifier(missing ? null : new List<string>());
            // No wait follows: with nothing to choose from, Start itself must leave the verifier
            // done.
            v.Start();
            Assert.True(v.IsDone);
            Assert.Null(v.URL);
            Assert.False(v.HasWorker);
        }

        [Fact]
        public void Abort_forgets_the_worker_and_a_new_start_answers_again()
        {
            var v = new URLVerifier(new List<string> { "u1" });
            v.Start();
            v.Abort();
            Assert.True(v.IsDone);
            Assert.Null(v.URL);
            Assert.False(v.HasWorker);
            // IsDone is already true from the abort, so Start must reset it before returning;
            // otherwise WaitDone could pass at once with URL still null.
            v.Start();
            WaitDone(v);
            Assert.Equal("u1", v.URL);
        }
    }
}

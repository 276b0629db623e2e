using Engine;
using TheGame;

namespace Tests.Levels
{
    /// <summary>
    /// The house and every level kind, booted over the repository's assets the way a player meets them,
    /// then left to run without input: a frame that allocates is the exception (a character coming on,
    /// an effect spawned, a line logged), never the rule. A per-frame list, closure or boxed id would
    /// show in every frame.
    /// </summary>
    public sealed class SteadyFrameTests : IDisposable
    {
        const int WarmFrames = 600, MeasuredFrames = 300;

        readonly Func<Reachability> previousReachability = Application.ReachabilitySource;
        readonly bool previousToConsole = Log.ToConsole;
        HeadlessHost host;

        public SteadyFrameTests()
        {
            TestRandom.Reset();
            Log.ToConsole = false;
            Application.ReachabilitySource = () => Reachability.Reachable;
        }

        public void Dispose()
        {
            host?.Dispose();
            // A bubble-wrap start rewrites its level row in the shared table.
            LevelTemplate.Reset();
            Application.ReachabilitySource = previousReachability;
            Log.ToConsole = previousToConsole;
            TestRandom.Reset();
        }

        void BootHouse()
        {
            host = new HeadlessHost(GameBoot.Configure, Repo.Assets);
            // The real-name marker skips the consent panel; a player on a later day is sent to the house.
            File.WriteAllText(Path.Combine(host.WritableFolder, ApplicationScene.MarkerFileName), "True");
            UserData.Single.currLevel = 1005;
            GameBoot.Start();
            host.Step();
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene && Home.Ins != null, 10f), "the house did not load");
        }

        void BootLevel(int level, bool bubbles)
        {
            host = new HeadlessHost(() => GameBoot.StartAtLevel(level, bubbles), Repo.Assets);
            host.Step();
            Assert.True(host.RunUntil(() => MapBase.ins != null && MapBase.ins.cfgLevel == level, 10f), $"level {level} did not load");
        }

        [Theory]
        [InlineData("house", 0, false)]
        [InlineData("Guess", 1001, false)]
        [InlineData("Place", 1002, false)]
        [InlineData("Grimace", 1003, false)]
        [InlineData("CuttSugar", 1004, false)]
        [InlineData("SecretlyKiss", 1005, false)]
        [InlineData("GuessTheAction", 1006, false)]
        [InlineData("TruthDare", 1007, false)]
        [InlineData("Trade", 1008, false)]
        [InlineData("Shake", 1009, false)]
        [InlineData("Slap", 1010, false)]
        [InlineData("Bubbles", 1010, true)]
        public void A_waiting_frame_allocates_nothing_but_for_one_off_events(string place, int level, bool bubbles)
        {
            if (level == 0) BootHouse(); else BootLevel(level, bubbles);
            // Past the opening (cut-scenes, entrances, the first characters coming on).
            host.Step(WarmFrames);
            int allocating = 0;
            long total = 0;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (used > 0) allocating++;
                total += used;
            }
            Assert.True(allocating * 5 <= MeasuredFrames,
                $"{place}: {allocating} of {MeasuredFrames} frames allocated ({total} B in all)");
        }
    }
}

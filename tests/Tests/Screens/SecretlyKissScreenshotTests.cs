using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The secret-kiss level in the real desktop window (--level 1005, a teaching run): the opening
    /// cut-scene, the click hint, a held kiss, the father's look with his view cone, being caught and the
    /// lost window, and a stirred kiss to the won window. PNGs land in TestResults/screens/kiss_*.png.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class SecretlyKissScreenshotTests
    {
        readonly ITestOutputHelper output;
        public SecretlyKissScreenshotTests(ITestOutputHelper output) => this.output = output;

        // Play begins about 7 s into the run; the finger goes down here, in the middle of the screen.
        const int DownFrame = 480, X = 270, Y = 300;

        static IEnumerable<string> Hold() => new[] { $"{{\"frame\": {DownFrame}, \"action\": \"down\", \"x\": {X}, \"y\": {Y}}}" };

        /// <summary>Down, then the finger moved back and forth every frame (a hard kiss all the way).</summary>
        static IEnumerable<string> Stir()
        {
            yield return $"{{\"frame\": {DownFrame}, \"action\": \"down\", \"x\": {X}, \"y\": {Y}}}";
            for (int f = DownFrame + 1; f < DownFrame + 420; f++)
                yield return $"{{\"frame\": {f}, \"action\": \"move\", \"x\": {X + (f % 2 == 0 ? 30 : -30)}, \"y\": {Y + 40}}}";
        }

        public static TheoryData<string, int, string> Moments() => new TheoryData<string, int, string>
        {
            { "kiss_plot", 150, "" },
            { "kiss_hint", DownFrame - 10, "" },
            { "kiss_holding", DownFrame + 200, "hold" },
            { "kiss_look", 960, "" },
            { "kiss_caught", 1010, "hold" },
            { "kiss_lost", 1230, "hold" },
            { "kiss_hard", DownFrame + 150, "stir" },
            { "kiss_won", DownFrame + 560, "stir" },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_moment_of_the_secret_kiss_level_is_drawn(string name, int frames, string input)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var script = input == "hold" ? Hold() : input == "stir" ? Stir() : null;
            var run = ScreenshotHarness.Capture(name, frames, script, extraArgs: new[] { "--level", "1005" });
            output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
        }
    }
}

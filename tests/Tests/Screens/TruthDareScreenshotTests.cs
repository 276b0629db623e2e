using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The truth-or-dare level in the real desktop window (--level 1007), one PNG per moment of a round:
    /// the opening line, the spinning bottle, the truth/dare panel, the answers, her reaction, the level-won window.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class TruthDareScreenshotTests
    {
        readonly ITestOutputHelper output;
        public TruthDareScreenshotTests(ITestOutputHelper output) => this.output = output;

        // In the 540 x 960 content: the truth button at (145, 160); the first of three answers at (270, 287).
        const string TapTruth = "{\"frame\": 820, \"action\": \"click\", \"x\": 145, \"y\": 160}";
        const string TapFirstAnswer = "{\"frame\": 1240, \"action\": \"click\", \"x\": 270, \"y\": 287}";

        public static TheoryData<string, int> Moments => new TheoryData<string, int>
        {
            { "truthdare-1-intro", 90 },
            { "truthdare-2-spin", 420 },
            { "truthdare-3-mode", 800 },
            { "truthdare-4-answers", 1200 },
            { "truthdare-5-reaction", 1520 },
            { "truthdare-6-end", 2200 },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_round_of_truth_or_dare(string name, int frame)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frame, new[] { TapTruth, TapFirstAnswer }, extraArgs: new[] { "--level", "1007" });
            output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }
    }
}

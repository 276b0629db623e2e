using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The guessing level in the real desktop window (--level 1001), one PNG per moment of a turn:
    /// the girl at her table, the foods sliding in, a drag, her answer, her reaction, the level-won window.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class GuessScreenshotTests
    {
        readonly ITestOutputHelper output;
        public GuessScreenshotTests(ITestOutputHelper output) => this.output = output;

        // The left food rests at about (114, 415) of the 540 x 960 content; the plate's drop point is at (270, 452).
        const string DragLeftFoodOntoPlate =
            "{\"frame\": 240, \"action\": \"drag\", \"x\": 114, \"y\": 415, \"x2\": 270, \"y2\": 452, \"frames\": 20}";

        public static TheoryData<string, int, bool> Moments => new TheoryData<string, int, bool>
        {
            { "guess-1-girl", 60, false },
            { "guess-2-foods", 100, false },
            { "guess-3-drag", 252, true },
            { "guess-4-answer", 440, true },
            { "guess-5-reaction", 770, true },
            { "guess-6-end", 1080, true },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_turn_of_the_guessing_level(string name, int frame, bool drag)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frame, drag ? new[] { DragLeftFoodOntoPlate } : null, extraArgs: new[] { "--level", "1001" });
            output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }
    }
}

using System.Globalization;
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The sugar-disc level in the real desktop window (--level 1004, the teaching run), one PNG per
    /// moment: the bored girl, the hand-over, the close-up with the hint, carving with the trail, the
    /// red light, the crack and the level-lost window, the finished shape and the level-won window.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class CuttSugarScreenshotTests
    {
        readonly ITestOutputHelper output;
        public CuttSugarScreenshotTests(ITestOutputHelper output) => this.output = output;

        /// <summary>First frame on which the press area takes presses (the iris has opened by then).</summary>
        const int CarveFrom = 720;

        static string Hold(int frame, int frames) =>
            string.Format(CultureInfo.InvariantCulture, "{{\"frame\": {0}, \"action\": \"hold\", \"x\": 270, \"y\": 420, \"frames\": {1}}}", frame, frames);

        /// <summary>Short presses one after another, each released before the red light.</summary>
        static string[] Carve(int presses) => Enumerable.Range(0, presses).Select(i => Hold(CarveFrom + i * 125, 110)).ToArray();

        public static TheoryData<string, int, string> Moments => new TheoryData<string, int, string>
        {
            { "sugar-1-bored", 230, "none" },
            { "sugar-2-give", 400, "none" },
            { "sugar-3-closeup", CarveFrom - 5, "none" },
            { "sugar-4-carve", CarveFrom + 100, "carve" },
            { "sugar-5-redlight", CarveFrom + 170, "long" },
            { "sugar-6-crack", CarveFrom + 270, "long" },
            { "sugar-7-gameover", CarveFrom + 720, "long" },
            { "sugar-8-finish", CarveFrom + 125 * 7 + 90, "carve" },
            { "sugar-9-end", CarveFrom + 125 * 7 + 620, "carve" },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_run_of_the_sugar_disc_level(string name, int frame, string plan)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            string[] script = plan switch
            {
                "carve" => Carve(12),
                "long" => new[] { Hold(CarveFrom, 400) },
                _ => null,
            };
            var run = ScreenshotHarness.Capture(name, frame, script, extraArgs: new[] { "--level", "1004" });
            output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }
    }
}

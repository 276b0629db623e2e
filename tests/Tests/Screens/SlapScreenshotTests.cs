using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The slap level (day 10) in the real desktop window ("--scene slap", its chance fixed by SLAP_TREE,
    /// SLAP_ITEM and SLAP_SHEET): the sheet wall, a tap and its tear, each item found by the boy, the
    /// flour cloud, and the girl pranked with both bubbles up.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class SlapScreenshotTests
    {
        readonly ITestOutputHelper output;
        public SlapScreenshotTests(ITestOutputHelper output) => this.output = output;

        // In the 540 x 960 content (origin bottom-left): the top-left sheet at (190, 608), the middle one at (270, 530).
        // Tree 2 asks the boy first; his turn is up by frame 300. Tree 1 lets her punch first; his turn is up by frame 600.
        static string Tap(int frame, int x, int y) => $"{{\"frame\": {frame}, \"action\": \"click\", \"x\": {x}, \"y\": {y}}}";
        static readonly string TapCorner = Tap(340, 190, 608);
        static readonly string TapMiddle = Tap(340, 270, 530);
        static readonly string TapMiddleLate = Tap(720, 270, 530);

        public static TheoryData<string, int, string, string, int, string> Moments => new TheoryData<string, int, string, string, int, string>
        {
            // name, frames, tree, item, its sheet, the tap
            { "slap-1-wall", 240, "2", "Durian", 4, null },
            { "slap-2-tear", 368, "2", "Durian", 4, TapCorner },
            { "slap-3-durian", 420, "2", "Durian", 4, TapMiddle },
            { "slap-4-dung", 420, "2", "Shit", 4, TapMiddle },
            { "slap-5-cockroach", 420, "2", "Cockroach", 4, TapMiddle },
            { "slap-6-flour", 440, "2", "Flour", 4, TapMiddle },
            { "slap-7-flour-cloud", 400, "2", "Flour", 4, TapMiddle },
            // With the run's fixed seed her picks are sheets 1, then (after his miss on 4) 5.
            { "slap-8-her-prank-bubbles", 1000, "1", "Durian", 5, TapMiddleLate },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_round_of_slap(string name, int frames, string tree, string item, int sheet, string tap)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var env = new Dictionary<string, string>
            {
                ["SLAP_TREE"] = tree,
                ["SLAP_ITEM"] = item,
                ["SLAP_SHEET"] = sheet.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            var run = ScreenshotHarness.Capture(name, frames, tap != null ? new[] { tap } : null, scene: "slap", environment: env);
            output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.Contains($"slap sample: {item} behind sheet {sheet}, tree {tree}", run.Output);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }
    }
}

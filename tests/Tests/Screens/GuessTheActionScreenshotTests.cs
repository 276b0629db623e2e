using System.Globalization;
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The charade level in the real desktop window (--level 1006, three stages), one PNG per moment:
    /// her opening line, the first act with its answers, a right and a wrong pick, the second act, the
    /// level-lost window after the wrong pick and the level-won window after three right ones.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class GuessTheActionScreenshotTests
    {
        readonly ITestOutputHelper output;
        public GuessTheActionScreenshotTests(ITestOutputHelper output) => this.output = output;

        // The two answer buttons sit at about (145, 210) and (395, 210) of the 540 x 960 content; a stage's
        // answers take presses about 7.3 s (440 frames) after the previous right pick.
        const int LeftX = 145, RightX = 395, ButtonY = 210;
        const int FirstPick = 320, SecondPick = 760, ThirdPick = 1200;

        static string Click(int frame, int x) =>
            $"{{\"frame\": {frame.ToString(CultureInfo.InvariantCulture)}, \"action\": \"click\", \"x\": {x.ToString(CultureInfo.InvariantCulture)}, \"y\": {ButtonY.ToString(CultureInfo.InvariantCulture)}}}";

        // Level 1006 plays charades 1001 (right: button 1), 1003 (right: button 0) and 1004 (right: button 1).
        static readonly string[] AllRight = { Click(FirstPick, RightX), Click(SecondPick, LeftX), Click(ThirdPick, RightX) };
        static readonly string[] FirstWrong = { Click(FirstPick, LeftX) };

        public static TheoryData<string, int, string> Moments => new TheoryData<string, int, string>
        {
            { "charade-1-opening", 60, null },
            { "charade-2-act", 300, null },
            { "charade-3-right", 335, "right" },
            { "charade-4-second-act", 750, "right" },
            { "charade-5-won", 1450, "right" },
            { "charade-6-wrong", 340, "wrong" },
            { "charade-7-lost", 500, "wrong" },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_run_of_the_charade_level(string name, int frame, string script)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var lines = script == null ? null : script == "right" ? AllRight : FirstWrong;
            var run = ScreenshotHarness.Capture(name, frame, lines, extraArgs: new[] { "--level", "1006" });
            output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }
    }
}

using System.Globalization;
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// Day 6 in the real desktop window (--level 1006: the charade won with three right picks, the
    /// level-won window declined), then the house: the invitation with her bubble, the date prompt
    /// before and after its decline button shows, the closing cut-scene after the decline, and the
    /// furniture window it leads to. One PNG per moment.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class DateScreenshotTests
    {
        readonly ITestOutputHelper output;
        public DateScreenshotTests(ITestOutputHelper output) => this.output = output;

        // The charade's picks (see the charade screenshots), "No, thanks" of the level-won window at
        // (270, 195) once it shows, and the prompt's decline at (270, 75) once it shows.
        const int FirstPick = 320, SecondPick = 760, ThirdPick = 1200, NoThanks = 1560, Decline = 2170;
        const int LeftX = 145, RightX = 395, ButtonY = 210;

        static string Click(int frame, int x, int y) => string.Format(CultureInfo.InvariantCulture,
            "{{\"frame\": {0}, \"action\": \"click\", \"x\": {1}, \"y\": {2}}}", frame, x, y);

        static readonly string[] Script =
        {
            Click(FirstPick, RightX, ButtonY), Click(SecondPick, LeftX, ButtonY), Click(ThirdPick, RightX, ButtonY),
            Click(NoThanks, 270, 195), Click(Decline, 270, 75),
        };

        /// <summary>Where the prompt's decline button sits (pixels from the top).</summary>
        const int CancelX = 150, CancelY = 960 - 75;

        public static TheoryData<string, int> Moments => new TheoryData<string, int>
        {
            { "date-1-invitation", 1800 },
            { "date-2-prompt", 2050 },
            { "date-3-prompt-decline-shown", 2160 },
            { "date-4-closing", 2250 },
            { "date-5-furniture", 2560 },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void Day_six_declined_in_the_window(string name, int frame)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frame, Script, extraArgs: new[] { "--level", "1006" });
            output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
            uint c = run.Image.Rgb(CancelX, CancelY);
            int r = (int)(c >> 16) & 255, g = (int)(c >> 8) & 255, b = (int)c & 255;
            // The decline button is hidden over the prompt's card for 3 s, then shows in lilac.
            if (name == "date-2-prompt") Assert.True(r > 235 && g > 230, $"the card should show at the decline's place, not #{c:X6}");
            if (name == "date-3-prompt-decline-shown") Assert.True(b > r && r < 215, $"no decline button: #{c:X6}");
        }
    }
}

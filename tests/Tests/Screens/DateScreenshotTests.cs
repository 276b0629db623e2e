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

    /// <summary>
    /// The date scene in the real desktop window (--date N plays that configuration's date): each of the
    /// three settings with the girl's first line, the answer panel, an angry idle after a cheeky answer,
    /// the kiss after three good answers, and the date's level-won window.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class DateSceneScreenshotTests
    {
        readonly ITestOutputHelper output;
        public DateSceneScreenshotTests(ITestOutputHelper output) => this.output = output;

        // The answer buttons "0" and "1" sit at (270, 155) and (270, 57) from the bottom; the first date's
        // answers come about 6.5 s into it, its good ones are 0, 1 and 0.
        const int Top = 155, Bottom = 57;

        static string Click(int frame, int y) => string.Format(CultureInfo.InvariantCulture,
            "{{\"frame\": {0}, \"action\": \"click\", \"x\": 270, \"y\": {1}}}", frame, y);

        static readonly string[] AllGood = { Click(400, Top), Click(780, Bottom), Click(1340, Top) };
        static readonly string[] Cheeky = { Click(400, Bottom) };

        public static TheoryData<string, int, int, string> Moments => new TheoryData<string, int, int, string>
        {
            { "date-scene-cafe", 1006, 250, null },
            { "date-scene-cinema", 1011, 250, null },
            { "date-scene-park", 1016, 250, null },
            { "date-scene-answers", 1006, 390, null },
            { "date-scene-angry", 1006, 660, "cheeky" },
            { "date-scene-kiss", 1006, 1600, "good" },
            { "date-scene-end", 1006, 1800, "good" },
        };

        static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    uint c = img.Rgb(x, y);
                    if (test((int)(c >> 16) & 255, (int)(c >> 8) & 255, (int)c & 255)) n++;
                }
            return n;
        }

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_date_in_the_window(string name, int level, int frame, string script)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var lines = script == "good" ? AllGood : script == "cheeky" ? Cheeky : null;
            var run = ScreenshotHarness.Capture(name, frame, lines, extraArgs: new[] { "--date", level.ToString(CultureInfo.InvariantCulture) });
            output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
            // Her line's bubble: white above their heads.
            if (frame == 250) Assert.True(Count(run.Image, 120, 220, 420, 270, (r, g, b) => r > 245 && g > 245 && b > 245) > 2000, "no bubble above them");
            // The kiss: red hearts between their heads.
            if (name == "date-scene-kiss") Assert.True(Count(run.Image, 180, 340, 340, 520, (r, g, b) => r > 200 && g < 110 && b < 150) > 150, "no hearts");
            if (name == "date-scene-answers") Assert.True(Count(run.Image, 40, 770, 500, 930, (r, g, b) => r > 240 && g > 235 && b > 225) > 20000, "no answer buttons");
        }
    }

    /// <summary>The host's option that plays a level's date at once.</summary>
    public class DateOptionTests
    {
        [Theory]
        [InlineData("1006", 1006, true)]
        [InlineData("1066", 1066, true)]
        [InlineData("1000", 0, false)]
        [InlineData("six", 0, false)]
        public void Date_takes_a_level_number_of_1001_or_more(string value, int level, bool ok)
        {
            var o = Desktop.ShellOptions.Parse(new[] { "--date", value });
            Assert.Equal(level, o.Date);
            Assert.Equal(ok, o.Errors.Count == 0);
            Assert.NotEmpty(Desktop.ShellOptions.Parse(new[] { "--date" }).Errors);
        }
    }
}

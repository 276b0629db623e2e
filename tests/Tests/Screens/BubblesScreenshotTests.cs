using System.Globalization;
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The bubble-wrap level in the real desktop window (--bubbles: day 1 as a bubble-wrap day, the
    /// teaching run), one PNG per moment: the bored girl, the hand-over, the sheet in her hands, the
    /// iris, the close-up with the guide finger, popping, her joy and the level-won window.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class BubblesScreenshotTests
    {
        readonly ITestOutputHelper output;
        public BubblesScreenshotTests(ITestOutputHelper output) => this.output = output;

        /// <summary>First frame on which the close-up takes presses (the iris has opened by then).</summary>
        const int PopFrom = 620;

        /// <summary>
        /// One slide along each row of the 5 x 6 sheet, bottom row first. Rows lie 90 content pixels
        /// apart from y 257 (origin bottom-left), columns between x 83 and 457.
        /// </summary>
        static string[] PopAll() => Enumerable.Range(0, 6).Select(r => string.Format(CultureInfo.InvariantCulture,
            "{{\"frame\": {0}, \"action\": \"drag\", \"x\": 40, \"y\": {1}, \"x2\": 500, \"y2\": {1}, \"frames\": 24}}", PopFrom + r * 30, 257 + r * 90)).ToArray();

        public static TheoryData<string, int, bool> Moments => new TheoryData<string, int, bool>
        {
            { "bubbles-1-bored", 200, false },
            { "bubbles-2-give", 320, false },
            { "bubbles-3-hands", 470, false },
            { "bubbles-4-iris", 545, false },
            { "bubbles-5-sheet", PopFrom - 5, false },
            { "bubbles-6-popping", PopFrom + 75, true },
            { "bubbles-7-happy", PopFrom + 280, true },
            { "bubbles-8-end", PopFrom + 400, true },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_run_of_the_bubble_wrap_level(string name, int frame, bool pop)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frame, pop ? PopAll() : null, extraArgs: new[] { "--bubbles" });
            output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }
    }

    /// <summary>The host's developer entry to the bubble-wrap level.</summary>
    public class BubblesOptionTests
    {
        [Theory]
        [InlineData(new[] { "--bubbles" }, 1001)]
        [InlineData(new[] { "--level", "1010", "--bubbles" }, 1010)]
        [InlineData(new[] { "--bubbles", "--level", "1061" }, 1061)]
        public void Bubbles_plays_the_given_day_or_the_first_as_the_bubble_wrap_level(string[] args, int level)
        {
            var o = Desktop.ShellOptions.Parse(args);
            Assert.Empty(o.Errors);
            Assert.True(o.Bubbles);
            Assert.Equal(level, o.Level);
        }
    }
}

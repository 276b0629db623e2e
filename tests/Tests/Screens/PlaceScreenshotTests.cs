using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The placing level in the real desktop window (--level 1002): the girl at the table, the question,
    /// the answer press, the pull-back with both at the table, and the reactions. PNGs land in
    /// TestResults/screens/place_*.png.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class PlaceScreenshotTests
    {
        readonly ITestOutputHelper output;
        public PlaceScreenshotTests(ITestOutputHelper output) => this.output = output;

        // The Yes button's centre in the 540 x 960 content area (origin bottom-left).
        const int YesX = 145, YesY = 138;
        // The buttons are up about 9 s into the level; the answer is given at this frame.
        const int AnswerFrame = 640;

        static readonly string[] AnswerYes =
        {
            $"{{\"frame\": {AnswerFrame}, \"action\": \"click\", \"x\": {YesX}, \"y\": {YesY}}}",
        };

        [SkippableTheory]
        [InlineData("place_start", 100, false)]
        [InlineData("place_eyes_covered", 300, false)]
        [InlineData("place_question", AnswerFrame - 10, false)]
        [InlineData("place_answer", AnswerFrame + 70, true)]
        [InlineData("place_two_at_table", AnswerFrame + 420, true)]
        [InlineData("place_reaction", AnswerFrame + 540, true)]
        public void A_moment_of_the_placing_level_is_drawn(string name, int frames, bool answer)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frames, answer ? AnswerYes : null, extraArgs: new[] { "--level", "1002" });
            output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
        }
    }

    /// <summary>The host's option that plays a level at once.</summary>
    public class LevelOptionTests
    {
        [Theory]
        [InlineData("1002", 1002, true)]
        [InlineData("1061", 1061, true)]
        [InlineData("1000", 0, false)]
        [InlineData("-5", 0, false)]
        [InlineData("two", 0, false)]
        public void Level_takes_a_level_number_of_1001_or_more(string value, int level, bool ok)
        {
            var o = Desktop.ShellOptions.Parse(new[] { "--level", value });
            Assert.Equal(level, o.Level);
            Assert.Equal(ok, o.Errors.Count == 0);
        }

        [Fact]
        public void Level_without_a_number_is_refused()
        {
            Assert.NotEmpty(Desktop.ShellOptions.Parse(new[] { "--level" }).Errors);
        }
    }
}

using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>The framework sample (camera move, a window opened, closed and reopened, a scrolling grid) drawn by the real host.</summary>
    [Collection(ParallelScreens.Collection)]
    public class FrameworkSampleScreenshotTests
    {
        const string Scene = "sample-framework";
        readonly ITestOutputHelper output;
        public FrameworkSampleScreenshotTests(ITestOutputHelper output) => this.output = output;

        [SkippableFact]
        public void The_window_is_drawn_open_then_closed_then_open_again_over_the_moving_scene()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            // 60 frames a second: closed at 1.5 s, reopened at 2 s.
            var open = ScreenshotHarness.Capture("sample-framework-open", 80, scene: Scene, output: output);
            var closed = ScreenshotHarness.Capture("sample-framework-closed", 105, scene: Scene, output: output);
            var again = ScreenshotHarness.Capture("sample-framework-reopened", 150, scene: Scene, output: output);
            foreach (var run in new[] { open, closed, again }) ScreenshotHarness.AssertNotBlank(run);

            // The grid's coloured cells and their numbers.
            Assert.True(open.Image.DistinctColours() >= 12, $"only {open.Image.DistinctColours()} colours");
            // The window's middle (a grid cell) against the bare scene behind it.
            const int x = 270, y = 540;
            Assert.NotEqual(open.Image.Rgb(x, y), closed.Image.Rgb(x, y));
            Assert.NotEqual(closed.Image.Rgb(x, y), again.Image.Rgb(x, y));
            // The close button sits at the same place in both openings: one reused window.
            Assert.Equal(open.Image.Rgb(270, 880), again.Image.Rgb(270, 880));
            // The camera moved between the two openings: the scene beside the window changed.
            Assert.NotEqual(open.Image.Rgb(525, 420), again.Image.Rgb(525, 420));
        }
    }
}

using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>The game's shared windows drawn by the real desktop host, in English and Chinese.</summary>
    [Collection(ParallelScreens.Collection)]
    public class WindowScreenshotTests
    {
        readonly ITestOutputHelper output;
        public WindowScreenshotTests(ITestOutputHelper output) => this.output = output;

        [SkippableTheory]
        [InlineData("TalkEn", 40)]
        [InlineData("TalkZh", 40)]
        [InlineData("FadeEn", 212)]   // 0.3 s into the white fade over the level-won window
        [InlineData("FadeZh", 212)]
        [InlineData("EndEn", 200)]    // the decline button is up after 3 s
        [InlineData("EndZh", 200)]
        [InlineData("GameoverEn", 200)]
        [InlineData("GameoverZh", 200)]
        public void The_window_is_drawn(string scene, int frames)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture("window-" + scene.ToLowerInvariant(), frames, scene: scene, output: output);
            ScreenshotHarness.AssertNotBlank(run);
            Assert.DoesNotContain("[Error]", run.Output);
        }
    }
}

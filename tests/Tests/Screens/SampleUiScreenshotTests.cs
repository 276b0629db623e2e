using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>The sample widget window drawn by the real desktop host.</summary>
    [Collection(ParallelScreens.Collection)]
    public class SampleUiScreenshotTests
    {
        readonly ITestOutputHelper output;
        public SampleUiScreenshotTests(ITestOutputHelper output) => this.output = output;

        [SkippableFact]
        public void Sample_widgets_are_drawn()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture("sample-ui", 30, scene: "sample-ui", output: output);
            ScreenshotHarness.AssertNotBlank(run);
            // Panels, texts, the slider and the list give many colours, not a flat background.
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }

        [SkippableFact]
        public void A_tap_on_the_toggle_switches_its_check_off()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            // The check sits at (83, 457) from the bottom-left of the 540 x 960 content.
            var on = ScreenshotHarness.Capture("sample-ui-toggle-on", 20, scene: "sample-ui", output: output);
            var off = ScreenshotHarness.Capture("sample-ui-toggle-off", 20, scene: "sample-ui", output: output,
                script: new[] { "{\"frame\": 5, \"action\": \"click\", \"x\": 83, \"y\": 457}" });
            ScreenshotHarness.AssertNotBlank(on);
            ScreenshotHarness.AssertNotBlank(off);
            Assert.NotEqual(on.Image.Rgb(83, 960 - 457), off.Image.Rgb(83, 960 - 457));
        }
    }
}

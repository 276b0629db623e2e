/*
 * Runs the sample scene in the desktop host, with or without scripted input, and judges the saved
 * pictures by their pixels. The interaction tests capture separate runs of equal length that
 * differ only in their script, so a changed pixel shows the effect of the input. Script
 * coordinates count y from the bottom while picture rows count from the top, so positions are
 * flipped between the two.
 */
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
            // Same 20 frames as the run above; only the click differs.
            var off = ScreenshotHarness.Capture("sample-ui-toggle-off", 20, scene: "sample-ui", output: output,
                script: new[] { "{\"frame\": 5, \"action\": \"click\", \"x\": 83, \"y\": 457}" });
            ScreenshotHarness.AssertNotBlank(on);
            ScreenshotHarness.AssertNotBlank(off);
            // Height 457 from the bottom is row 960 - 457 = 503 from the top, the very spot that
            // was clicked.
            Assert.NotEqual(on.Image.Rgb(83, 960 - 457), off.Image.Rgb(83, 960 - 457));
        }

        [SkippableFact]
        public void A_clicked_text_field_takes_typed_text_backspace_and_enter()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            // The field sits right of the toggle, its middle at (405, 458) from the bottom-left.
            var empty = ScreenshotHarness.Capture("sample-ui-field-empty", 20, scene: "sample-ui", output: output);
            // The click must come before the typing, as it gives the field focus. The later steps
            // erase the z, press Enter and type again.
            var typed = ScreenshotHarness.Capture("sample-ui-field-typed", 20, scene: "sample-ui", output: output, script: new[]
            {
                "{\"frame\": 5, \"action\": \"click\", \"x\": 405, \"y\": 458}",
                "{\"frame\": 8, \"action\": \"type\", \"text\": \"Miaz\"}",
                "{\"frame\": 10, \"action\": \"key\", \"key\": \"Backspace\"}",
                "{\"frame\": 12, \"action\": \"key\", \"key\": \"Enter\"}",
                "{\"frame\": 14, \"action\": \"type\", \"text\": \"!!!\"}",
            });
            // Types without clicking first, so the text should go nowhere.
            var unfocused = ScreenshotHarness.Capture("sample-ui-field-unfocused", 20, scene: "sample-ui", output: output,
                script: new[] { "{\"frame\": 8, \"action\": \"type\", \"text\": \"Mia\"}" });
            foreach (var run in new[] { empty, typed, unfocused }) ScreenshotHarness.AssertNotBlank(run);

            // Counts differing pixels in a 250 x 45 box around the field: its middle, 458 from the
            // bottom, is row 502. Changes elsewhere in the window are not counted.
            int Changed(PngImage a, PngImage b)
            {
                int n = 0;
                for (int y = 480; y < 525; y++)
                    for (int x = 280; x < 530; x++)
                        if (a.Rgb(x, y) != b.Rgb(x, y)) n++;
                return n;
            }
            Assert.True(Changed(empty.Image, typed.Image) > 200, "the typed text does not show in the field");
            // Exact equality can be asked for because Capture runs the host with a fixed step.
            Assert.Equal(0, Changed(empty.Image, unfocused.Image));
        }
    }
}

using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The furniture delivery in the real desktop window (--scene 4): the parcel coming through the
    /// door, the note waiting for a signature with the finger guide, and the note signed with the
    /// accept button up. PNGs land in TestResults/screens/express_*.png.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class ExpressScreenshotTests
    {
        readonly ITestOutputHelper output;
        public ExpressScreenshotTests(ITestOutputHelper output) => this.output = output;

        // The cut-scene lasts 4 s (240 frames); the signature goes across the note's signing box.
        static readonly string[] Signature =
        {
            "{\"frame\": 260, \"action\": \"down\", \"x\": 280, \"y\": 440}",
            "{\"frame\": 264, \"action\": \"move\", \"x\": 300, \"y\": 490}",
            "{\"frame\": 268, \"action\": \"move\", \"x\": 320, \"y\": 430}",
            "{\"frame\": 272, \"action\": \"move\", \"x\": 350, \"y\": 500}",
            "{\"frame\": 276, \"action\": \"move\", \"x\": 370, \"y\": 440}",
            "{\"frame\": 280, \"action\": \"move\", \"x\": 400, \"y\": 480}",
            "{\"frame\": 284, \"action\": \"move\", \"x\": 430, \"y\": 450}",
            "{\"frame\": 288, \"action\": \"move\", \"x\": 470, \"y\": 470}",
            "{\"frame\": 292, \"action\": \"up\", \"x\": 470, \"y\": 470}",
        };

        [SkippableTheory]
        [InlineData("express_door", 70, false)]
        [InlineData("express_arrival", 150, false)]
        [InlineData("express_note", 270, false)]
        [InlineData("express_signed", 300, true)]
        public void A_moment_of_the_delivery_is_drawn(string name, int frames, bool sign)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frames, sign ? Signature : null, scene: "4", output: output);
            ScreenshotHarness.AssertNotBlank(run);
        }
    }
}

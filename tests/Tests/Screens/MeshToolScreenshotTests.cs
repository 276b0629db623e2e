using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>The sculpting tool in the window: the mouse buttons and the keys raise and dig the ground.</summary>
    [Collection(ParallelScreens.Collection)]
    public class MeshToolScreenshotTests
    {
        const string Scene = "sculpt";
        const int Frames = 40;
        readonly ITestOutputHelper output;
        public MeshToolScreenshotTests(ITestOutputHelper output) => this.output = output;

        DesktopRun Run(string name, params string[] script)
        {
            var run = ScreenshotHarness.Capture(name, Frames, script.Length > 0 ? script : null, Scene, output);
            ScreenshotHarness.AssertNotBlank(run);
            return run;
        }

        /// <summary>Pixels that differ between two pictures inside a box (x0, y0 top-left, inclusive-exclusive).</summary>
        static int Changed(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (a.Rgb(x, y) != b.Rgb(x, y)) n++;
            return n;
        }

        [SkippableFact]
        public void Buttons_and_keys_push_and_pull_the_ground_where_the_view_is_aimed()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var flat = Run("sculpt-flat");
            var pushed = Run("sculpt-pushed", "{\"frame\": 10, \"action\": \"hold\", \"x\": 40, \"y\": 40, \"frames\": 15}");
            var pushedByKey = Run("sculpt-pushed-space", "{\"frame\": 10, \"action\": \"key\", \"key\": \"Space\", \"frames\": 15}");
            var pulled = Run("sculpt-pulled", "{\"frame\": 10, \"action\": \"hold\", \"button\": \"right\", \"x\": 40, \"y\": 40, \"frames\": 15}");
            var pulledByKeys = Run("sculpt-pulled-shift-space",
                "{\"frame\": 9, \"action\": \"keydown\", \"key\": \"LeftShift\"}",
                "{\"frame\": 10, \"action\": \"key\", \"key\": \"Space\", \"frames\": 15}");

            // The middle of the picture, where the view's centre meets the ground, changed; the sky did not.
            const int x0 = 170, y0 = 330, x1 = 370, y1 = 630, box = (x1 - x0) * (y1 - y0);
            Assert.True(Changed(flat.Image, pushed.Image, x0, y0, x1, y1) > box / 5, "pushing left the ground flat");
            Assert.True(Changed(flat.Image, pulled.Image, x0, y0, x1, y1) > box / 5, "pulling left the ground flat");
            Assert.True(Changed(pushed.Image, pulled.Image, x0, y0, x1, y1) > box / 5, "a hill and a pit look alike");
            Assert.Equal(0, Changed(flat.Image, pushed.Image, 0, 150, 540, 250));
            // Space does what the left button does, Shift + Space what the right button does.
            Assert.Equal(pushed.Image.Rgba, pushedByKey.Image.Rgba);
            Assert.Equal(pulled.Image.Rgba, pulledByKeys.Image.Rgba);
        }
    }
}

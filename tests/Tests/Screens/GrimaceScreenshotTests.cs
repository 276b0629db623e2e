using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The face-drawing level in the real desktop window (--level 1003): the camera's opening over the
    /// sofa, her sleeping face with the guide, a scribble drawn on it by dragging, and both wake-ups.
    /// PNGs land in TestResults/screens/grimace_*.png.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class GrimaceScreenshotTests
    {
        readonly ITestOutputHelper output;
        public GrimaceScreenshotTests(ITestOutputHelper output) => this.output = output;

        // Her face is under the middle of the 540 x 960 content area once the camera is over it.
        const int FaceX = 270, FaceY = 480;
        // The stop button's centre (origin bottom-left).
        const int StopX = 270, StopY = 75;
        // Drawing may begin about 4.3 s into the level; the first stroke starts here.
        const int DrawFrame = 330;

        /// <summary>Zigzag strokes over her face: each a drag of 12 frames, one after another.</summary>
        static IEnumerable<string> Scribble(int strokes)
        {
            for (int i = 0; i < strokes; i++)
            {
                int frame = DrawFrame + i * 14;
                int dx = i % 2 == 0 ? -1 : 1;
                int y0 = FaceY - 90 + (i % 6) * 30;
                yield return $"{{\"frame\": {frame}, \"action\": \"drag\", \"x\": {FaceX - dx * 110}, \"y\": {y0}, " +
                             $"\"x2\": {FaceX + dx * 110}, \"y2\": {y0 + 40}, \"frames\": 12}}";
            }
        }

        static IEnumerable<string> ScribbleAndStop() =>
            Scribble(6).Append($"{{\"frame\": {DrawFrame + 6 * 14 + 4}, \"action\": \"click\", \"x\": {StopX}, \"y\": {StopY}}}");

        [SkippableTheory]
        [InlineData("grimace_opening", 120, 0)]
        [InlineData("grimace_face", DrawFrame - 10, 0)]
        [InlineData("grimace_drawing", DrawFrame + 5 * 14 + 6, 1)]
        [InlineData("grimace_confused", DrawFrame + 6 * 14 + 4 + 100, 2)]
        [InlineData("grimace_angry", DrawFrame + 24 * 14 + 120, 3)]
        public void A_moment_of_the_face_drawing_level_is_drawn(string name, int frames, int script)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var lines = script switch
            {
                1 => Scribble(6),
                2 => ScribbleAndStop(),
                3 => Scribble(24),
                _ => null,
            };
            var run = ScreenshotHarness.Capture(name, frames, lines, extraArgs: new[] { "--level", "1003" });
            output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
        }
    }
}

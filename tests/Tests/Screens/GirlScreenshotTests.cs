using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The girl from the front, the side and above, beside the outfit's wardrobe icon, in the starting
    /// outfit and three others of other silhouettes (a party dress, a kimono, a bunny onesie): the
    /// desktop host's "girl-views" scene, one picture per outfit.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class GirlScreenshotTests
    {
        readonly ITestOutputHelper output;
        public GirlScreenshotTests(ITestOutputHelper output) => this.output = output;

        [SkippableTheory]
        [InlineData(1001)]
        [InlineData(1003)]
        [InlineData(1012)]
        [InlineData(1018)]
        public void The_girl_is_seen_from_three_sides_beside_her_icon(int outfit)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture($"girl-{outfit}", 12, scene: "girl-views", output: output,
                environment: new Dictionary<string, string> { ["GIRL_OUTFIT"] = outfit.ToString(System.Globalization.CultureInfo.InvariantCulture), ["GIRL_VIEW"] = "sheet" });
            ScreenshotHarness.AssertNotBlank(run);
            Assert.DoesNotContain(run.Output.Split('\n'), l => l.Contains("[Error]"));
            // Every quarter shows something besides its backdrop: the three views and the icon.
            var img = run.Image;
            foreach (var (x0, y0) in new[] { (0, 0), (img.Width / 2, 0), (0, img.Height / 2), (img.Width / 2, img.Height / 2) })
            {
                var seen = new HashSet<uint>();
                for (int y = y0 + 8; y < y0 + img.Height / 2 - 8; y += 6)
                    for (int x = x0 + 8; x < x0 + img.Width / 2 - 8; x += 6)
                        seen.Add(img.Rgb(x, y) & 0xF0F0F0);
                Assert.True(seen.Count >= 12, $"the quarter at ({x0}, {y0}) of outfit {outfit} shows almost nothing ({seen.Count} colours)");
            }
        }
    }
}

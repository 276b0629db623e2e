using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The house windows in the real window: a returning player boots into the house with the home
    /// window, taps the furniture button (the shop over the top view), then buys the bookshelf; or taps
    /// START, and the girl walks to the level's spot before the white fade.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class HouseScreenshotTests
    {
        readonly ITestOutputHelper output;
        public HouseScreenshotTests(ITestOutputHelper output) => this.output = output;

        // A player on day 4 with 350 gold who passed the identity check.
        const string Prefs = "{ \"IsFirst\": {\"string\": \"1\"}, \"Gold\": {\"int\": 350}, \"MAX_UNLOCK_LEVEL\": {\"int\": 1004}," +
                             " \"currlevelId\": {\"int\": 1004}, \"intimacy\": {\"float\": 2.25}, \"USED_SKIN\": {\"int\": 1001}," +
                             " \"skin1001\": {\"string\": \"1\"} }";

        const string LoginEcho = "登录成功";

        // Content pixels (540 x 960, origin bottom-left): the furniture button, the first shop cell and START.
        const string TapFurniture = "{\"frame\": 300, \"action\": \"click\", \"x\": 457, \"y\": 310}";
        const string TapFirstCell = "{\"frame\": 420, \"action\": \"click\", \"x\": 110, \"y\": 239}";
        const string TapStart = "{\"frame\": 300, \"action\": \"click\", \"x\": 270, \"y\": 130}";

        public static IEnumerable<object[]> Screens()
        {
            yield return new object[] { "house-home", 290, new string[0] };
            yield return new object[] { "house-shop", 410, new[] { TapFurniture } };
            // The swap (zoom in, shrink and grow, zoom out) is over some 2.4 s after the tap.
            yield return new object[] { "house-purchase-swap", 470, new[] { TapFurniture, TapFirstCell } };
            yield return new object[] { "house-purchase", 600, new[] { TapFurniture, TapFirstCell } };
            // After START the camera moves for 1 s, the girl walks about 2 s, the camera turns to her for
            // 1 s, then the white fade covers the screen in 0.7 s.
            yield return new object[] { "house-start-walk", 440, new[] { TapStart } };
            yield return new object[] { "house-start-fade", 558, new[] { TapStart } };
        }

        [SkippableTheory]
        [MemberData(nameof(Screens))]
        public void The_house_window_is_drawn(string name, int frames, string[] script)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frames, script.Length > 0 ? script : null, prepareData: data =>
            {
                File.WriteAllText(Path.Combine(data, "prefs.json"), Prefs);
                File.WriteAllText(Path.Combine(data, "RealName.txt"), "True");
            });
            output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            // The start-up echoes the Android side's login answer as an error line; nothing else may log one.
            var errors = run.Output.Split('\n').Where(l => l.Contains("[Error]") && !l.Contains(LoginEcho)).ToList();
            Assert.Empty(errors);
        }
    }
}

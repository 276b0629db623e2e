using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The settings window in the real window: a returning player boots into the house with the home
    /// window and taps the settings button; then switches the music off.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class SettingsScreenshotTests
    {
        readonly ITestOutputHelper output;
        public SettingsScreenshotTests(ITestOutputHelper output) => this.output = output;

        // A player on day 4 with 350 gold who passed the identity check.
        const string Prefs = "{ \"IsFirst\": {\"string\": \"1\"}, \"Gold\": {\"int\": 350}, \"MAX_UNLOCK_LEVEL\": {\"int\": 1004}," +
                             " \"currlevelId\": {\"int\": 1004}, \"intimacy\": {\"float\": 2.25}, \"USED_SKIN\": {\"int\": 1001}," +
                             " \"skin1001\": {\"string\": \"1\"} }";

        const string LoginEcho = "登录成功";

        // Content pixels (540 x 960, origin bottom-left): the settings button, then the music switch row.
        const string TapSettings = "{\"frame\": 300, \"action\": \"click\", \"x\": 482, \"y\": 837}";
        const string TapMusic = "{\"frame\": 340, \"action\": \"click\", \"x\": 270, \"y\": 615}";

        public static IEnumerable<object[]> Screens()
        {
            yield return new object[] { "settings-over-house", 340, new[] { TapSettings } };
            yield return new object[] { "settings-music-off", 380, new[] { TapSettings, TapMusic } };
        }

        [SkippableTheory]
        [MemberData(nameof(Screens))]
        public void The_settings_window_is_drawn_over_the_house(string name, int frames, string[] script)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frames, script, prepareData: data =>
            {
                File.WriteAllText(Path.Combine(data, "prefs.json"), Prefs);
                File.WriteAllText(Path.Combine(data, "RealName.txt"), "True");
            });
            output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            ScreenshotHarness.AssertNotBlank(run);
            var errors = run.Output.Split('\n').Where(l => l.Contains("[Error]") && !l.Contains(LoginEcho)).ToList();
            Assert.Empty(errors);
            // The switch rows sit on the window's light panel in the middle of the screen.
            uint c = run.Image.Rgb(270, 480);
            int r = (int)(c >> 16 & 255), g = (int)(c >> 8 & 255), b = (int)(c & 255);
            Assert.True(r > 200 && g > 200 && b > 200, $"the panel is not drawn at the centre: ({r}, {g}, {b})");
        }
    }
}

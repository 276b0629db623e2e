using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The wardrobe in the real window: a returning player with gold boots into the house, taps the
    /// wardrobe button (the girl walks to the wardrobe, the white fade, the wardrobe with her preview),
    /// then buys the 100-gold outfit.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class OutfitScreenshotTests
    {
        readonly ITestOutputHelper output;
        public OutfitScreenshotTests(ITestOutputHelper output) => this.output = output;

        // A player on day 4 with 350 gold who passed the identity check, wearing the starting outfit.
        const string Prefs = "{ \"IsFirst\": {\"string\": \"1\"}, \"Gold\": {\"int\": 350}, \"MAX_UNLOCK_LEVEL\": {\"int\": 1004}," +
                             " \"currlevelId\": {\"int\": 1004}, \"intimacy\": {\"float\": 2.25}, \"USED_SKIN\": {\"int\": 1001}," +
                             " \"skin1001\": {\"string\": \"1\"} }";

        const string LoginEcho = "登录成功";

        // Content pixels (540 x 960, origin bottom-left): the wardrobe button, then the 100-gold outfit
        // (second row, middle column of the wardrobe's grid).
        const string TapWardrobe = "{\"frame\": 300, \"action\": \"click\", \"x\": 83, \"y\": 310}";
        const string TapCheapOutfit = "{\"frame\": 720, \"action\": \"click\", \"x\": 270, \"y\": 110}";

        public static IEnumerable<object[]> Screens()
        {
            yield return new object[] { "outfit-wardrobe", 700, new[] { TapWardrobe } };
            yield return new object[] { "outfit-bought", 745, new[] { TapWardrobe, TapCheapOutfit } };
        }

        [SkippableTheory]
        [MemberData(nameof(Screens))]
        public void The_wardrobe_is_drawn(string name, int frames, string[] script)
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
        }
    }
}

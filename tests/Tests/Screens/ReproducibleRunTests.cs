using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// Fixed-step runs of the real program repeat: the same data, script and seed give the same
    /// picture to the byte; and a run straight into a level takes the data folder's language.
    /// </summary>
    [Collection(ParallelScreens.Collection)]
    public class ReproducibleRunTests
    {
        readonly ITestOutputHelper output;
        public ReproducibleRunTests(ITestOutputHelper output) => this.output = output;

        // START on the consent panel, then taps about the first level while it plays.
        static readonly string[] Script =
        {
            "{\"frame\": 30, \"action\": \"click\", \"x\": 270, \"y\": 300}",
            "{\"frame\": 600, \"action\": \"click\", \"x\": 150, \"y\": 300}",
            "{\"frame\": 700, \"action\": \"drag\", \"x\": 100, \"y\": 330, \"x2\": 270, \"y2\": 300, \"frames\": 30}",
            "{\"frame\": 900, \"action\": \"click\", \"x\": 270, \"y\": 200}",
        };

        [SkippableFact]
        public void Two_runs_with_one_script_and_seed_give_the_same_picture()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var seed = new[] { "--seed", "7" };
            var first = ScreenshotHarness.Capture("repeat-a", 1100, Script, output: output, extraArgs: seed);
            var second = ScreenshotHarness.Capture("repeat-b", 1100, Script, output: output, extraArgs: seed);
            ScreenshotHarness.AssertNotBlank(first);
            ScreenshotHarness.AssertNotBlank(second);
            Assert.True(File.ReadAllBytes(first.ScreenshotPath).SequenceEqual(File.ReadAllBytes(second.ScreenshotPath)),
                "two runs with the same script and seed drew different pictures");
        }

        [SkippableFact]
        public void A_level_run_takes_the_language_of_the_data_folder()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture("level-chinese", 150, output: output, extraArgs: new[] { "--level", "1001" },
                prepareData: data => File.WriteAllText(Path.Combine(data, "settingasset.json"), "{\"Language\": \"Chinese\"}"));
            ScreenshotHarness.AssertNotBlank(run);
            Assert.Contains("(language Chinese)", run.Output);
        }
    }
}

/*
 * Captures two start-up screens in each of three languages, six cases in all. Screens supplies the
 * language, marker text and frame count, and the test turns the first two into files in the run's
 * data folder before checking that the picture is not blank.
 */
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>The start-up screens in the real window, in English, Chinese and Russian (the longest captions).</summary>
    [Collection(ParallelScreens.Collection)]
    public class StartupScreenshotTests
    {
        readonly ITestOutputHelper output;
        public StartupScreenshotTests(ITestOutputHelper output) => this.output = output;

        public static IEnumerable<object[]> Screens()
        {
            // Russian, for example, yields consent_russian with a null marker at 30 frames and
            // loading_russian with "True" at 100.
            foreach (var language in new[] { "English", "Chinese", "Russian" })
            {
                // A first start shows the consent panel; a passed player sees the bar filling.
                yield return new object[] { "consent_" + language.ToLowerInvariant(), language, null, 30 };
                yield return new object[] { "loading_" + language.ToLowerInvariant(), language, "True", 100 };
            }
        }

        [SkippableTheory]
        [MemberData(nameof(Screens))]
        public void Start_up_screen_is_drawn(string name, string language, string marker, int frames)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture(name, frames, prepareData: data =>
            {
                // English writes no settings file, so that case relies on the program's default
                // language.
                if (language != "English") File.WriteAllText(Path.Combine(data, "settingasset.json"), "{\"Language\": \"" + language + "\"}");
                // A null marker leaves RealName.txt unwritten, which is how the consent cases
                // stand for a first start.
                if (marker != null) File.WriteAllText(Path.Combine(data, "RealName.txt"), marker);
            });
            output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
            if (run.ScreenshotPath != null) output.WriteLine(run.ScreenshotPath);
            ScreenshotHarness.AssertNotBlank(run);
        }
    }
}

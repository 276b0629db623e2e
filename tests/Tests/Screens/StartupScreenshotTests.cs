using System.Globalization;
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>The start-up screens in the real window, in English and in Chinese.</summary>
    public class StartupScreenshotTests
    {
        readonly ITestOutputHelper output;
        public StartupScreenshotTests(ITestOutputHelper output) => this.output = output;

        public static IEnumerable<object[]> Screens()
        {
            foreach (var language in new[] { "English", "Chinese" })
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
            var run = Capture(name, frames, data =>
            {
                if (language != "English") File.WriteAllText(Path.Combine(data, "settingasset.json"), "{\"Language\": \"" + language + "\"}");
                if (marker != null) File.WriteAllText(Path.Combine(data, "RealName.txt"), marker);
            });
            ScreenshotHarness.AssertNotBlank(run);
        }

        /// <summary>Like the harness's capture, with files placed in the data folder before the start.</summary>
        DesktopRun Capture(string name, int frames, Action<string> prepareData)
        {
            Directory.CreateDirectory(ScreenshotHarness.ScreensFolder);
            string png = Path.Combine(ScreenshotHarness.ScreensFolder, name + ".png");
            if (File.Exists(png)) File.Delete(png);
            string data = Path.Combine(Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                prepareData(data);
                var args = new[] { "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png, "--data", data };
                var run = ScreenshotHarness.RunDesktop(args, underXvfb: true);
                if (run.ExitCode != 0 && !run.TimedOut && run.Output.Contains("Xvfb", StringComparison.OrdinalIgnoreCase))
                    run = ScreenshotHarness.RunDesktop(args, underXvfb: true);
                output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
                if (File.Exists(png))
                {
                    run.ScreenshotPath = png;
                    run.Image = PngImage.Load(png);
                    output.WriteLine(png);
                }
                return run;
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}

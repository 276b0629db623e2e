using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The truth-or-dare level in the real desktop window (--level 1007), one PNG per moment of a round:
    /// the opening line, the spinning bottle, the truth/dare panel, the answers, her reaction, the level-won window.
    /// </summary>
    public class TruthDareScreenshotTests
    {
        readonly ITestOutputHelper output;
        public TruthDareScreenshotTests(ITestOutputHelper output) => this.output = output;

        // In the 540 x 960 content: the truth button at (145, 160); the first of three answers at (270, 287).
        const string TapTruth = "{\"frame\": 820, \"action\": \"click\", \"x\": 145, \"y\": 160}";
        const string TapFirstAnswer = "{\"frame\": 1240, \"action\": \"click\", \"x\": 270, \"y\": 287}";

        public static TheoryData<string, int> Moments => new TheoryData<string, int>
        {
            { "truthdare-1-intro", 90 },
            { "truthdare-2-spin", 420 },
            { "truthdare-3-mode", 800 },
            { "truthdare-4-answers", 1200 },
            { "truthdare-5-reaction", 1520 },
            { "truthdare-6-end", 2200 },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_round_of_truth_or_dare(string name, int frame)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = Capture(name, frame, TapTruth + "\n" + TapFirstAnswer + "\n");
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }

        DesktopRun Capture(string name, int frames, string script)
        {
            Directory.CreateDirectory(ScreenshotHarness.ScreensFolder);
            string png = Path.Combine(ScreenshotHarness.ScreensFolder, name + ".png");
            if (File.Exists(png)) File.Delete(png);
            string work = Path.Combine(Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            try
            {
                string file = Path.Combine(work, "script.jsonl");
                File.WriteAllText(file, script);
                var args = new List<string> { "--fixed-step", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                              "--screenshot", png, "--data", Path.Combine(work, "data"), "--level", "1007",
                                              "--script", file };
                var run = ScreenshotHarness.RunDesktop(args, underXvfb: true);
                if (run.ExitCode != 0 && !run.TimedOut && run.Output.Contains("Xvfb", StringComparison.OrdinalIgnoreCase))
                    run = ScreenshotHarness.RunDesktop(args, underXvfb: true);
                output.WriteLine($"desktop exit {run.ExitCode}\n{ScreenshotHarness.Tail(run.Output, 30)}");
                if (File.Exists(png))
                {
                    run.ScreenshotPath = png;
                    run.Image = PngImage.Load(png);
                }
                return run;
            }
            finally
            {
                try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}

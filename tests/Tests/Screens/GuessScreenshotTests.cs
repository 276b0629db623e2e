using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The guessing level in the real desktop window (--level 1001), one PNG per moment of a turn:
    /// the girl at her table, the foods sliding in, a drag, her answer, her reaction, the level-won window.
    /// </summary>
    public class GuessScreenshotTests
    {
        readonly ITestOutputHelper output;
        public GuessScreenshotTests(ITestOutputHelper output) => this.output = output;

        // The left food rests at about (114, 415) of the 540 x 960 content; the plate's drop point is at (270, 452).
        const string DragLeftFoodOntoPlate =
            "{\"frame\": 240, \"action\": \"drag\", \"x\": 114, \"y\": 415, \"x2\": 270, \"y2\": 452, \"frames\": 20}";

        public static TheoryData<string, int, bool> Moments => new TheoryData<string, int, bool>
        {
            { "guess-1-girl", 60, false },
            { "guess-2-foods", 100, false },
            { "guess-3-drag", 252, true },
            { "guess-4-answer", 440, true },
            { "guess-5-reaction", 770, true },
            { "guess-6-end", 1080, true },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_turn_of_the_guessing_level(string name, int frame, bool drag)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = CaptureLevel(name, frame, drag ? DragLeftFoodOntoPlate : null);
            ScreenshotHarness.AssertNotBlank(run);
            Assert.True(run.Image.DistinctColours() >= 8, $"only {run.Image.DistinctColours()} colours");
        }

        /// <summary>Runs the host on level 1001 for the frames and keeps the last one as NAME.png.</summary>
        DesktopRun CaptureLevel(string name, int frames, string scriptLine)
        {
            Directory.CreateDirectory(ScreenshotHarness.ScreensFolder);
            string png = Path.Combine(ScreenshotHarness.ScreensFolder, name + ".png");
            if (File.Exists(png)) File.Delete(png);
            string work = Path.Combine(Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            try
            {
                var args = new List<string> { "--fixed-step", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                              "--screenshot", png, "--data", Path.Combine(work, "data"), "--level", "1001" };
                if (scriptLine != null)
                {
                    string file = Path.Combine(work, "script.jsonl");
                    File.WriteAllText(file, scriptLine + "\n");
                    args.Add("--script");
                    args.Add(file);
                }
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

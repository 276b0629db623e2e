using System.Globalization;
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The secret-kiss level in the real desktop window (--level 1005, a teaching run): the opening
    /// cut-scene, the click hint, a held kiss, the father's look with his view cone, being caught and the
    /// lost window, and a stirred kiss to the won window. PNGs land in TestResults/screens/kiss_*.png.
    /// </summary>
    public class SecretlyKissScreenshotTests
    {
        readonly ITestOutputHelper output;
        public SecretlyKissScreenshotTests(ITestOutputHelper output) => this.output = output;

        // Play begins about 7 s into the run; the finger goes down here, in the middle of the screen.
        const int DownFrame = 480, X = 270, Y = 300;

        static IEnumerable<string> Hold() => new[] { $"{{\"frame\": {DownFrame}, \"action\": \"down\", \"x\": {X}, \"y\": {Y}}}" };

        /// <summary>Down, then the finger moved back and forth every frame (a hard kiss all the way).</summary>
        static IEnumerable<string> Stir()
        {
            yield return $"{{\"frame\": {DownFrame}, \"action\": \"down\", \"x\": {X}, \"y\": {Y}}}";
            for (int f = DownFrame + 1; f < DownFrame + 420; f++)
                yield return $"{{\"frame\": {f}, \"action\": \"move\", \"x\": {X + (f % 2 == 0 ? 30 : -30)}, \"y\": {Y + 40}}}";
        }

        public static TheoryData<string, int, string> Moments() => new TheoryData<string, int, string>
        {
            { "kiss_plot", 150, "" },
            { "kiss_hint", DownFrame - 10, "" },
            { "kiss_holding", DownFrame + 200, "hold" },
            { "kiss_look", 960, "" },
            { "kiss_caught", 1010, "hold" },
            { "kiss_lost", 1230, "hold" },
            { "kiss_hard", DownFrame + 150, "stir" },
            { "kiss_won", DownFrame + 560, "stir" },
        };

        [SkippableTheory]
        [MemberData(nameof(Moments))]
        public void A_moment_of_the_secret_kiss_level_is_drawn(string name, int frames, string input)
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var script = input == "hold" ? Hold() : input == "stir" ? Stir() : null;
            var run = Capture(name, 1005, frames, script);
            ScreenshotHarness.AssertNotBlank(run);
        }

        DesktopRun Capture(string name, int level, int frames, IEnumerable<string> script)
        {
            Directory.CreateDirectory(ScreenshotHarness.ScreensFolder);
            string png = Path.Combine(ScreenshotHarness.ScreensFolder, name + ".png");
            if (File.Exists(png)) File.Delete(png);
            string work = Path.Combine(Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            try
            {
                var args = new List<string>
                {
                    "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png,
                    "--data", Path.Combine(work, "data"), "--level", level.ToString(CultureInfo.InvariantCulture),
                };
                if (script != null)
                {
                    string file = Path.Combine(work, "script.jsonl");
                    File.WriteAllLines(file, script);
                    args.Add("--script");
                    args.Add(file);
                }
                var run = ScreenshotHarness.RunDesktop(args, underXvfb: true);
                if (run.ExitCode != 0 && !run.TimedOut && run.Output.Contains("Xvfb", StringComparison.OrdinalIgnoreCase))
                    run = ScreenshotHarness.RunDesktop(args, underXvfb: true);
                output.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{ScreenshotHarness.Tail(run.Output, 30)}");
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

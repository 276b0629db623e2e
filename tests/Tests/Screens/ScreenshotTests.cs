/*
 * Tests the desktop program in three ways: as a drawn picture, as a process that fails, and
 * through its option parser. The boot test captures frame 120 and is skipped when the harness
 * reports a reason; the exit test needs only a built Desktop.dll, and the parser test has no skip
 * condition.
 */
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>The real desktop window, driven frame by frame under a virtual display.</summary>
    [Collection(ParallelScreens.Collection)]
    public class ScreenshotTests
    {
        readonly ITestOutputHelper output;
        public ScreenshotTests(ITestOutputHelper output) => this.output = output;

        [SkippableFact]
        public void Boot_scene_after_120_frames_is_drawn()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            var run = ScreenshotHarness.Capture("boot", 120, output: output);
            ScreenshotHarness.AssertNotBlank(run);
        }
    }

    /// <summary>How the desktop host fails when it cannot work; no display needed.</summary>
    public class DesktopHostExitTests
    {
        [SkippableFact]
        public void Without_a_display_it_exits_non_zero_with_a_message()
        {
            Skip.If(ScreenshotHarness.FindDesktopDll() == null, "Desktop.dll is not built");
            // The GUID gives each run its own folder. Deleting it in the finally block tolerates
            // IOException, which includes the folder never having been created.
            var data = Path.Combine(Path.GetTempPath(), "nodisplay-" + Guid.NewGuid().ToString("N"));
            try
            {
                var run = ScreenshotHarness.RunDesktop(new[] { "--frames", "1", "--data", data }, underXvfb: false,
                    new Dictionary<string, string> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
                // Checked first, because the exit code of a run that hung would say nothing about
                // a deliberate refusal.
                Assert.False(run.TimedOut);
                Assert.NotEqual(0, run.ExitCode);
                Assert.Contains("No display", run.Output);
            }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        }

        [Theory]
        [InlineData("--frames", "zero")]
        [InlineData("--frames", "-3")]
        [InlineData("--bogus")]
        [InlineData("--screenshot")]
        public void Bad_options_are_refused_before_opening_a_window(params string[] args)
        {
            // Parse is called in-process, so a refusal shows as entries in Errors and not as an
            // exit code.
            var o = Desktop.ShellOptions.Parse(args);
            Assert.NotEmpty(o.Errors);
        }
    }
}

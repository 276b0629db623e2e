using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>What one run of the desktop host left behind.</summary>
    public sealed class DesktopRun
    {
        public int ExitCode;
        public bool TimedOut;
        public string Output = "";
        /// <summary>The saved PNG (null when none was written).</summary>
        public string ScreenshotPath;
        public PngImage Image;
    }

    /// <summary>
    /// Runs the real desktop host (the built Desktop.dll) under a virtual X display with a fixed step and
    /// saves named moments as PNGs under the test output folder (TestResults/screens/NAME.png).
    /// </summary>
    public static class ScreenshotHarness
    {
        public const int TimeoutSeconds = 180;

        static readonly Lazy<string> repoRoot = new(FindRepoRoot);
        static readonly Lazy<string> skipReason = new(FindSkipReason);

        /// <summary>Why screenshots cannot be taken here (null when they can).</summary>
        public static string SkipReason => skipReason.Value;

        public static string ScreensFolder => Path.Combine(AppContext.BaseDirectory, "TestResults", "screens");

        /// <summary>
        /// Runs the host for the given frames and saves the last one as NAME.png. Script lines are pointer
        /// actions (JSON lines, content pixels with origin bottom-left); scene is a --scene value. extraArgs
        /// follow --data (e.g. --level N); prepareData gets the data folder, already made, to write fixture
        /// files into before the run; environment is passed to the host.
        /// </summary>
        public static DesktopRun Capture(string name, int frames, IEnumerable<string> script = null, string scene = null,
                                         ITestOutputHelper output = null, IEnumerable<string> extraArgs = null,
                                         Action<string> prepareData = null, IDictionary<string, string> environment = null)
        {
            Directory.CreateDirectory(ScreensFolder);
            string png = Path.Combine(ScreensFolder, name + ".png");
            if (File.Exists(png)) File.Delete(png);
            string work = Path.Combine(Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            try
            {
                string data = Path.Combine(work, "data");
                if (prepareData != null)
                {
                    Directory.CreateDirectory(data);
                    prepareData(data);
                }
                var args = new List<string> { "--fixed-step", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                                              "--screenshot", png, "--data", data };
                if (extraArgs != null) args.AddRange(extraArgs);
                if (script != null)
                {
                    string file = Path.Combine(work, "script.jsonl");
                    File.WriteAllLines(file, script);
                    args.Add("--script");
                    args.Add(file);
                }
                if (scene != null) { args.Add("--scene"); args.Add(scene); }

                var run = RunDesktop(args, underXvfb: true, environment);
                // Two virtual displays started at once can race for a number; one retry settles it.
                if (run.ExitCode != 0 && !run.TimedOut && run.Output.Contains("Xvfb", StringComparison.OrdinalIgnoreCase))
                    run = RunDesktop(args, underXvfb: true, environment);
                output?.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{Tail(run.Output, 40)}");
                if (File.Exists(png))
                {
                    run.ScreenshotPath = png;
                    run.Image = PngImage.Load(png);
                    output?.WriteLine($"{png}: {run.Image.Width}x{run.Image.Height}, {run.Image.DistinctColours()} sampled colours");
                }
                return run;
            }
            finally
            {
                try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        /// <summary>Asserts a screenshot exists, has the content size and is not one flat colour.</summary>
        public static void AssertNotBlank(DesktopRun run, int width = 540, int height = 960)
        {
            Assert.False(run.TimedOut, "the desktop host timed out:\n" + Tail(run.Output, 40));
            Assert.True(run.ExitCode == 0, $"the desktop host exited with {run.ExitCode}:\n{Tail(run.Output, 40)}");
            Assert.NotNull(run.Image);
            Assert.Equal((width, height), (run.Image.Width, run.Image.Height));
            Assert.True(run.Image.DistinctColours() >= 2 && run.Image.Spread() >= 24,
                $"the screenshot is blank: {run.Image.DistinctColours()} colours, spread {run.Image.Spread()}");
        }

        /// <summary>Starts Desktop.dll with the arguments, optionally under xvfb-run, and waits for it.</summary>
        public static DesktopRun RunDesktop(IEnumerable<string> args, bool underXvfb, IDictionary<string, string> environment = null)
        {
            string dll = FindDesktopDll() ?? throw new FileNotFoundException("Desktop.dll is not built (dotnet build src/Desktop)");
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";

            var psi = new ProcessStartInfo
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(dll),
            };
            if (underXvfb)
            {
                psi.FileName = "xvfb-run";
                foreach (var a in new[] { "-a", "-s", "-screen 0 540x960x24", dotnet }) psi.ArgumentList.Add(a);
            }
            else psi.FileName = dotnet;
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            if (environment != null)
                foreach (var (k, v) in environment)
                {
                    if (v == null) psi.Environment.Remove(k);
                    else psi.Environment[k] = v;
                }

            var text = new StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
            p.Start();
            p.StandardInput.Close();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var run = new DesktopRun();
            if (!p.WaitForExit(TimeoutSeconds * 1000))
            {
                run.TimedOut = true;
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(5000);
            }
            p.WaitForExit();
            run.ExitCode = run.TimedOut ? -1 : p.ExitCode;
            lock (text) run.Output = text.ToString();
            return run;
        }

        public static string FindDesktopDll()
        {
            string root = repoRoot.Value;
            if (root == null) return null;
            string bin = Path.Combine(root, "src", "Desktop", "bin");
            // Same configuration as the tests first (bin/<Configuration>/<tfm>/).
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string config = here.Parent?.Name;
            string tfm = here.Name;
            string same = Path.Combine(bin, config ?? "Debug", tfm, "Desktop.dll");
            if (File.Exists(same)) return same;
            if (!Directory.Exists(bin)) return null;
            return Directory.GetFiles(bin, "Desktop.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        }

        static string FindRepoRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
            return null;
        }

        static string FindSkipReason()
        {
            if (!OperatingSystem.IsLinux()) return "screenshot tests run on Linux under Xvfb only";
            if (!OnPath("xvfb-run") || !OnPath("Xvfb")) return "Xvfb is not installed (apt-get install xvfb xauth); screenshot tests skipped";
            if (!OnPath("xauth")) return "xauth is not installed (needed by xvfb-run); screenshot tests skipped";
            if (FindDesktopDll() == null) return "Desktop.dll is not built; screenshot tests skipped";
            return null;
        }

        static bool OnPath(string exe) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Any(d => File.Exists(Path.Combine(d, exe)));

        public static string Tail(string text, int lines)
        {
            var all = (text ?? "").Split('\n');
            return string.Join("\n", all.Skip(Math.Max(0, all.Length - lines)));
        }
    }
}

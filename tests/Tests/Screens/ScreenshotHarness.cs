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
    /// saves named moments as PNGs under the test output folder (TestResults/screens/NAME.png). A class of
    /// such tests is marked [Collection(ParallelScreens.Collection)]: its cases then run in parallel.
    /// </summary>
    public static class ScreenshotHarness
    {
        /// <summary>Only for a hung host: on a loaded machine a long run of frames legitimately takes minutes.</summary>
        public const int TimeoutSeconds = 900;

        static readonly Lazy<string> skipReason = new(FindSkipReason);

        /// <summary>Why screenshots cannot be taken here (null when they can).</summary>
        public static string SkipReason => skipReason.Value;

        public static string ScreensFolder => Path.Combine(AppContext.BaseDirectory, "TestResults", "screens");

        /// <summary>
        /// Runs the host for the given frames and saves the last one as NAME.png. Script lines are pointer
        /// actions (JSON lines, content pixels with origin bottom-left); scene is a --scene value. extraArgs
        /// follow --data (e.g. --level N); prepareData gets the data folder, already made, to write fixture
        /// files into before the run; environment is passed to the host. A scene named by a word rather than a
        /// build index is a sample scene, shown by the samples program.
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

                bool sample = scene != null && !int.TryParse(scene, out _);
                var run = RunDesktop(args, underXvfb: true, environment, sample ? SamplesProgram : DesktopProgram);
                output?.WriteLine($"desktop exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}\n{Tail(run.Output, 40)}");
                if (File.Exists(png))
                {
                    run.ScreenshotPath = png;
                    run.Image = PngImage.Load(png);
                    output?.WriteLine($"{png}: {run.Image.Width}x{run.Image.Height}, {run.Image.DistinctColours()} sampled colours");
                    WriteContactSheet();
                }
                return run;
            }
            finally
            {
                try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        public const string ContactSheetName = "index.html";

        /// <summary>
        /// Rewrites the contact sheet of every screen saved so far: one HTML page with the PNGs of the
        /// screens folder side by side, grouped by the first word of their names, so the whole game can be
        /// looked at at once.
        /// </summary>
        public static void WriteContactSheet()
        {
            // Screenshot classes run side by side: one sheet written at a time.
            lock (ContactSheetLock) WriteContactSheetNow();
        }

        static readonly object ContactSheetLock = new object();

        static void WriteContactSheetNow()
        {
            var names = Directory.GetFiles(ScreensFolder, "*.png").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToList();
            var html = new StringBuilder();
            html.Append("<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Every screen</title><style>")
                .Append("body{font-family:sans-serif;background:#2b2530;color:#f4eef6;margin:16px}")
                .Append("h2{font-size:16px;margin:18px 0 6px}figure{display:inline-block;margin:4px;text-align:center}")
                .Append("img{width:180px;border:1px solid #554a5c}figcaption{font-size:11px;max-width:180px;word-wrap:break-word}")
                .Append("</style></head><body>\n<h1>Every screen (").Append(names.Count).Append(")</h1>\n");
            string group = null;
            foreach (var n in names)
            {
                string g = n.Split('-', '_', '.')[0];
                if (g != group)
                {
                    group = g;
                    html.Append("<h2>").Append(System.Net.WebUtility.HtmlEncode(g)).Append("</h2>\n");
                }
                string e = System.Net.WebUtility.HtmlEncode(n);
                html.Append("<figure><a href=\"").Append(e).Append("\"><img src=\"").Append(e).Append("\" alt=\"").Append(e)
                    .Append("\"></a><figcaption>").Append(e).Append("</figcaption></figure>\n");
            }
            html.Append("</body></html>\n");
            string tmp = Path.Combine(ScreensFolder, ContactSheetName + "." + Guid.NewGuid().ToString("N") + ".tmp");
            File.WriteAllText(tmp, html.ToString());
            File.Move(tmp, Path.Combine(ScreensFolder, ContactSheetName), true);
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

        /// <summary>The shipping desktop program and the program that shows the sample scenes.</summary>
        public const string DesktopProgram = "Desktop", SamplesProgram = "Samples";

        /// <summary>
        /// Starts the program's dll (Desktop.dll unless named) with the arguments, optionally on a virtual
        /// display of its own, and waits for it.
        /// Runs go in parallel: each display is numbered by the X server itself (-displayfd), so two never
        /// race for one number.
        /// </summary>
        public static DesktopRun RunDesktop(IEnumerable<string> args, bool underXvfb, IDictionary<string, string> environment = null,
                                            string program = DesktopProgram)
        {
            string dll = FindProgramDll(program) ?? throw new FileNotFoundException($"{program}.dll is not built (dotnet build src/{program})");
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";

            var psi = new ProcessStartInfo
            {
                FileName = dotnet,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(dll),
            };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            // Many hosts draw at once: a few raster threads each rather than one per core each.
            psi.Environment["LP_NUM_THREADS"] = "2";
            if (environment != null)
                foreach (var (k, v) in environment)
                {
                    if (v == null) psi.Environment.Remove(k);
                    else psi.Environment[k] = v;
                }

            var run = new DesktopRun();
            using var display = underXvfb ? VirtualDisplay.Start(out run.Output) : null;
            if (underXvfb)
            {
                if (display == null) { run.ExitCode = -1; return run; }
                psi.Environment["DISPLAY"] = display.Name;
                psi.Environment.Remove("WAYLAND_DISPLAY");
            }

            var text = new StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
            p.Start();
            p.StandardInput.Close();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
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

        /// <summary>An Xvfb server of one 540x960 screen, on the first free display number; stopped on dispose.</summary>
        sealed class VirtualDisplay : IDisposable
        {
            readonly Process server;
            public readonly string Name;

            VirtualDisplay(Process server, string name) { this.server = server; Name = name; }

            /// <summary>Starts the server and waits until it is ready; null (with the reason) when it does not start.</summary>
            public static VirtualDisplay Start(out string failure)
            {
                failure = "";
                var psi = new ProcessStartInfo("Xvfb")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    RedirectStandardInput = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "540x960x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var server = new Process { StartInfo = psi };
                var errors = new StringBuilder();
                server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
                server.Start();
                server.StandardInput.Close();
                server.BeginErrorReadLine();
                // The server writes its display number on standard output once it accepts clients.
                var line = server.StandardOutput.ReadLineAsync();
                if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result, out int number))
                    return new VirtualDisplay(server, ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
                try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
                lock (errors) failure = "Xvfb did not start:\n" + errors;
                server.Dispose();
                return null;
            }

            public void Dispose()
            {
                try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } }
                catch (InvalidOperationException) { }
                server.Dispose();
            }
        }

        public static string FindDesktopDll() => FindProgramDll(DesktopProgram);

        /// <summary>The built dll of the program under src/NAME, in the tests' configuration when there is one.</summary>
        public static string FindProgramDll(string program)
        {
            string root = Repo.RootOrNull;
            if (root == null) return null;
            string bin = Path.Combine(root, "src", program, "bin");
            // Same configuration as the tests first (bin/<Configuration>/<tfm>/).
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string config = here.Parent?.Name;
            string tfm = here.Name;
            string same = Path.Combine(bin, config ?? "Debug", tfm, program + ".dll");
            if (File.Exists(same)) return same;
            if (!Directory.Exists(bin)) return null;
            return Directory.GetFiles(bin, program + ".dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        }

        static string FindSkipReason()
        {
            if (!OperatingSystem.IsLinux()) return "screenshot tests run on Linux under Xvfb only";
            if (!OnPath("Xvfb")) return "Xvfb is not installed (apt-get install xvfb); screenshot tests skipped";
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

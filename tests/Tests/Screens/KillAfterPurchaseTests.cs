using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tests.Screens
{
    /// <summary>
    /// The real desktop program is killed with SIGKILL right after the player buys a piece of
    /// furniture; a restart over the same data folder still has the purchase and the gold it cost.
    /// </summary>
    public class KillAfterPurchaseTests
    {
        readonly ITestOutputHelper output;
        public KillAfterPurchaseTests(ITestOutputHelper output) => this.output = output;

        // A player on day 4 with 350 gold, in the house (as the house screenshots).
        const string Store = "{ \"IsFirst\": {\"string\": \"1\"}, \"Gold\": {\"int\": 350}, \"MAX_UNLOCK_LEVEL\": {\"int\": 1004}," +
                             " \"currlevelId\": {\"int\": 1004}, \"intimacy\": {\"float\": 2.25}, \"USED_SKIN\": {\"int\": 1001}," +
                             " \"skin1001\": {\"string\": \"1\"} }";

        // The furniture button, then the first shop cell (content pixels, origin bottom-left).
        static readonly string[] Script =
        {
            "{\"frame\": 300, \"action\": \"click\", \"x\": 457, \"y\": 310}",
            "{\"frame\": 420, \"action\": \"click\", \"x\": 110, \"y\": 239}",
        };

        [SkippableFact]
        public void A_purchase_survives_a_kill_right_after_it()
        {
            Skip.If(ScreenshotHarness.SkipReason != null, ScreenshotHarness.SkipReason);
            string work = Path.Combine(Path.GetTempPath(), "kill-" + Guid.NewGuid().ToString("N"));
            string data = Path.Combine(work, "data");
            Directory.CreateDirectory(data);
            try
            {
                File.WriteAllText(Path.Combine(data, "prefs.json"), Store);
                File.WriteAllText(Path.Combine(data, "RealName.txt"), "True");
                string script = Path.Combine(work, "script.jsonl");
                File.WriteAllLines(script, Script);

                string bought = RunUntilPurchaseThenKill(data, script);
                Assert.NotNull(bought);
                // "Furniture bought: 5:1 for 120 gold"
                var parts = bought.Substring(bought.IndexOf("Furniture bought: ", StringComparison.Ordinal) + 18).Split(' ');
                string key = parts[0];
                int price = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
                AssertStored(data, key, 350 - price);

                // The restart plays on from the same store and keeps the purchase.
                var run = ScreenshotHarness.RunDesktop(new[] { "--fixed-step", "--frames", "200", "--data", data }, underXvfb: true);
                output.WriteLine(ScreenshotHarness.Tail(run.Output, 20));
                Assert.Equal(0, run.ExitCode);
                Assert.DoesNotContain("is unreadable", run.Output);
                AssertStored(data, key, 350 - price);
            }
            finally
            {
                try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        static void AssertStored(string data, string key, int gold)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            var root = doc.RootElement;
            Assert.Equal(gold, root.GetProperty("Gold").GetProperty("int").GetInt32());
            string furniture = root.GetProperty("Furniture_Data").GetProperty("string").GetString();
            using var f = JsonDocument.Parse(furniture);
            Assert.Contains(key, f.RootElement.GetProperty("useData").EnumerateArray().Select(e => e.GetString()));
        }

        /// <summary>Runs the game until it logs the purchase, then SIGKILLs it at once; the purchase line, or null.</summary>
        string RunUntilPurchaseThenKill(string data, string script)
        {
            string dll = ScreenshotHarness.FindDesktopDll();
            var psi = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(dll),
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 540x960x24", "dotnet", dll, "--fixed-step", "--frames", "100000",
                                      "--data", data, "--script", script })
                psi.ArgumentList.Add(a);
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            string line = null;
            using var p = new Process { StartInfo = psi };
            using var seen = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null || !e.Data.Contains("Furniture bought: ", StringComparison.Ordinal) || line != null) return;
                line = e.Data;
                // SIGKILL on Unix: no quit handler, no save at exit.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                seen.Set();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine(e.Data); };
            p.Start();
            p.StandardInput.Close();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            bool bought = seen.Wait(TimeSpan.FromSeconds(ScreenshotHarness.TimeoutSeconds));
            if (!bought) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
            p.WaitForExit();
            output.WriteLine($"purchase line: {line ?? "(none)"}, exit {p.ExitCode}");
            if (bought) Assert.NotEqual(0, p.ExitCode); // killed, not a clean exit
            return line;
        }
    }
}

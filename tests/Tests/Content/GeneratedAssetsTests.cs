/*
 * Runs tools/check_generated.sh in a bash process, once on the repository's own assets and once
 * for each hand-edited copy of them. The script's exit code is the verdict: zero means the JSON
 * matches what the generators make. Both tests go through RunCheck, which returns that code
 * together with the joined output. The log explains a failure on the repository and shows that the
 * right asset was named on an edited copy. bash has to be on the search path for the tests to run.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Tests.Content
{
    /// <summary>The committed JSON assets are what the scripts in tools/ make: the regeneration check
    /// (tools/check_generated.sh) passes on the repository and fails on a copy edited by hand.</summary>
    public class GeneratedAssetsTests
    {
        readonly ITestOutputHelper output;

        public GeneratedAssetsTests(ITestOutputHelper output) => this.output = output;

        [Fact]
        public void CommittedAssetsAreWhatTheGeneratorsMake()
        {
            var (code, log) = RunCheck(Repo.Assets);
            Assert.True(code == 0, log);
        }

        /// <summary>Hand edits of a copy: the file, the text replaced (null: the file is added) and its
        /// replacement (null: the file is deleted).</summary>
        public static TheoryData<string, string, string> HandEdits() => new()
        {
            { "UI/Prefab/GameoverView.template.json", "\"LEVEL FAILED\"", "\"LEVEL LOST\"" },
            { "Entities/TruthDareTree/1001.dialogue.json", "\"hideDelay\": 2.6", "\"hideDelay\": 2.5" },
            { "Map/Place.template.json", "\"layer\": 9", "\"layer\": 8" },
            { "UI/Prefab/HandMadeView.template.json", null, "{ \"name\": \"HandMadeView\" }" },
            { "Map/Place.template.json", "", null },
        };

        [Theory, MemberData(nameof(HandEdits))]
        public void CheckFailsOnAHandEditedCopy(string asset, string was, string now)
        {
            // The GUID gives each row its own folder, so runs at the same time cannot disturb one
            // another or meet leftovers.
            string copy = Path.Combine(Path.GetTempPath(), "generated-check-" + Guid.NewGuid().ToString("N"));
            try
            {
                // Copies just the JSON, at the same relative paths, so an asset name from
                // HandEdits resolves in the copy as it does in the repository.
                foreach (var file in Directory.EnumerateFiles(Repo.Assets, "*.json", SearchOption.AllDirectories))
                {
                    string to = Path.Combine(copy, Path.GetRelativePath(Repo.Assets, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(to));
                    File.Copy(file, to);
                }
                string target = Path.Combine(copy, asset);
                // Deletion is decided first: its row carries an empty text to replace, not null,
                // and would otherwise reach the replace branch.
                if (now == null)
                    File.Delete(target);
                else if (was == null)
                    File.WriteAllText(target, now);
                else
                {
                    string text = File.ReadAllText(target);
                    int at = text.IndexOf(was, StringComparison.Ordinal);
                    // Catches a row whose text has gone out of date with the assets; without it,
                    // index -1 would surface as an unhelpful range exception.
                    Assert.True(at >= 0, $"{was} not in {asset}");
                    File.WriteAllText(target, text.Substring(0, at) + now + text.Substring(at + was.Length));
                }

                var (code, log) = RunCheck(copy);
                Assert.NotEqual(0, code);
                // A non-zero code alone could come from a script that failed to start, so the log
                // must also name the edited asset.
                Assert.Contains(asset, log);
            }
            finally
            {
                // The folder is missing if the copy failed before its first file, and Delete would
                // then throw and hide the real error.
                if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
            }
        }

        (int code, string log) RunCheck(string assets)
        {
            var psi = new ProcessStartInfo("bash")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Repo.Root,
            };
            psi.ArgumentList.Add(Repo.Under("tools", "check_generated.sh"));
            psi.ArgumentList.Add(assets);
            using var p = Process.Start(psi);
            // Standard error is drained in the background while standard output is read; reading
            // them one after the other could deadlock once the script fills the unread pipe.
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string log = stdout + stderr.Result;
            output.WriteLine(log);
            return (p.ExitCode, log);
        }
    }
}

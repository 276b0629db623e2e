/*
 * Runs every scene of SampleList headless and fails on any error it logs. Names turns the list
 * into one test case per scene, and the test finds the scene again by that name, which is why
 * names must be unique.
 */
using Engine;
using Samples;
using TheGame;

namespace Tests.Hosting
{
    /// <summary>The samples program's scenes: each name once, and each builds and runs its first seconds without an error.</summary>
    public class SampleListTests
    {
        public static TheoryData<string> Names()
        {
            var data = new TheoryData<string>();
            foreach (var s in SampleList.All) data.Add(s.Name);
            return data;
        }

        [Fact]
        public void Every_name_is_listed_once()
        {
            // Lower-cased first, so two names that differ only in case count as the same.
            var names = SampleList.All.Select(s => s.Name.ToLowerInvariant()).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
        }

        [Theory]
        [MemberData(nameof(Names))]
        public void The_scene_builds_and_runs_without_errors(string name)
        {
            var errors = new List<string>();
            Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) lock (errors) errors.Add(m); };
            // The language source is static and outlives the host, so it is put back in the
            // finally even when the scene fails.
            var language = Define.LanguageSource;
            Log.AddSink(sink);
            try
            {
                using var host = new HeadlessHost(GameBoot.Configure);
                Desktop.HostedScene.Find(SampleList.All, name).Show();
                host.RunSeconds(3.5f);
                // Checked while the host is still alive, so errors logged during its disposal are
                // not counted.
                lock (errors) Assert.Empty(errors);
            }
            finally
            {
                Log.RemoveSink(sink);
                Define.LanguageSource = language;
            }
        }
    }
}

/*
 * Sets up and tears down the static engine state around one test. The constructor resets the
 * runtime, points the data folders at a uniquely named temp tree and hooks a log sink; Dispose
 * takes all of this down again. In between, a derived test writes fixtures, steps frames and asks
 * for the logged errors or warnings. Runtime, DataFolders, Log and Resources are reached through
 * static calls, so two such tests must not run at the same time.
 */
using Engine;

namespace EngineTests
{
    /// <summary>
    /// A fresh world per test: the runtime reset, data folders in a throw-away temp folder, log lines
    /// captured. Fixture assets are written under <see cref="Shipped"/>.
    /// </summary>
    public abstract class EngineTestBase : IDisposable
    {
        protected readonly string TempRoot;
        protected readonly string Writable;
        protected readonly string Shipped;
        protected readonly List<(LogLevel level, string message)> LogLines = new List<(LogLevel, string)>();
        readonly Action<LogLevel, string> sink;

        protected EngineTestBase()
        {
            Runtime.Reset();
            Tests.TestRandom.Reset();
            TempRoot = Path.Combine(Path.GetTempPath(), "enginetests-" + Guid.NewGuid().ToString("N"));
            Writable = Path.Combine(TempRoot, "data");
            Shipped = Path.Combine(TempRoot, "assets");
            Directory.CreateDirectory(Writable);
            Directory.CreateDirectory(Shipped);
            DataFolders.Configure(Writable, Shipped, Path.Combine(TempRoot, "tmp"));
            // Shares its lock with Lines, so a message logged on another thread cannot change the
            // list during a read.
            sink = (l, m) => { lock (LogLines) LogLines.Add((l, m)); };
            Log.AddSink(sink);
        }

        protected IEnumerable<string> Errors => Lines(LogLevel.Error);
        protected IEnumerable<string> Warnings => Lines(LogLevel.Warning);

        IEnumerable<string> Lines(LogLevel level)
        {
            // ToArray runs the query while the lock is held; a lazy result would walk the list
            // after its release.
            lock (LogLines) return LogLines.Where(l => l.level == level).Select(l => l.message).ToArray();
        }

        /// <summary>Writes a fixture file under the shipped assets folder and makes resources see it.</summary>
        protected string WriteAsset(string relativePath, string text)
        {
            string full = Path.Combine(Shipped, relativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            Resources.Reindex();
            return full;
        }

        protected string WriteAsset(string relativePath, byte[] bytes)
        {
            string full = Path.Combine(Shipped, relativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            Resources.Reindex();
            return full;
        }

        /// <summary>Runs frames of a sixtieth of a second.</summary>
        protected static void Frames(int count = 1)
        {
            for (int i = 0; i < count; i++) Runtime.Step(1f / 60f);
        }

        public virtual void Dispose()
        {
            // Needs the very delegate that was added, which is why the constructor keeps it in a
            // field.
            Log.RemoveSink(sink);
            Runtime.Reset();
            DataFolders.Configure(null, null, null);
            // Best effort: a file still held open must not fail a test that has already run.
            try { Directory.Delete(TempRoot, true); } catch (Exception) { }
        }
    }
}

using Engine;
using TheGame;
using Tests.Levels;

namespace Tests
{
    /// <summary>
    /// The engine's random source in tests: seeded when the test assembly loads, at the start of each game
    /// session and again when a test that replaced it ends, so a test draws the same numbers every run
    /// whatever ran before it.
    /// </summary>
    public static class TestRandom
    {
        public const int Seed = 1;

        public static void Reset() => Rand.Seed(Seed);

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void AtLoad() => Reset();
    }

    /// <summary>Paths of the repository the tests were built in.</summary>
    public static class Repo
    {
        static readonly Lazy<string> root = new(Find);

        /// <summary>The repository root (the folder of Game.slnx), or null when the tests run outside one.</summary>
        public static string RootOrNull => root.Value;

        /// <summary>The repository root; throws when the tests run outside one.</summary>
        public static string Root => root.Value ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);

        /// <summary>The game's content, assets/.</summary>
        public static string Assets => Path.Combine(Root, "assets");

        /// <summary>A path below the repository root.</summary>
        public static string Under(params string[] parts) => Path.Combine(parts.Prepend(Root).ToArray());

        static string Find()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
            return null;
        }
    }

    /// <summary>
    /// The repository's assets linked (not copied) into a temporary folder, with the level templates
    /// "Map/..." of every kind but the real ones replaced by a stand-in template: for tests of one piece
    /// of the flow that need a level object but not its play. Deleted on dispose.
    /// </summary>
    public sealed class StandInAssets : IDisposable
    {
        readonly string root;

        /// <summary>The assets folder to ship.</summary>
        public readonly string Folder;

        /// <param name="standIn">the stand-in template, below tests/Tests/Game/Fixtures</param>
        /// <param name="realKinds">level kinds (names of <see cref="Define.mapName"/>) that keep their real template</param>
        public StandInAssets(string standIn, params string[] realKinds)
        {
            root = Path.Combine(Path.GetTempPath(), "standin-" + Guid.NewGuid().ToString("N"));
            Folder = Path.Combine(root, "assets");
            Directory.CreateDirectory(Folder);
            foreach (var entry in Directory.EnumerateFileSystemEntries(Repo.Assets))
                if (Path.GetFileName(entry) != "Map") Link(entry, Path.Combine(Folder, Path.GetFileName(entry)));

            string map = Path.Combine(Folder, "Map");
            Directory.CreateDirectory(map);
            const string suffix = ".template.json";
            foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(Repo.Assets, "Map")))
            {
                string name = Path.GetFileName(entry);
                if (name.EndsWith(suffix, StringComparison.Ordinal) && !realKinds.Contains(name[..^suffix.Length])) continue;
                Link(entry, Path.Combine(map, name));
            }
            string fixture = Repo.Under("tests", "Tests", "Game", "Fixtures", standIn);
            foreach (var kind in Define.mapName.Where(n => n.Length > 0 && !realKinds.Contains(n)))
                File.CreateSymbolicLink(Path.Combine(map, kind + suffix), fixture);
        }

        static void Link(string target, string link)
        {
            if (Directory.Exists(target)) Directory.CreateSymbolicLink(link, target);
            else File.CreateSymbolicLink(link, target);
        }

        public void Dispose()
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// One run of the real game in the headless host, as a player meets it: the game's boot over the
    /// repository's assets (or a given assets folder), the marker file of the real-name check, the log
    /// captured, and the network as the test sets it. Level fixtures derive from it.
    /// </summary>
    public abstract class GameSession : IDisposable
    {
        /// <summary>
        /// The one error line a launch logs by design: the platform's login answer, which the start-up
        /// writes on the error channel. <see cref="Errors"/> leaves it out.
        /// </summary>
        public const string StartupLine = ApplicationScene.LogPrefix + RealNameService.LoginSucceeded;

        public HeadlessHost Host { get; private set; }
        /// <summary>The player's verbs on this session's host.</summary>
        public LevelPlayer Player { get; private set; }
        /// <summary>Every log line with its game time, oldest first (lock it to read).</summary>
        public readonly List<(LogLevel level, string text, float at)> Logged = new List<(LogLevel, string, float)>();
        /// <summary>What the network-reachability query answers; null leaves the default answer.</summary>
        protected Reachability? Network;

        readonly string shipped;
        readonly Action<LogLevel, string> sink;
        readonly Func<Reachability> previousReachability = Application.ReachabilitySource;

        /// <param name="network">the reachability the game sees; null keeps the default</param>
        /// <param name="shipped">the shipped assets folder; null for the repository's assets</param>
        protected GameSession(Reachability? network = null, string shipped = null)
        {
            Network = network;
            TestRandom.Reset();
            this.shipped = shipped ?? Repo.Assets;
            sink = (l, t) => { lock (Logged) Logged.Add((l, t, Time.Elapsed)); };
            Log.AddSink(sink);
            Application.ReachabilitySource = () => Network ?? previousReachability();
            Host = new HeadlessHost(GameBoot.Configure, this.shipped);
            Player = new LevelPlayer(Host);
        }

        protected string MarkerPath => Path.Combine(Host.WritableFolder, ApplicationScene.MarkerFileName);

        /// <summary>Writes the real-name marker file (null: no file).</summary>
        protected void WriteMarker(string content)
        {
            if (content != null) File.WriteAllText(MarkerPath, content);
            else if (File.Exists(MarkerPath)) File.Delete(MarkerPath);
        }

        /// <summary>Loads the application scene and runs its first frame.</summary>
        protected void Launch()
        {
            GameBoot.Start();
            Host.Step();
        }

        /// <summary>A player who passed the real-name check launches the game (a new player goes straight into the first level).</summary>
        protected void LaunchPassed()
        {
            WriteMarker("True");
            Launch();
        }

        /// <summary>
        /// The game closed and a new run over the same assets: a fresh host (empty data folder) and an
        /// empty log.
        /// </summary>
        protected void Restart()
        {
            Host.Dispose();
            lock (Logged) Logged.Clear();
            Host = new HeadlessHost(GameBoot.Configure, shipped);
            Player = new LevelPlayer(Host);
        }

        /// <summary>The error lines logged so far, but the launch's expected <see cref="StartupLine"/>.</summary>
        public List<string> Errors()
        {
            lock (Logged) return Logged.Where(l => l.level == LogLevel.Error && l.text != StartupLine).Select(l => l.text).ToList();
        }

        /// <summary>How often exactly this line was logged.</summary>
        public int Count(string line)
        {
            lock (Logged) return Logged.Count(l => l.text == line);
        }

        public virtual void Dispose()
        {
            Host.Dispose();
            Log.RemoveSink(sink);
            Application.ReachabilitySource = previousReachability;
            TestRandom.Reset();
        }
    }
}

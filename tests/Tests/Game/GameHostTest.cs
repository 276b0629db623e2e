using Engine;
using TheGame;

namespace Tests.GameFlow
{
    /// <summary>Stands in for every level template in the flow tests; counts what the flow does to it.</summary>
    public class FixtureLevel : MapBase
    {
        public static readonly List<FixtureLevel> Built = new List<FixtureLevel>();
        public int Starts, Clears;

        protected override void CreateHook()
        {
            base.CreateHook();
            Built.Add(this);
        }

        public override void OnStart()
        {
            base.OnStart();
            Starts++;
        }

        public override void Clear() => Clears++;
    }

    /// <summary>
    /// The real game booted in the headless host over the real assets, with the fixture level as every
    /// "Map/..." template. Network reachability and the web opener are replaced and restored.
    /// </summary>
    public abstract class GameHostTest : IDisposable
    {
        protected HeadlessHost Host;
        protected readonly string ShippedRoot;
        protected readonly List<(LogLevel level, string text, float at)> Logged = new List<(LogLevel, string, float)>();
        protected readonly List<string> Opened = new List<string>();
        protected bool Online = true;
        readonly Action<LogLevel, string> sink;
        readonly Func<Reachability> previousReachability = Application.ReachabilitySource;
        readonly Func<string, bool> previousOpener = WebPage.Opener;

        static readonly Lazy<string> repoRoot = new(() =>
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        });

        protected GameHostTest()
        {
            FixtureLevel.Built.Clear();
            ShippedRoot = Path.Combine(Path.GetTempPath(), "gameflow-" + Guid.NewGuid().ToString("N"));
            string shipped = MirrorAssets(ShippedRoot);
            sink = (l, t) => { lock (Logged) Logged.Add((l, t, Time.Elapsed)); };
            Log.AddSink(sink);
            Application.ReachabilitySource = () => Online ? Reachability.Reachable : Reachability.NotReachable;
            WebPage.Opener = url => { Opened.Add(url); return true; };
            Host = new HeadlessHost(GameBoot.Configure, shipped);
        }

        /// <summary>The repository's assets (linked, not copied) with every level template replaced by the fixture.</summary>
        static string MirrorAssets(string root)
        {
            string assets = Path.Combine(repoRoot.Value, "assets");
            string dir = Path.Combine(root, "assets");
            Directory.CreateDirectory(dir);
            foreach (var entry in Directory.EnumerateFileSystemEntries(assets))
            {
                string name = Path.GetFileName(entry);
                if (name == "Map") continue;
                string link = Path.Combine(dir, name);
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
                else File.CreateSymbolicLink(link, entry);
            }
            string map = Path.Combine(dir, "Map");
            Directory.CreateDirectory(map);
            string fixture = Path.Combine(repoRoot.Value, "tests", "Tests", "Game", "Fixtures", "Level.template.json");
            foreach (var level in Define.mapName.Where(n => n.Length > 0))
                File.CreateSymbolicLink(Path.Combine(map, level + ".template.json"), fixture);
            return dir;
        }

        protected string MarkerPath => Path.Combine(Host.WritableFolder, ApplicationScene.MarkerFileName);

        /// <summary>Writes the marker file (null: no file).</summary>
        protected void WriteMarker(string content)
        {
            if (content != null) File.WriteAllText(MarkerPath, content);
            else if (File.Exists(MarkerPath)) File.Delete(MarkerPath);
        }

        /// <summary>A player who has played before (highest level above the first).</summary>
        protected static void ReturningPlayer(int maxLevel = 1005)
        {
            var user = UserData.Single;
            user.currLevel = maxLevel;
        }

        /// <summary>Loads the first scene and runs its first frame.</summary>
        protected void Boot()
        {
            GameBoot.Start();
            Host.Step();
        }

        protected float? TimeOf(string line)
        {
            lock (Logged)
                foreach (var l in Logged)
                    if (l.text == line) return l.at;
            return null;
        }

        protected int Count(string line)
        {
            lock (Logged) return Logged.Count(l => l.text == line);
        }

        protected int Launches => Count(API.LaunchLogLine);

        protected bool Exists(string name) => SceneObject.FindByName(name) != null;

        public virtual void Dispose()
        {
            Host.Dispose();
            Log.RemoveSink(sink);
            Application.ReachabilitySource = previousReachability;
            WebPage.Opener = previousOpener;
            FixtureLevel.Built.Clear();
            try { Directory.Delete(ShippedRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

using Engine;
using TheGame;

namespace Bench
{
    /// <summary>
    /// The real game booted in the headless host over the repository's assets, with throw-away data
    /// folders: a returning player launched into the house, or a new player launched into the first
    /// level (a guessing level) the way the launch flow does. Shared by the headless and drawn benchmarks.
    /// </summary>
    public sealed class GameWorld : IDisposable
    {
        public enum Place { House, Level }

        public readonly HeadlessHost Host;
        readonly Func<Reachability> previousReachability = Application.ReachabilitySource;
        readonly bool previousToConsole = Log.ToConsole;

        GameWorld(HeadlessHost host) => Host = host;

        /// <summary>Boots into the place and runs two more seconds so the entrance tweens have settled; null when it did not arrive.</summary>
        public static GameWorld Boot(Place place)
        {
            Log.ToConsole = false;
            Application.ReachabilitySource = () => Reachability.Reachable;
            var world = new GameWorld(new HeadlessHost(GameBoot.Configure, AssetsFolder()));
            var host = world.Host;
            // The real-name marker skips the consent panel.
            File.WriteAllText(Path.Combine(host.WritableFolder, ApplicationScene.MarkerFileName), "True");
            if (place == Place.House) UserData.Single.currLevel = 1005;
            GameBoot.Start();
            host.Step();
            bool arrived = place == Place.House
                ? host.RunUntil(() => SceneManager.ActiveSceneIndex == (int)API.Scene.HomeScene && Home.Ins != null, 10f)
                : host.RunUntil(() => MapBase.ins is Guess g && g.currLevelTemplete != null, 10f);
            if (!arrived)
            {
                Console.Error.WriteLine($"GameWorld: the {place} did not load");
                world.Dispose();
                return null;
            }
            host.RunSeconds(2f);
            return world;
        }

        /// <summary>The places the frame benchmarks visit: the house, then the first level of each kind by its number (Bubbles: a developer run over level 1010).</summary>
        public static readonly (string name, int level, bool bubbles)[] Places =
        {
            ("House", 0, false),
            ("Guess", 1001, false), ("Place", 1002, false), ("Grimace", 1003, false), ("CuttSugar", 1004, false),
            ("SecretlyKiss", 1005, false), ("GuessTheAction", 1006, false), ("TruthDare", 1007, false),
            ("Trade", 1008, false), ("Shake", 1009, false), ("Slap", 1010, false), ("Bubbles", 1010, true),
        };

        /// <summary>Boots one of <see cref="Places"/> by its name; null when it does not start.</summary>
        public static GameWorld BootPlace(string place)
        {
            var (name, level, bubbles) = Array.Find(Places, p => p.name == place);
            if (name is null) throw new ArgumentException("no place " + place);
            return level == 0 ? Boot(Place.House) : BootLevel(level, bubbles);
        }

        /// <summary>
        /// Plays a level at once through the level flow (as the desktop host's --level does), the bubble-wrap
        /// kind when asked, and runs until it is up plus two seconds; null when it did not arrive.
        /// </summary>
        public static GameWorld BootLevel(int level, bool bubbles = false)
        {
            Log.ToConsole = false;
            Application.ReachabilitySource = () => Reachability.Reachable;
            var world = new GameWorld(new HeadlessHost(() => GameBoot.StartAtLevel(level, bubbles), AssetsFolder()));
            var host = world.Host;
            host.Step();
            if (!host.RunUntil(() => MapBase.ins != null && MapBase.ins.cfgLevel == level, 10f))
            {
                Console.Error.WriteLine($"GameWorld: level {level} did not load");
                world.Dispose();
                return null;
            }
            host.RunSeconds(2f);
            return world;
        }

        /// <summary>One game frame of a sixtieth of a second (the host's fixed clock moves with it).</summary>
        public void Step() => Host.Step();

        static string AssetsFolder()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return Path.Combine(d.FullName, "assets");
            throw new InvalidOperationException("repository root not found from " + AppContext.BaseDirectory);
        }

        public void Dispose()
        {
            Host.Dispose();
            Application.ReachabilitySource = previousReachability;
            Log.ToConsole = previousToConsole;
        }
    }
}

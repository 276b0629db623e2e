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
    public abstract class GameHostTest : GameSession
    {
        protected readonly string ShippedRoot;
        protected readonly List<string> Opened = new List<string>();
        readonly StandInAssets standIns;
        readonly Func<string, bool> previousOpener = WebPage.Opener;

        protected GameHostTest() : this(new StandInAssets("Level.template.json")) { }

        GameHostTest(StandInAssets assets) : base(Reachability.Reachable, assets.Folder)
        {
            standIns = assets;
            ShippedRoot = assets.Folder;
            FixtureLevel.Built.Clear();
            WebPage.Opener = url => { Opened.Add(url); return true; };
        }

        /// <summary>Whether the network answers as reachable.</summary>
        protected bool Online
        {
            get => Network != Reachability.NotReachable;
            set => Network = value ? Reachability.Reachable : Reachability.NotReachable;
        }

        /// <summary>A player who has played before (highest level above the first).</summary>
        protected static void ReturningPlayer(int maxLevel = 1005)
        {
            var user = UserData.Single;
            user.currLevel = maxLevel;
        }

        /// <summary>Loads the first scene and runs its first frame.</summary>
        protected void Boot() => Launch();

        protected float? TimeOf(string line)
        {
            lock (Logged)
                foreach (var l in Logged)
                    if (l.text == line) return l.at;
            return null;
        }

        protected int Launches => Count(API.LaunchLogLine);

        protected bool Exists(string name) => SceneObject.FindByName(name) != null;

        public override void Dispose()
        {
            base.Dispose();
            WebPage.Opener = previousOpener;
            FixtureLevel.Built.Clear();
            standIns.Dispose();
        }
    }
}

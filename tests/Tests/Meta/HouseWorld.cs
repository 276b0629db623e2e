using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;
using Tests.Windows;

namespace Tests.Meta
{
    /// <summary>
    /// The house under the headless host: the persistent object, the real house scene (1) loaded and
    /// awake, an empty delivery scene and a game scene with a counting level object, a player at a
    /// given level and gold, and the log captured.
    /// </summary>
    public sealed class HouseWorld : IDisposable
    {
        public const string NoMoney = "Not enough money.";

        public readonly HeadlessHost Host;
        public readonly List<(LogLevel level, string text)> Logged = new List<(LogLevel, string)>();
        readonly Action<LogLevel, string> sink;

        public HouseWorld(int gold = 0, int level = 1004)
        {
            Host = new HeadlessHost();
            sink = (l, t) => { lock (Logged) Logged.Add((l, t)); };
            Log.AddSink(sink);
            var persistent = new SceneObject("Persistence");
            persistent.AddComponent<Persistence>();
            SceneManager.Register(1, "House", () => Resources.LoadScene("Scenes/House"));
            SceneManager.Register(2, "Game", () =>
            {
                var o = new SceneObject("Level");
                o.AddComponent<CountingLevel>().cfgLevel = 1001;
                return new[] { o };
            });
            SceneManager.Register(4, "Express", () => Array.Empty<SceneObject>());
            var user = UserData.Single;
            user.currLevel = level;
            user.gold = gold;
            SceneManager.LoadNow(1);
            Host.Step();
        }

        public UserData User => UserData.Single;

        public Home Home => Home.Ins;

        /// <summary>Whether window T is registered and shown.</summary>
        public static bool Shown<T>() where T : BaseView
        {
            var w = UiHandle.GetWindow<T>();
            return w != null && EngineObject.IsAlive(w) && w.SceneObject.ActiveInHierarchy;
        }

        /// <summary>Whether window T was asked for: registered, or asked for while it has no template yet.</summary>
        public bool Opened<T>() where T : BaseView =>
            UiHandle.GetWindow<T>() != null || LoggedText("can't find the asset [UI/Prefab/" + typeof(T).Name + "]");

        public bool LoggedText(string text)
        {
            lock (Logged) return Logged.Any(e => e.text == text);
        }

        public IEnumerable<string> Errors()
        {
            lock (Logged) return Logged.Where(e => e.level == LogLevel.Error).Select(e => e.text).ToList();
        }

        /// <summary>The toasts shown so far (texts of the live toast objects).</summary>
        public static List<string> Toasts() =>
            SceneObject.FindComponents<MessageBox>(includeInactive: true).Select(m => m.message).ToList();

        public void Dispose()
        {
            Log.RemoveSink(sink);
            Host.Dispose();
        }
    }
}

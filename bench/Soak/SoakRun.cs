using System.Numerics;
using Engine;
using Engine.UI;
using TheGame;

namespace Soak
{
    /// <summary>What one soak run saw.</summary>
    public sealed class SoakReport
    {
        public int Seed;
        public double SimulatedSeconds;
        public long Frames, Taps, ButtonTaps, Holds, Drags, Restarts;
        public int Exceptions, ErrorLines, StuckStates, HighestLevel;
        public readonly List<string> FirstProblems = new List<string>();
        /// <summary>Managed heap after a full collection, once per simulated hour (and at the end).</summary>
        public readonly List<long> MemoryAfterCollection = new List<long>();

        public string Summary() =>
            $"seed {Seed}: {SimulatedSeconds / 3600:0.00} h simulated, {Frames} frames, {Taps} taps ({ButtonTaps} on buttons), " +
            $"{Holds} holds, {Drags} drags, {Restarts} restarts, highest level {HighestLevel}, exceptions {Exceptions}, " +
            $"error lines {ErrorLines}, stuck states {StuckStates}, memory after full GC (KB) " +
            string.Join(" ", MemoryAfterCollection.Select(m => (m / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Boots the real game headless over the repository's assets as a new player and feeds it random
    /// input from a seed: taps anywhere, taps on the buttons that can be hit now, holds and drags. It
    /// counts exceptions, error lines and stuck states (nothing to tap, no level running and no delivery
    /// note to sign for 60 simulated seconds), and samples memory after full collections. A quit (the
    /// consent panel's close button) restarts the game over the same store, as a player reopening it would.
    /// </summary>
    public sealed class SoakRun
    {
        public const float StuckSeconds = 60f;
        // The launch echoes the Android side's login answer as an error line; it is no fault.
        const string LoginEcho = "登录成功";

        readonly int seed;
        readonly Random rng;
        readonly string assets;
        readonly SoakReport report = new SoakReport();
        HeadlessHost host;
        float idleSeconds;
        bool stuck;
        long earlierFrames;
        int problemLines;

        /// <summary>When set, gets a line on the game's state every 30 simulated seconds.</summary>
        public Action<string> Trace;

        public SoakRun(int seed, string assetsFolder = null)
        {
            this.seed = seed;
            rng = new Random(seed);
            assets = assetsFolder ?? AssetsFolder();
            report.Seed = seed;
        }

        public SoakReport Run(double simulatedSeconds)
        {
            var previousReachability = Application.ReachabilitySource;
            var previousOpener = WebPage.Opener;
            // Web pages (the agreement, the policy) would open the system browser.
            WebPage.Opener = _ => true;
            bool previousConsole = Log.ToConsole;
            Log.ToConsole = false;
            Application.ReachabilitySource = () => Reachability.Reachable;
            Action<LogLevel, string> sink = OnLog;
            Log.AddSink(sink);
            try
            {
                Boot(null);
                double nextSample = 3600;
                while (report.SimulatedSeconds < simulatedSeconds)
                {
                    Act();
                    Tick();
                    Wait(rng.Next(0, 90));
                    if (Runtime.QuitRequested) Restart();
                    if (report.SimulatedSeconds >= nextSample)
                    {
                        SampleMemory();
                        nextSample += 3600;
                    }
                }
                SampleMemory();
            }
            finally
            {
                Log.RemoveSink(sink);
                host?.Dispose();
                host = null;
                Application.ReachabilitySource = previousReachability;
                WebPage.Opener = previousOpener;
                Log.ToConsole = previousConsole;
            }
            return report;
        }

        void Boot(string store)
        {
            host = new HeadlessHost(GameBoot.Configure, assets);
            Rand.Seed(seed + (int)report.Restarts);
            if (store != null) File.WriteAllText(Prefs.FilePath, store);
            GameBoot.Start();
            Step(1);
        }

        void Restart()
        {
            report.Restarts++;
            earlierFrames += host.Frames;
            // The store as a quit leaves it on disk.
            string store = File.Exists(Prefs.FilePath) ? File.ReadAllText(Prefs.FilePath) : null;
            host.Dispose();
            Boot(store);
        }

        void SampleMemory()
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
            report.MemoryAfterCollection.Add(GC.GetTotalMemory(true));
        }

        void OnLog(LogLevel level, string text)
        {
            if (level != LogLevel.Error || text.Contains(LoginEcho, StringComparison.Ordinal)) return;
            report.ErrorLines++;
            if (text.Contains("Exception", StringComparison.Ordinal)) report.Exceptions++;
            Problem($"t={report.SimulatedSeconds:0.0}s error: {text}");
        }

        void Problem(string text)
        {
            if (problemLines++ < 20) report.FirstProblems.Add(text.Length > 2000 ? text.Substring(0, 2000) : text);
        }

        // ---- input ----

        Vector2 RandomPoint() => new Vector2(rng.Next(0, Screen.Width), rng.Next(0, Screen.Height));

        void Act()
        {
            int roll = rng.Next(100);
            if (roll < 50 && TryTapButton()) return;
            if (roll < 75) { host.Click(RandomPoint()); report.Taps++; return; }
            if (roll < 88)
            {
                var p = RandomPoint();
                // Mostly short presses; some long holds, as a kiss or a slow carve needs.
                float seconds = rng.Next(3) > 0 ? 0.2f + (float)rng.NextDouble() * 1.8f : 2f + (float)rng.NextDouble() * 8f;
                host.Hold(p.X, p.Y, seconds);
                report.Holds++;
                return;
            }
            int frames = rng.Next(5, 40);
            // Half the drags go from one thing in the 3D view to another (a food onto a plate).
            var things = ColliderPoints();
            if (things.Count > 0 && rng.Next(2) == 0)
                host.Drag(things[rng.Next(things.Count)], rng.Next(3) > 0 ? things[rng.Next(things.Count)] : RandomPoint(), frames);
            else host.Drag(RandomPoint(), RandomPoint(), frames);
            report.Drags++;
        }

        readonly List<Vector2> targets = new List<Vector2>();
        readonly List<Vector2> things = new List<Vector2>();

        /// <summary>The screen points of the active colliders in front of the main camera.</summary>
        List<Vector2> ColliderPoints()
        {
            things.Clear();
            var cam = Camera.Main;
            if (cam == null) return things;
            foreach (var c in SceneObject.FindComponents<Collider>())
            {
                if (!c.IsActiveAndEnabled) continue;
                var p = cam.WorldToScreenPoint(c.Bounds.Center);
                if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X >= Screen.Width || p.Y >= Screen.Height) continue;
                things.Add(new Vector2(p.X, p.Y));
            }
            return things;
        }

        /// <summary>The centres of the UI objects with a click handler that a press there would reach now.</summary>
        List<Vector2> HittableTargets()
        {
            targets.Clear();
            foreach (var c in SceneObject.FindComponents<IPointerClick>())
            {
                if (c is not Component comp || !comp.SceneObject.ActiveInHierarchy) continue;
                if (c is Selectable s && !s.IsInteractable()) continue;
                var rt = comp.SceneObject.GetComponent<RectTransform>();
                if (rt == null) continue;
                var p = rt.ScreenCenter();
                if (p.X < 0 || p.Y < 0 || p.X >= Screen.Width || p.Y >= Screen.Height) continue;
                var hit = EventSystem.Raycast(p);
                if (hit.Object != null && hit.Object.Transform.IsChildOf(comp.Transform)) targets.Add(p);
            }
            return targets;
        }

        bool TryTapButton()
        {
            var list = HittableTargets();
            if (list.Count == 0) return false;
            host.Click(list[rng.Next(list.Count)]);
            report.Taps++;
            report.ButtonTaps++;
            return true;
        }

        // ---- time ----

        void Wait(int frames)
        {
            for (int i = 0; i < frames; i++) Step(1);
        }

        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                try { host.Step(); }
                catch (Exception e)
                {
                    report.Exceptions++;
                    Problem($"t={report.SimulatedSeconds:0.0}s thrown out of the frame: {e}");
                }
                Tick();
            }
        }

        /// <summary>Takes the frames run so far into the counters and watches for a stuck state once a second.</summary>
        void Tick()
        {
            long before = report.Frames;
            report.Frames = earlierFrames + host.Frames;
            report.SimulatedSeconds = report.Frames * (double)HeadlessHost.FixedDelta;
            if (report.Frames / 60 == before / 60) return;
            int level = Prefs.GetInt("MAX_UNLOCK_LEVEL", 0);
            if (level > report.HighestLevel) report.HighestLevel = level;
            bool levelRunning = EngineObject.IsAlive(MapBase.ins) && MapBase.ins.SceneObject.ActiveInHierarchy;
            if (Trace != null && report.Frames / 1800 != before / 1800)
                Trace($"t={report.SimulatedSeconds:0}s scene {SceneManager.ActiveSceneIndex} level {Prefs.GetInt("currlevelId", 0)} " +
                      $"map {(levelRunning ? MapBase.ins.GetType().Name : "-")} targets {HittableTargets().Count} gold {Prefs.GetInt("Gold", 0)} " +
                      $"time scale {Time.Scale} windows {OpenWindows()}");
            // The delivery note takes a signing stroke anywhere on it and has no button until it is signed.
            bool noteToSign = EngineObject.IsAlive(Express.ins) && Express.ins.SceneObject.ActiveInHierarchy && !Express.ins.isShowBtn;
            if (levelRunning || noteToSign || HittableTargets().Count > 0) { idleSeconds = 0; stuck = false; return; }
            idleSeconds += (report.Frames / 60 - before / 60);
            // One stuck state per stretch of being stuck, however long it lasts.
            if (idleSeconds >= StuckSeconds && !stuck)
            {
                stuck = true;
                report.StuckStates++;
                Problem($"t={report.SimulatedSeconds:0.0}s stuck: nothing to tap and no level running for {StuckSeconds} s " +
                        $"(scene {SceneManager.ActiveSceneIndex}, level {Prefs.GetInt("currlevelId", 0)}, windows {OpenWindows()})");
            }
        }

        static string OpenWindows() =>
            string.Join(",", MiniFramework.UiHandle.Views.Where(v => EngineObject.IsAlive(v) && v.SceneObject.ActiveInHierarchy).Select(v => v.GetType().Name));

        public static string AssetsFolder()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return Path.Combine(d.FullName, "assets");
            throw new InvalidOperationException("repository root not found from " + AppContext.BaseDirectory);
        }
    }
}

namespace Engine
{
    /// <summary>A loaded scene: its build index and top-level objects in order.</summary>
    public sealed class Scene
    {
        readonly List<SceneObject> roots = new List<SceneObject>();
        public int BuildIndex { get; }
        public string Name { get; }
        public bool IsLoaded { get; internal set; } = true;

        internal Scene(int buildIndex, string name)
        {
            BuildIndex = buildIndex;
            Name = name;
        }

        public IReadOnlyList<SceneObject> Roots => roots;
        // Membership by set, so adding and testing roots stays constant-time in large scenes.
        readonly HashSet<SceneObject> rootSet = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        internal void AddRoot(SceneObject o) { if (rootSet.Add(o)) roots.Add(o); }
        internal void RemoveRoot(SceneObject o) { if (rootSet.Remove(o)) roots.Remove(o); }
        internal bool ContainsRoot(SceneObject o) => rootSet.Contains(o);

        /// <summary>Empties the scene and hands back its roots in order (an unload destroys them after).</summary>
        internal SceneObject[] TakeRoots()
        {
            var all = roots.ToArray();
            roots.Clear();
            rootSet.Clear();
            return all;
        }
        internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

        public override string ToString() => $"Scene {BuildIndex} ({Name})";
    }

    /// <summary>
    /// Scenes by build index. A load is asynchronous and single-mode: on a later frame everything not
    /// kept is destroyed, the new scene's objects are created, and the callback runs.
    /// </summary>
    public static partial class SceneManager
    {
        sealed class Entry
        {
            public string Name;
            public Func<IEnumerable<SceneObject>> Build;
        }

        static readonly Dictionary<int, Entry> registry = new Dictionary<int, Entry>();
        static Scene active;
        static Scene kept = new Scene(-1, "KeptAcrossLoads");
        static readonly List<(int index, AsyncOperation op)> pending = new List<(int, AsyncOperation)>();

        /// <summary>Runs just before a load destroys the old scene (the preferences store saves here).</summary>
        public static event Action<int> BeforeLoad;
        /// <summary>Runs after a new scene's objects woke.</summary>
        public static event Action<Scene> Loaded;

        public static Scene ActiveScene => active;
        public static int ActiveSceneIndex => active?.BuildIndex ?? -1;
        internal static Scene KeptScene => kept;

        /// <summary>Where new top-level objects go: the active scene (one is made on demand).</summary>
        internal static Scene ActiveSceneForNewObjects => active ??= new Scene(-1, "Untitled");

        /// <summary>Registers how a build index's objects are made (prototypes or live objects; both work).</summary>
        public static void Register(int buildIndex, string name, Func<IEnumerable<SceneObject>> build)
        {
            registry[buildIndex] = new Entry { Name = name, Build = build };
        }

        public static bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

        public static IEnumerable<SceneObject> AllRoots()
        {
            foreach (var r in kept.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
            if (active != null)
                foreach (var r in active.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
        }

        /// <summary>Starts a load; completes on a later frame.</summary>
        public static AsyncOperation LoadAsync(int buildIndex, Action onLoaded = null)
        {
            var op = new AsyncOperation();
            if (onLoaded != null) op.Completed += _ => onLoaded();
            if (!registry.ContainsKey(buildIndex))
            {
                Log.Error($"Scene {buildIndex} is not registered");
                return op;
            }
            pending.Add((buildIndex, op));
            return op;
        }

        /// <summary>Loads at once (start-up, tests).</summary>
        public static Scene LoadNow(int buildIndex)
        {
            if (!registry.TryGetValue(buildIndex, out var entry))
            {
                Log.Error($"Scene {buildIndex} is not registered");
                return null;
            }
            try { BeforeLoad?.Invoke(buildIndex); } catch (Exception e) { Log.Error("scene pre-load: " + e); }
            var old = active;
            var scene = new Scene(buildIndex, entry.Name);
            active = scene;
            if (old != null)
            {
                old.IsLoaded = false;
                // Taken out first: removing each root from the front of a long list one by one is quadratic.
                foreach (var r in old.TakeRoots()) r.DestroyNow();
            }
            IEnumerable<SceneObject> objs = null;
            try { objs = entry.Build?.Invoke(); }
            catch (Exception e) { Log.Error($"Scene {buildIndex} failed to build: {e}"); }
            if (objs != null)
            {
                var list = objs.Where(o => o != null).ToArray();
                // Prototypes are copied as one group, so references between the scene's roots hold.
                SceneObject.InstantiateGroup(list.Where(o => o.IsPrototype).ToArray());
                foreach (var o in list)
                {
                    if (o.IsPrototype || o.IsDestroyed) continue;
                    // Live objects already kept across loads (the application root) stay kept.
                    if (o.scene != kept && !scene.ContainsRoot(o) && o.Transform.Parent == null)
                    {
                        o.scene?.RemoveRoot(o);
                        o.scene = scene;
                        scene.AddRoot(o);
                    }
                }
            }
            try { Loaded?.Invoke(scene); } catch (Exception e) { Log.Error("scene loaded hook: " + e); }
            if (StartupTrace.Enabled) StartupTrace.MarkOnce("scene " + entry.Name + " loaded");
            return scene;
        }

        /// <summary>Completes pending loads; called by the frame before updates.</summary>
        internal static void ProcessPending()
        {
            ProcessAdditive();
            if (pending.Count == 0) return;
            var list = pending.ToArray();
            pending.Clear();
            // Only the last request of a frame wins, as with single-mode loads.
            for (int i = 0; i < list.Length; i++)
            {
                if (i == list.Length - 1)
                {
                    LoadNow(list[i].index);
                    list[i].op.Finish();
                }
                else list[i].op.Finish();
            }
        }

        internal static void Reset()
        {
            pending.Clear();
            additive.Clear();
            foreach (var r in kept.Roots.ToArray()) r.DestroyNow();
            if (active != null) foreach (var r in active.Roots.ToArray()) r.DestroyNow();
            active = null;
            kept = new Scene(-1, "KeptAcrossLoads");
        }

        internal static void ClearRegistry() => registry.Clear();
    }
}

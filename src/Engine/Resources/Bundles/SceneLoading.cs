/*
 * Turns a scene name into a builder of scene objects and queues the load instead of running it
 * inside the request. Resolve picks the builder, and LoadAsync puts a single load in pending by
 * registry index or an additive load in its own queue with the builder itself. ProcessAdditive
 * later drains that queue, builds the objects, moves the roots into the active scene and finishes
 * each operation.
 */
namespace Engine
{
    public enum SceneLoadMode { Single, Additive }

    public static partial class SceneManager
    {
        static readonly List<(string name, Func<IEnumerable<SceneObject>> build, AsyncOperation op)> additive =
            new List<(string, Func<IEnumerable<SceneObject>>, AsyncOperation)>();
        /// <summary>
        /// Bundle scenes are numbered from 100000 up; Resolve relies on this boundary to tell them
        /// from other registry entries, so both places must use the same number.
        /// </summary>
        static int nextBundleSceneIndex = 100000;

        /// <summary>
        /// Starts loading a scene by name: a registered scene of that name, else a scene file of that name
        /// (or path) in an open asset bundle. Single mode replaces the loaded scene; additive mode adds the
        /// scene's objects to it. Completes on a later frame; an unknown name logs and never completes.
        /// </summary>
        public static AsyncOperation LoadAsync(string sceneName, SceneLoadMode mode, Action onLoaded = null)
        {
            var op = new AsyncOperation();
            if (onLoaded != null) op.Completed += _ => onLoaded();
            if (!Resolve(sceneName, out int index, out var build))
            {
                Log.Error($"Scene '{sceneName}' is neither registered nor in an open bundle");
                return op;
            }
            if (mode == SceneLoadMode.Single)
            {
                // Only the index is queued here, which is why Resolve must have put a bundle
                // scene's builder in the registry.
                pending.Add((index, op));
                return op;
            }
            additive.Add((sceneName, build, op));
            return op;
        }

        /// <summary>Whether a scene of this name can be loaded now.</summary>
        public static bool CanLoad(string sceneName) => Resolve(sceneName, out _, out _);

        static bool Resolve(string sceneName, out int index, out Func<IEnumerable<SceneObject>> build)
        {
            index = -1;
            build = null;
            if (string.IsNullOrEmpty(sceneName)) return false;
            // Entries made by an earlier bundle match are skipped, so a bundle scene is searched
            // for again among the bundles open now.
            foreach (var (i, e) in registry)
                if (string.Equals(e.Name, sceneName, StringComparison.OrdinalIgnoreCase) && i < 100000)
                {
                    index = i;
                    build = e.Build;
                    return true;
                }
            foreach (var bundle in AssetBundle.AllOpen)
                foreach (var path in bundle.ScenePaths)
                {
                    if (!SceneMatches(path, sceneName)) continue;
                    var b = bundle;
                    string p = path;
                    // The asset is loaded only when the builder runs; a null asset or null Roots
                    // yields an empty scene, not a failure.
                    build = () => b.LoadAsset<SceneAsset>(p)?.Roots ?? Array.Empty<SceneObject>();
                    index = nextBundleSceneIndex++;
                    registry[index] = new Entry { Name = sceneName, Build = build };
                    return true;
                }
            return false;
        }

        /// <summary>
        /// Compares without regard to case, slash direction or extension. A stem of
        /// Assets/Levels/Cave matches Cave, Levels/Cave and assets/levels/cave, but not Levels.
        /// </summary>
        static bool SceneMatches(string path, string name)
        {
            string p = path.Replace('\\', '/');
            string stem = p.EndsWith(Resources.SceneExtension, StringComparison.OrdinalIgnoreCase)
                ? p.Substring(0, p.Length - Resources.SceneExtension.Length) : p;
            string n = name.Replace('\\', '/');
            if (n.EndsWith(Resources.SceneExtension, StringComparison.OrdinalIgnoreCase))
                n = n.Substring(0, n.Length - Resources.SceneExtension.Length);
            int slash = stem.LastIndexOf('/');
            string file = slash >= 0 ? stem.Substring(slash + 1) : stem;
            return string.Equals(file, n, StringComparison.OrdinalIgnoreCase)
                || string.Equals(stem, n, StringComparison.OrdinalIgnoreCase)
                || string.Equals(stem, "assets/" + n, StringComparison.OrdinalIgnoreCase);
        }

        static void ProcessAdditive()
        {
            if (additive.Count == 0) return;
            // Emptying the queue before any builder or completion handler runs keeps loads they
            // request for the next call.
            var list = additive.ToArray();
            additive.Clear();
            foreach (var (name, build, op) in list)
            {
                IEnumerable<SceneObject> objs = null;
                try { objs = build?.Invoke(); }
                catch (Exception e) { Log.Error($"Scene '{name}' failed to build: {e}"); }
                if (objs != null)
                {
                    // One array fixes the objects, so a lazy sequence is not built again by the
                    // second pass.
                    var arr = objs.Where(o => o != null).ToArray();
                    SceneObject.InstantiateGroup(arr.Where(o => o.IsPrototype).ToArray());
                    var scene = ActiveSceneForNewObjects;
                    foreach (var o in arr)
                    {
                        if (o.IsPrototype || o.IsDestroyed || o.scene == kept || o.Transform.Parent != null) continue;
                        // The old scene must drop the root before o.scene is overwritten, as that
                        // field is the link to it.
                        o.scene?.RemoveRoot(o);
                        o.scene = scene;
                        scene.AddRoot(o);
                    }
                }
                // Reached even when the builder threw or gave null, so a queued operation still
                // completes.
                op.Finish();
            }
        }
    }
}

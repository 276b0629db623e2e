using System.Collections;
using Engine;
using MiniFramework;

namespace QKLibraryAssetBundle
{
    /// <summary>
    /// Waits for the bundle manager, preloads every bundle flagged for preloading, then loads the first
    /// scene from its bundle. Runs when a scene holds it.
    /// </summary>
    public class GameLaunch : Behaviour
    {
        public string firstSceneName = "";
        public float preloadRatio = 0.6f;
        public Action<float> OnUpdateProgress;

        protected override void OnFirstFrame() => StartRoutine(Launch());

        void Report(float p)
        {
            try { OnUpdateProgress?.Invoke(p); }
            catch (Exception e) { Log.Error("GameLaunch progress receiver failed: " + e.Message); }
        }

        IEnumerator Launch()
        {
            var manager = AssetBundleManager.Instance;
            // A failed start-up ends the wait as well; the scene is then loaded as the engine has it.
            while (EngineObject.IsAlive(manager) && !manager.isReady && !manager.isFailed) yield return null;
            if (!EngineObject.IsAlive(manager) || manager.isFailed)
                Logger.LogError("GameLaunch: the bundle manager did not start; loading {0} without bundles", firstSceneName);
            else
            {
                yield return RequestPreloads();
                yield return null;
                yield return new WaitUntilSceneIsReady(firstSceneName, p => Report(preloadRatio + (1f - preloadRatio) * p), null);
                if (manager.Updater.Busy) yield return null;
            }
            yield return SceneManager.LoadAsync(firstSceneName, SceneLoadMode.Single);
        }

        /// <summary>Routine: preloads the flagged bundles side by side, reporting the share done.</summary>
        public IEnumerator RequestPreloads()
        {
            var manager = AssetBundleManager.Instance;
            var preloads = manager?.ResourcesManifest?.GetAllPreloadAssetBundleInfos() ?? new List<AssetBundleInfo>();
            var loaded = new List<string>();
            int failed = 0;
            foreach (var info in preloads)
            {
                var record = info;
                StartRoutine(AssetBundleDownloadHelper.PreloadAssetBundleWithDependenciesRoutine(record,
                    b => loaded.Add(b != null ? b.Name : record.assetBundleName),
                    e =>
                    {
                        // A bundle that cannot be preloaded counts as finished, so the launch goes on.
                        failed++;
                        Logger.LogError("GameLaunch: preload of {0} failed: {1}", record.assetBundleName, e?.Message);
                    }));
            }
            while (loaded.Count + failed < preloads.Count)
            {
                yield return null;
                Report(preloadRatio * (loaded.Count + failed) / preloads.Count);
            }
            yield return null;
        }
    }

    /// <summary>Holds a routine until a scene's bundle and its dependencies open from the device.</summary>
    public class WaitUntilSceneIsReady : IWaitable
    {
        public string sceneName;
        public Action<float> onUpdate;
        public bool isJumpped;
        public List<string> extraDependencies;

        public WaitUntilSceneIsReady(string sceneName, Action<float> onProgress, List<string> extraDeps)
        {
            this.sceneName = sceneName;
            onUpdate = onProgress;
            extraDependencies = extraDeps;
            var manager = AssetBundleManager.Instance;
            isJumpped = string.IsNullOrEmpty(sceneName) || (manager != null && manager.CheckIsSceneReady(sceneName, extraDeps));
            manager?.StartRoutine(AssetBundleDownloadHelper.PreloadSceneAssetBundles(sceneName, onProgress, null, extraDeps));
        }

        public bool KeepWaiting
        {
            get
            {
                if (isJumpped) return false;
                var manager = AssetBundleManager.Instance;
                return manager == null || !manager.CheckIsSceneReady(sceneName, extraDependencies);
            }
        }
    }

    public static class BundleSceneManager
    {
        /// <summary>Routine: in bundle mode waits for the scene's bundles, then loads the scene by name.</summary>
        public static IEnumerator LoadSceneAsync(string sceneName, SceneLoadMode mode, Action<float> onProgress, List<string> extraDeps)
        {
            if (SettingReader.Asset?.isLoadFromAssetBundle ?? false)
                yield return new WaitUntilSceneIsReady(sceneName, onProgress, extraDeps);
            yield return null;
            if (AssetBundleManager.Existing?.Updater.Busy ?? false) yield return null;
            yield return SceneManager.LoadAsync(sceneName, mode);
        }
    }

    /// <summary>A scene load that first preloads the scene's bundles; done when the engine's load is.</summary>
    public class AsyncSceneLoadOperation : AsyncOperation
    {
        public AsyncOperation ao;
        public bool isJumpped;
        Action<AsyncOperation> onComplete;

        public AsyncSceneLoadOperation(string sceneName, SceneLoadMode mode, Action<float> progress)
        {
            isJumpped = string.IsNullOrEmpty(sceneName);
            if (isJumpped) Finish();
            AssetBundleManager.Instance?.StartRoutine(AssetBundleDownloadHelper.PreloadSceneAssetBundles(sceneName, progress, () =>
            {
                if (isJumpped) return;
                ao = SceneManager.LoadAsync(sceneName, mode);
                ao.Completed += op =>
                {
                    Finish();
                    var handlers = onComplete;
                    if (handlers == null) return;
                    try { handlers(op); }
                    catch (Exception e) { Log.Error("scene load completion handler failed: " + e.Message); }
                };
            }, null));
        }

        public bool isDone => (ao != null && ao.IsDone) || isJumpped;
        public float progress => ao?.Progress ?? 0f;
        public int priority => 0;

        public event Action<AsyncOperation> completed
        {
            add
            {
                if (value == null) return;
                if (isDone) value(this);
                else onComplete += value;
            }
            remove => onComplete -= value;
        }
    }
}

/*
 * Resolves asset paths either through the asset bundle manager or through the engine's built-in
 * resources. Load tries the bundles first and falls back to the built-in copy, TryLoad asks only
 * the bundles, and LoadPromise can wait for the manager to deliver. All three lower-case the path,
 * and bundle lookups build on BASE_PATH, which is computed once from the manifest and then kept
 * until the runtime resets. Sound clip lookups arrive through a delegate attached when the module
 * initializes.
 */
using System.Runtime.CompilerServices;
using Engine;
using MiniFramework;
using VORLA;

namespace QKLibraryAssetBundle
{
    /// <summary>
    /// Loads an asset by project path from the bundles of the manifest when bundle mode is on and the
    /// bundle manager is ready, else from the built-in resources.
    /// </summary>
    public static class ResourcesManager
    {
        /// <summary>
        /// Empty means not computed yet; a computed value ends with a slash, so it is never empty.
        /// </summary>
        static string _BasePath = "";

        static ResourcesManager()
        {
            // Without this, a manifest read after a reset would still be addressed with the
            // previous base path.
            Runtime.Resetting += () => _BasePath = "";
        }

        /// <summary>The sound manager's bundle clip lookup goes through this facade.</summary>
        [ModuleInitializer]
        internal static void AttachSoundLoader() => RZSound2D.BundleClipLoader = LoadClip;

        /// <summary>
        /// Quiet requests look only in the bundles and give null on a miss; the others can still
        /// find a built-in clip.
        /// </summary>
        internal static AudioClip LoadClip(string path, bool quiet) => quiet ? TryLoad<AudioClip>(path) : Load<AudioClip>(path);

        /// <summary>The manifest's bundle base path: lower case, single forward slashes, a trailing slash.</summary>
        public static string BASE_PATH
        {
            // The first read fixes the value, so the manifest should be in place by then. For
            // example, "Assets\Res" becomes "assets/res" and is kept as "assets/res/". A path not
            // starting with "assets" is logged but still used.
            get
            {
                if (!string.IsNullOrEmpty(_BasePath)) return _BasePath;
                string path = (AssetBundleManager.Existing?.ResourcesManifest?.assetBundleLocateBasePath ?? "").ToLowerInvariant();
                path = path.Replace('\\', '/').Replace("//", "/");
                Logger.Log(path);
                if (!path.StartsWith("assets", StringComparison.Ordinal)) Logger.LogError("根路径设置错误，资源不能加载！：" + path);
                if (!path.EndsWith('/')) path += "/";
                return _BasePath = path;
            }
        }

        static bool BundleMode => SettingReader.Asset?.isLoadFromAssetBundle ?? false;

        public static T Load<T>(string asset) where T : class
        {
            if (string.IsNullOrEmpty(asset)) return null;
            string path = asset.ToLowerInvariant();
            if (BundleMode)
            {
                var manager = AssetBundleManager.Instance;
                if (manager != null && manager.isReady)
                {
                    // With base "assets/res/", "UI/a" becomes "assets/res/ui/a", while
                    // "Assets/Res/UI/a" is only lower-cased and gets no second prefix.
                    string bundlePath = path.Contains(BASE_PATH, StringComparison.Ordinal) ? path : BASE_PATH + path;
                    var fromBundle = manager.LoadAsset<T>(bundlePath);
                    if (fromBundle != null) return fromBundle;
                }
            }
            // Reached when bundle mode is off, the manager is not ready, or the bundles gave null.
            return BuiltIn<T>(path);
        }

        /// <summary>
        /// Does not consult the bundle mode setting: a ready manager is enough.
        /// </summary>
        public static T TryLoad<T>(string asset) where T : class
        {
            if (string.IsNullOrEmpty(asset)) return null;
            string path = asset.ToLowerInvariant();
            var manager = AssetBundleManager.Instance;
            if (manager == null || !manager.isReady) return null;
            return manager.TryLoadAsset<T>(BASE_PATH + path);
        }

        public static Promise<T> LoadPromise<T>(string asset, bool isMainApp = false, Action<Action<bool>> onClickRetry = null, int retryCount = 0) where T : class
        {
            string path = asset?.ToLowerInvariant();
            return new Promise<T>((resolve, reject) =>
            {
                if (string.IsNullOrEmpty(path))
                {
                    reject(new Exception("asset path is NullOrEmpty"));
                    return;
                }
                T obj = BundleMode ? null : BuiltIn<T>(path);
                var manager = AssetBundleManager.Instance;
                if (manager != null && manager.isReady) obj = manager.LoadAsset<T>(BASE_PATH + path);
                if (obj != null)
                {
                    resolve(obj);
                    return;
                }
                if (manager == null)
                {
                    reject(new Exception(typeof(T).Name + " is NOT ready"));
                    return;
                }
                // The manager exists but nothing was found at once, so its own promise now settles
                // this one.
                manager.LoadAssetPromise<T>(path, onClickRetry, retryCount).Then(resolve, reject);
            });
        }

        /// <summary>Editor-only loading; the application never has it.</summary>
        public static T LoadInEditor<T>(string asset) where T : class => null;

        /// <summary>
        /// Checks existence first, so a missing asset gives null without a load being attempted.
        /// </summary>
        static T BuiltIn<T>(string path) where T : class => Resources.Exists<T>(path) ? Resources.Load<T>(path) : null;
    }
}

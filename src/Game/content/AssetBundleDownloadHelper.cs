/*
 * Coroutines that bring bundles onto the device and open them, singly, in lists, with dependencies
 * or for a scene. The list and dependency routines all come down to PreloadAssetBundleRoutine,
 * which checks its input, tries the open bundles and the device file, and then queues a download
 * and waits for it. Results travel only through callbacks that fill locals of the calling routine,
 * so each nested routine must have ended before the caller goes on. The manifest supplies records
 * and dependencies, and the download pump must keep running for a queued request to finish.
 */
using System.Collections;
using Engine;
using QKLibraryAssetBundle.Request;

namespace QKLibraryAssetBundle
{
    /// <summary>
    /// Routines that make bundles available ahead of use: from the opened bundles, from the device, or by
    /// queueing a download. They report through optional callbacks (progress, bundles, error).
    /// </summary>
    public static class AssetBundleDownloadHelper
    {
        /// <summary>
        /// Reading Instance can create the manager, so reading Manifest can too; the manifest
        /// itself stays null until the manager has loaded it.
        /// </summary>
        static AssetBundleManager Manager => AssetBundleManager.Instance;

        static ResourcesManifest Manifest => Manager?.ResourcesManifest;

        /// <summary>One bundle: the opened one, the device file, else a download from pathOrUrl.</summary>
        public static IEnumerator PreloadAssetBundleRoutine(AssetBundleInfo info, string pathOrUrl, Action<AssetBundle> onSucceed,
            Action<float> progressAction, Action<Exception> onError)
        {
            if (Application.NetworkReachability == Reachability.NotReachable)
            {
                onError?.Invoke(new Exception("NetworkReachability.NotReachable : " + info));
                yield break;
            }
            if (info == null)
            {
                onError?.Invoke(new Exception("assetbundlename is null!"));
                yield break;
            }
            string saveTo = Utils.GetFileFullName(info.fileName);
            if (saveTo == null)
            {
                onError?.Invoke(new Exception("Bundle file name leaves its folder: " + info.fileName));
                yield break;
            }
            // Opens synchronously: when this succeeds, onSucceed runs before the routine has
            // yielded once, and progressAction is not called.
            var bundle = AssetBundleHelper.GetFromCacheOrFromFile(info, saveTo);
            if (bundle != null)
            {
                onSucceed?.Invoke(bundle);
                yield break;
            }
            // The lookup above has just failed to get a bundle from saveTo, so a download reading
            // that same file could not supply one.
            if (SameFile(pathOrUrl, saveTo))
            {
                onError?.Invoke(new Exception("Download source is its own target: " + saveTo));
                yield break;
            }
            // The callback opens the file just saved. If that file does not open, onSucceed
            // receives null, so receivers have to test the bundle.
            var request = BaseDownloader.DownloadAsync(new RequestInfo { assetBundleInfo = info, savePath = saveTo, url = pathOrUrl }, r =>
            {
                if (r.status == RequestStatus.Failed) onError?.Invoke(new Exception(r.error));
                else onSucceed?.Invoke(AssetBundleHelper.GetFromCacheOrFromFile(info, saveTo));
            });
            request.updated = r => progressAction?.Invoke(r.progress);
            while (!request.isDone) yield return null;
            // The pump completes a finished request at its next run; wait for that, so callbacks have run.
            while (BaseDownloader.Progressing.Contains(request)) yield return null;
        }

        /// <summary>
        /// Compares full paths after turning a file URL into a local path, so /data/x/../b and a
        /// file URL for /data/b count as the same file. A URL of another scheme is never the same
        /// file.
        /// </summary>
        static bool SameFile(string pathOrUrl, string file)
        {
            if (string.IsNullOrEmpty(pathOrUrl)) return false;
            try
            {
                string local = pathOrUrl;
                if (pathOrUrl.Contains("://"))
                {
                    if (!Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
                    local = uri.LocalPath;
                }
                return string.Equals(Path.GetFullPath(local), Path.GetFullPath(file),
                    OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
            }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                // A source that cannot be read as a path counts as different, which lets the
                // download go ahead and report its own error.
                return false;
            }
        }

        /// <summary>The record's direct dependencies, then the record itself.</summary>
        public static IEnumerator PreloadAssetBundleWithDependenciesRoutine(AssetBundleInfo info, Action<AssetBundle> onFinished, Action<Exception> reject)
        {
            if (info == null)
            {
                reject?.Invoke(new Exception("assetbundlename is null!"));
                yield break;
            }
            // Without a manifest the list is empty and the routine goes straight to the record
            // itself.
            var deps = Manifest?.GetAllDependencyInfos(info.assetBundleName) ?? new List<AssetBundleInfo>();
            if (deps.Count > 0)
            {
                AssetBundle[] delivered = null;
                Exception failure = null;
                // Passing false for isPreload keeps the dependencies open and counted, which the
                // check below relies on. On an error onFinished is not called, so delivered stays
                // null and failure holds the cause.
                yield return PreloadGivenAssetBundlesRoutine(deps, null, b => delivered = b, e => failure = e, false);
                // A dependency that arrived as null is not in the array: 3 dependencies with one
                // null give 2 < 3, and the record itself is not fetched.
                if (delivered == null || delivered.Length == 0 || delivered.Length < deps.Count)
                {
                    reject?.Invoke(failure ?? new Exception("Download failed:\nDownloaded: " + (delivered?.Length ?? 0) + "\nAll: " + deps.Count));
                    yield break;
                }
            }
            yield return PreloadAssetBundleRoutine(info, Utils.GetDownloadUrl(info), onFinished, null, reject);
        }

        /// <summary>A list of bundles one after another; the first error ends the list.</summary>
        public static IEnumerator PreloadGivenAssetBundlesRoutine(List<AssetBundleInfo> list, Action<float> loadProgressAction,
            Action<AssetBundle[]> onFinished, Action<Exception> reject, bool isPreload)
        {
            // The copy keeps the loop and the progress divisor steady if the caller changes the
            // list between yields.
            var records = (list ?? new List<AssetBundleInfo>()).ToArray();
            var shares = new float[records.Length];
            var bundles = new List<AssetBundle>();
            Exception error = null;
            for (int i = 0; i < records.Length; i++)
            {
                var info = records[i];
                int index = i;
                var hook = AssetBundleManager.AssetBundleDelegates.IsAssetBundleShouldBeCached;
                // Matters only when isPreload is true. Without a hook the answer is true, so such
                // a preload closes each bundle again and hands onFinished an empty array.
                bool keepOnDeviceOnly = hook == null || info == null || hook(info.assetBundleName);
                yield return PreloadAssetBundleRoutine(info, Utils.GetDownloadUrl(info), bundle =>
                {
                    if (bundle == null) return;
                    if (isPreload && keepOnDeviceOnly) AssetBundleHelper.DisposeAssetBundle(bundle, false);
                    else bundles.Add(bundle);
                }, p =>
                {
                    shares[index] = p;
                    // Each record weighs the same whatever its size: 4 records with shares 1, 1,
                    // 0.5 and 0 report 0.625. Only downloads report, so a bundle found on the
                    // device leaves its share at 0.
                    loadProgressAction?.Invoke(shares.Sum() / records.Length);
                }, e => error = e);
                if (error != null)
                {
                    reject?.Invoke(error);
                    yield break;
                }
            }
            onFinished?.Invoke(bundles.ToArray());
        }

        /// <summary>Each named bundle with its dependencies; onFinish once every one has opened.</summary>
        public static IEnumerator PreloadGivenAssetBundlesWithDependencies(List<string> names, Action<List<AssetBundle>> onFinish, Action<Exception> onError)
        {
            var opened = new List<AssetBundle>();
            var all = names ?? new List<string>();
            // An unknown name is reported and skipped, so onError can run several times. The final
            // count is compared with the caller's own list, which must keep its length meanwhile;
            // 3 names with one unknown reach 2, and onFinish is not called.
            foreach (var name in all.ToArray())
            {
                var info = Manifest?.GetAssetBundleInfo(name);
                if (info == null)
                {
                    Logger.LogError("Preload: no bundle named {0} in the manifest", name);
                    onError?.Invoke(new Exception("can NOT find assetbundle:" + name));
                    continue;
                }
                yield return PreloadAssetBundleWithDependenciesRoutine(info, b =>
                {
                    opened.Add(b);
                    if (opened.Count == all.Count) onFinish?.Invoke(opened);
                }, onError);
            }
        }

        /// <summary>
        /// Runs the routine on the manager; without a manager nothing starts and no callback runs.
        /// </summary>
        public static void StartPreloadGivenAssetBundlesWithDependencies(List<string> names, Action<List<AssetBundle>> onFinish, Action<Exception> onError, bool isPreload = false) =>
            Manager?.StartRoutine(PreloadGivenAssetBundlesWithDependencies(names, onFinish, onError));

        /// <summary>The scene's bundle after its dependencies; onFinish is called whatever happened.</summary>
        public static IEnumerator PreloadSceneAssetBundles(string sceneName, Action<float> loadProgressAction, Action onFinish, List<string> extraDependencies)
        {
            var manifest = Manifest;
            var sceneInfo = manifest?.GetSceneInfoBySceneName(sceneName);
            sceneInfo?.SetExtraDependencies(extraDependencies);
            var info = sceneInfo == null ? null : manifest.FindAssetBundleByScene(sceneInfo);
            if (info != null && !string.IsNullOrEmpty(info.assetBundleName))
            {
                var list = manifest.GetAllDependencyInfos(info.assetBundleName);
                // The scene's bundle goes last, because the list is worked through in order and
                // its dependencies have to be open first.
                list.Add(info);
                // No reject callback is passed, so onFinish says only that the attempt has ended.
                // CheckIsSceneReady on the manager tells whether the scene can be opened.
                yield return PreloadGivenAssetBundlesRoutine(list, loadProgressAction, null, null, false);
            }
            else yield return null;
            onFinish?.Invoke();
        }
    }
}

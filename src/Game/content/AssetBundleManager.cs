/*
 * Runs the life of the bundle library: start-up, a per-frame pump and the loading of assets. On
 * its first frame the manager starts Launch, which clears old cache, loads the manifest, copies
 * the shipped files and ends by setting isReady or isFailed. Every update stamps the frame time
 * and drives the downloads through Updater. Asset calls look up the records in ResourcesManifest,
 * open dependencies before the bundle through AssetBundleHelper, and some fall back to the
 * routines of AssetBundleDownloadHelper. LoadAsset and LoadAssetPromise work only once isReady is
 * set.
 */
using System.Collections;
using Engine;
using MiniFramework;
using QKLibraryAssetBundle.Request;

namespace QKLibraryAssetBundle
{
    /// <summary>The library's frame clock: the real time at the manager's frame step, and the download pump.</summary>
    public class Updater
    {
        /// <summary>
        /// In seconds. With a stamp of 10.000, Busy is false at 10.010 and true at 10.020.
        /// </summary>
        public const float FrameBudget = 0.016f;

        public float RealTimeAtFrameStartSinceStartup { get; private set; } = Time.RealSinceStartup;

        /// <summary>More than 16 ms of real time went by since the frame's stamp.</summary>
        public bool Busy => Time.RealSinceStartup - RealTimeAtFrameStartSinceStartup > FrameBudget;

        /// <summary>
        /// The stamp comes before the pump, so time spent on downloads counts against the frame
        /// budget.
        /// </summary>
        public void Update()
        {
            RealTimeAtFrameStartSinceStartup = Time.RealSinceStartup;
            BaseDownloader.UpdateAll();
        }
    }

    /// <summary>
    /// Owns the bundle manifest, runs the start-up (cache clear, manifest load, initial copy), pumps the
    /// download queue every frame and takes assets out of bundles together with their dependencies.
    /// Created by the first read of <see cref="ComponentSingleton{T}.Instance"/>.
    /// </summary>
    public class AssetBundleManager : ComponentSingleton<AssetBundleManager>
    {
        /// <summary>Hooks an embedding application may set.</summary>
        public static class AssetBundleDelegates
        {
            /// <summary>Asks the user whether to retry; the answer callback receives the choice.</summary>
            public static Action<Action<bool>> OnClickRetry;
            /// <summary>Receives a bundle fetched as raw bytes (bytes, url, fileName).</summary>
            public static Action<byte[], string, string> OnDownloadedAssetBundle;
            public static Func<string, uint, AssetBundle> OnTryLoadAssetBundle;
            /// <summary>Whether a preloaded bundle is only kept on the device (closed after the preload).</summary>
            public static Func<string, bool> IsAssetBundleShouldBeCached;

            /// <summary>
            /// The hooks are static and outlive the manager. A hook added to this class has to be
            /// cleared here too, or it survives a runtime reset.
            /// </summary>
            internal static void Clear()
            {
                OnClickRetry = null;
                OnDownloadedAssetBundle = null;
                OnTryLoadAssetBundle = null;
                IsAssetBundleShouldBeCached = null;
            }
        }

        /// <summary>
        /// Set by Init, so that Existing can find the manager without going through Instance, which
        /// might create one.
        /// </summary>
        static AssetBundleManager s_current;

        static AssetBundleManager()
        {
            Runtime.Resetting += () =>
            {
                s_current = null;
                AssetBundleDelegates.Clear();
            };
        }

        /// <summary>
        /// Launch sets one of isReady and isFailed as its last step; until then both are false and
        /// WaitForLaunch answers false.
        /// </summary>
        public bool isReady;
        public bool isFailed;
        public bool isLaunching;

        Updater _updater;
        /// <summary>
        /// Questions still waiting for an answer, and loads started by a yes. LoadResourcesManifest
        /// waits on both while there is no manifest.
        /// </summary>
        int pendingRetryAnswers, retryLoadsRunning;

        public ResourcesManifest ResourcesManifest { get; private set; }

        /// <summary>
        /// Created on first use, so Busy can be read before the first update; the stamp is then the
        /// time of creation.
        /// </summary>
        public Updater Updater => _updater ??= new Updater();

        /// <summary>The manager when it exists; never creates it.</summary>
        internal static AssetBundleManager Existing => EngineObject.IsAlive(s_current) ? s_current : null;

        /// <summary>The device bundle folder of the game.</summary>
        public static string ResRoot => Utils.LOCAL_RES_PATH + "/" + Utils.GameName + "/";

        protected override void Init() => s_current = this;

        protected override void OnFirstFrame() => StartRoutine(Launch());

        /// <summary>
        /// Has to run every frame: the copy routine waits while Busy is true, and only a new stamp
        /// makes it false again. Queued downloads are driven from here as well.
        /// </summary>
        protected override void OnUpdate() => Updater.Update();

        IEnumerator Launch()
        {
            isLaunching = true;
            Utils.ClearObsoleteCache();
            yield return LoadResourcesManifest();
            // Copying needs the manifest's list of files, so it is skipped when the load gave
            // none.
            if (ResourcesManifest != null) yield return CopyAllInitialFiles(ResourcesManifest);
            isLaunching = false;
            // The outcome is judged by the code Logger holds, not by the manifest. A missing
            // manifest gets here as a failure because the load routine logs ManifestNull.
            if (Logger.ErrorCode == ErrorCode.None) isReady = true;
            else isFailed = true;
        }

        /// <summary>True once the start-up has ended, ready or failed.</summary>
        public bool WaitForLaunch() => isReady || isFailed;

        /// <summary>Routine: the manifest from the built-in resources, else the JSON file in the device folder.</summary>
        public IEnumerator LoadResourcesManifest()
        {
            var builtIn = Resources.Exists<ResourcesManifest>(Utils.RESOURCES_MANIFEST_FILE_NAME)
                ? Resources.Load<ResourcesManifest>(Utils.RESOURCES_MANIFEST_FILE_NAME) : null;
            // Both the static instance and the property are overwritten even with null, so a
            // manifest from an earlier load does not linger while the JSON file is tried.
            ResourcesManifest.Instance = builtIn;
            ResourcesManifest = builtIn;
            if (builtIn != null)
            {
                yield return null;
                yield return builtIn.Build();
                yield break;
            }

            string path = ResRoot + Utils.RESOURCES_MANIFEST_FILE_NAME;
            // A path that already carries a scheme is used as it is; a plain path is first turned
            // into a file address.
            string url = path.Contains("://") ? path : WebRequest.FileAddress(path);
            var request = WebRequest.Get(url);
            yield return request.Send();
            if (!request.IsHttpError && !request.IsNetworkError)
            {
                // Null here means the text was received but gave no manifest, which is handled
                // apart from a failed request.
                ResourcesManifest = ResourcesManifest.ParseIntoInstance(request.Text);
                if (ResourcesManifest != null)
                {
                    yield return ResourcesManifest.Build();
                    yield break;
                }
                if (AssetBundleDelegates.OnClickRetry != null)
                {
                    // The loop below holds this routine until a manifest appears or both retry
                    // counts are 0. The retry runs as a routine of its own and delivers its result
                    // through the ResourcesManifest property.
                    AskRetry(path);
                    while (ResourcesManifest == null && (pendingRetryAnswers > 0 || retryLoadsRunning > 0)) yield return null;
                    if (ResourcesManifest != null) yield return ResourcesManifest.Build();
                }
            }
            else if (request.ResponseCode == 404)
            {
                // A missing file is only logged; unlike other request errors it does not bring up
                // the retry question.
                Logger.LogError(ErrorCode.NotFound, "404: " + path);
            }
            else
            {
                Logger.LogError(ErrorCode.HttpOrNetworkError, path + "  \n" + request.Error);
                if (AssetBundleDelegates.OnClickRetry != null)
                {
                    AskRetry(path);
                    while (ResourcesManifest == null && (pendingRetryAnswers > 0 || retryLoadsRunning > 0)) yield return null;
                }
            }
            // Reached by the paths that found no manifest at once; the code logged here is what
            // Launch sees.
            if (ResourcesManifest == null) Logger.LogError(ErrorCode.ManifestNull, "Not ResourcesManifest Loaded");
        }

        /// <summary>
        /// OnClickRetry must be set, which both callers test first.
        /// </summary>
        void AskRetry(string path)
        {
            // Raised before the hook is called, because the hook may answer at once, inside the
            // call.
            pendingRetryAnswers++;
            bool answered = false;
            AssetBundleDelegates.OnClickRetry(yes =>
            {
                // Only the first answer counts. A second one would lower pendingRetryAnswers again
                // and could start another load.
                if (answered) return;
                answered = true;
                pendingRetryAnswers--;
                Logger.LogWarning("Retry ---> :" + path);
                if (yes)
                {
                    // Raised in the same callback that lowered pendingRetryAnswers, with no yield
                    // between, so the waiting loop cannot find both at 0 while a retry is about to
                    // start.
                    retryLoadsRunning++;
                    StartRoutine(RetryLoad());
                }
            });
        }

        IEnumerator RetryLoad()
        {
            // The finally block lowers the count when the load ends, and also when the routine is
            // disposed halfway.
            try { yield return LoadResourcesManifest(); }
            finally { retryLoadsRunning--; }
        }

        /// <summary>
        /// Routine: copies every shipped bundle file to the device, emptying each bundle folder once per
        /// launch, one file per step and never beyond the frame budget.
        /// </summary>
        protected virtual IEnumerator CopyAllInitialFiles(ResourcesManifest current)
        {
            Logger.Log("   => CopyAllInitialFiles : copy assetbundle");
            // Folders made in this run. Two files in folder a show the need: the first one empties
            // and recreates a, the second finds it listed here and leaves the first file in place.
            var newDirectories = new List<string>();
            // Works on a copy, since the routine yields inside the loop and a list changed
            // meanwhile would break the enumeration.
            foreach (var info in (current?.assetBundleInfos ?? new List<AssetBundleInfo>()).ToArray())
            {
                if (info == null) continue;
                Logger.Log("    => CopyAllInitialFiles : " + info.assetBundleName);
                if (string.IsNullOrEmpty(info.fileName)) continue;
                string full = Utils.GetFileFullName(info.fileName);
                if (full == null) continue;
                string dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir) && !newDirectories.Contains(dir))
                {
                    Logger.Log("   Delete directory:" + dir);
                    // Deletes recursively, so bundles downloaded into this folder in earlier runs
                    // go too.
                    try { Directory.Delete(dir, true); }
                    catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                    {
                        // A folder that cannot be deleted is logged and the start-up goes on with
                        // its old content.
                        Logger.LogError("Delete directory failed: {0} {1}", dir, e.Message);
                    }
                }
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
                {
                    Directory.CreateDirectory(dir);
                    newDirectories.Add(dir);
                }
                while (Updater.Busy) yield return null;
                yield return Utils.StartCopyInitialFile(info.fileName);
            }
            Logger.Log(" => CopyAllInitialFiles End");
        }

        // ---- assets ----

        public (List<AssetBundleInfo> infos, string matched) FindAllAssetBundleNameByAsset(string asset)
        {
            // Callers get a null list here and must test for it. Otherwise matched is the asset
            // name they pass on to the bundle.
            if (ResourcesManifest == null)
            {
                Logger.LogError("ResourceManifest is null, can not load {0}", asset);
                return (null, null);
            }
            return ResourcesManifest.GetAllAssetBundleInfo(asset);
        }

        /// <summary>The record's bundle after its direct dependencies; nothing when one of them does not open.</summary>
        public AssetBundle LoadAssetBundleAndDependencies(AssetBundleInfo info, bool logError)
        {
            if (info == null || string.IsNullOrEmpty(info.assetBundleName))
            {
                Logger.LogError("assetbundlename is null!");
                return null;
            }
            var deps = ResourcesManifest?.GetAllDependencyInfos(info.assetBundleName) ?? new List<AssetBundleInfo>();
            // Dependencies are opened first, and one that does not open ends the call before the
            // bundle itself is touched. The empty asset name restricts the lookup to the record's
            // own name, so no other bundle that is open can stand in.
            foreach (var dep in deps)
            {
                if (AssetBundleHelper.LoadAssetBundle(dep, "") == null)
                {
                    if (logError) Logger.LogError(info.assetBundleName + "'s Dependency AssetBundle can't find. Name is " + dep + "!");
                    return null;
                }
            }
            return AssetBundleHelper.LoadAssetBundle(info, "");
        }

        /// <summary>
        /// Looks the asset up in lower case. A null answer can mean not ready, not found, not
        /// opened or an exception, which is logged.
        /// </summary>
        public T LoadAsset<T>(string assetPath) where T : class
        {
            if (!isReady) return null;
            try
            {
                var (list, matched) = FindAllAssetBundleNameByAsset(assetPath?.ToLowerInvariant());
                return FromFirstOpening<T>(list, matched);
            }
            catch (Exception e)
            {
                Logger.LogError(ErrorCode.ExceptionError, e.Message);
                return null;
            }
        }

        /// <summary>
        /// The first bundle that opens decides: if it lacks the asset the answer is null, and later
        /// records are not tried.
        /// </summary>
        T FromFirstOpening<T>(List<AssetBundleInfo> list, string matched) where T : class
        {
            if (list == null) return null;
            foreach (var info in list.ToArray())
            {
                var bundle = LoadAssetBundleAndDependencies(info, true);
                if (bundle != null) return bundle.LoadAsset<T>(matched);
            }
            return null;
        }

        /// <summary>The asset when its bundle opens from the device; otherwise starts fetching the bundles and answers nothing.</summary>
        public T TryLoadAsset<T>(string asset) where T : class
        {
            try
            {
                var (list, matched) = FindAllAssetBundleNameByAsset(asset);
                if (list == null || list.Count == 0) return null;
                foreach (var info in list.ToArray())
                {
                    var bundle = LoadAssetBundleAndDependencies(info, true);
                    if (bundle != null) return bundle.LoadAsset<T>(matched);
                }
                // Started without callbacks, so the caller learns the outcome only by asking
                // again. Passing false for isPreload leaves fetched bundles open for that later
                // call.
                StartRoutine(AssetBundleDownloadHelper.PreloadGivenAssetBundlesRoutine(list, null, null, null, false));
                return null;
            }
            catch (Exception e)
            {
                Logger.LogError(ErrorCode.ExceptionError, e.Message);
                return null;
            }
        }

        public Promise<T> LoadAssetPromise<T>(string asset, Action<Action<bool>> onClickRetry = null, int retryCount = 0) where T : class
        {
            // A handler given here becomes the shared hook when none is set and stays so until the
            // runtime resets. A hook already set is kept, and this handler then serves only this
            // promise.
            if (onClickRetry != null && AssetBundleDelegates.OnClickRetry == null) AssetBundleDelegates.OnClickRetry = onClickRetry;
            return new Promise<T>((resolve, reject) =>
            {
                if (!isReady)
                {
                    reject(new Exception(typeof(T).Name + " is NOT ready"));
                    return;
                }
                string path = asset?.ToLowerInvariant() ?? "";
                var (list, matched) = FindAllAssetBundleNameByAsset(path);
                if (list == null || list.Count == 0)
                {
                    reject(new Exception("can NOT find asset's assetbundles:" + path));
                    return;
                }
                foreach (var info in list.ToArray())
                {
                    var bundle = LoadAssetBundleAndDependencies(info, true);
                    if (bundle == null) continue;
                    // Tries the lower-case path first and then the name the manifest matched. As
                    // soon as one bundle has opened the promise is settled, without trying further
                    // records.
                    var obj = bundle.LoadAsset<T>(path) ?? bundle.LoadAsset<T>(matched);
                    if (obj != null) resolve(obj);
                    else reject(new Exception("Failed load asset from assetbundle:" + path));
                    return;
                }
                // No record opened from the device, so only the first one is fetched, with its
                // dependencies.
                LoadAssetBundleFromWebPromise(list[0]).Then(bundle =>
                {
                    // The web promise can resolve with null when the downloaded file does not
                    // open, hence the test.
                    var obj = bundle != null ? bundle.LoadAsset<T>(path) : null;
                    if (obj != null) resolve(obj);
                    else reject(new Exception("Failed load asset from assetbundle:" + path));
                }, error =>
                {
                    // A handler that throws must still settle the promise, so its exception
                    // becomes the rejection. A handler that does not answer leaves the promise
                    // pending.
                    try
                    {
                        if (onClickRetry != null)
                            onClickRetry(yes =>
                            {
                                // A yes runs the whole lookup again with the same handler, so the
                                // question can come up once more; the new attempt settles this
                                // outer promise.
                                if (yes) LoadAssetPromise<T>(path, onClickRetry, 0).Then(resolve, reject);
                                else reject(error);
                            });
                        else reject(error);
                    }
                    catch (Exception e) { reject(e); }
                });
            });
        }

        /// <summary>
        /// Ties the routine's two callbacks to the promise: onFinished resolves it and reject
        /// rejects it.
        /// </summary>
        public Promise<AssetBundle> LoadAssetBundleFromWebPromise(AssetBundleInfo info) =>
            new Promise<AssetBundle>((resolve, reject) =>
                StartRoutine(AssetBundleDownloadHelper.PreloadAssetBundleWithDependenciesRoutine(info, resolve, reject)));

        /// <summary>Whether the scene's bundle and its dependencies open from the device (opening them).</summary>
        public bool CheckIsSceneReady(string sceneName, List<string> extraDeps)
        {
            var manifest = ResourcesManifest;
            var sceneInfo = manifest?.GetSceneInfoBySceneName(sceneName);
            if (sceneInfo == null) return false;
            // The extra dependencies are stored on the manifest's scene record and remain there
            // after this check.
            sceneInfo.SetExtraDependencies(extraDeps);
            var info = manifest.FindAssetBundleByScene(sceneInfo);
            if (info == null || string.IsNullOrEmpty(info.assetBundleName)) return false;
            // The answer is found by really opening the bundles, which stay open afterwards. A
            // missing dependency is not logged here, as being not ready is a normal answer.
            return LoadAssetBundleAndDependencies(info, false) != null;
        }

        /// <summary>A new copy of a loaded object (scene objects and components are instantiated).</summary>
        public T CreatT<T>(T obj) where T : class
        {
            switch (obj)
            {
                case SceneObject so: return SceneObject.Instantiate(so) as T;
                // The whole scene object that owns the component is copied, and the component of
                // the same runtime type is taken from the copy.
                case Component c: return SceneObject.Instantiate(c.SceneObject).GetComponent(c.GetType()) as T;
                // Other objects, and null, come back as the same reference, so changes to the
                // result reach the loaded asset itself.
                default: return obj;
            }
        }
    }
}

/*
 * Fetches asset bundles over HTTP, keeps them on disk and hands single assets out of them to
 * callbacks. OnWake downloads the digest list into bundlesVer, which decides in LoadResAsy whether
 * a local file can be used or Download must run. Both routes end in LoadLocalAssetBundle, which
 * opens the stored file once and caches the result in loadedAssetBundle. The flag isLoadine marks
 * the single download in progress, the list included, and requests that need the server meanwhile
 * wait in ServerloadList. Each finished step calls LoadNextRes, which keeps that queue moving.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace MiniFramework
{
    /// <summary>
    /// Loads assets from bundles kept on a content server. At start it fetches "files.txt", the MD5 of
    /// every bundle; a request is then served from the local copy in the writable data folder when that
    /// copy matches the list, otherwise downloaded (checked against the list), stored and opened.
    /// Downloads run one at a time; later requests wait in a queue. Downloaded files are only ever
    /// opened as bundles, never run.
    /// </summary>
    public class ResourcesLoad : Behaviour
    {
        public const string ObjectName = "-ResManager-";
        /// <summary>
        /// Requested directly below the server base and platform, not below "/resources/", and held
        /// only in memory.
        /// </summary>
        public const string FileListName = "files.txt";
        /// <summary>
        /// Cast to int when the request is made, so a fraction would be dropped.
        /// </summary>
        public const float TimeoutSeconds = 10f;

        /// <summary>A request waiting for the download channel.</summary>
        public sealed class ResLoad
        {
            public string path;
            public Action<object> call;
            public Action<float> proCall;
            public Action<string> failCall;
            internal Type type = typeof(object);
        }

        public static ResourcesLoad Ins;
        /// <summary>Server base address.</summary>
        public static string url = "";
        /// <summary>Path part between the base address and the relative path.</summary>
        public static string platform = "";

        /// <summary>
        /// Set once the list has been parsed, even if some of its lines were skipped.
        /// </summary>
        public bool isVersionCheckOk;
        /// <summary>
        /// True from the start of a server download until its bytes or its error have arrived.
        /// LoadResAsy queues and LoadNextRes returns while it is set.
        /// </summary>
        public bool isLoadine;
        /// <summary>
        /// Keyed by relative path. A null value records a file that did not open, so it is not
        /// tried again until a new download removes the entry.
        /// </summary>
        public readonly Dictionary<string, AssetBundle> loadedAssetBundle = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        /// <summary>
        /// Relative path to digest, as 32 lower-case hex digits. Lookups are ordinal and use the
        /// lower-cased result of RelativePathOf, so the list has to spell its paths in lower case.
        /// </summary>
        public readonly Dictionary<string, string> bundlesVer = new Dictionary<string, string>(StringComparer.Ordinal);
        public readonly Queue<ResLoad> ServerloadList = new Queue<ResLoad>();

        /// <summary>Stores the server address and creates the loader's object.</summary>
        public static void Init(string u)
        {
            // Stored before the component exists, because OnWake starts a download whose address
            // is built from it.
            url = u ?? "";
            new SceneObject(ObjectName).AddComponent<ResourcesLoad>();
        }

        protected override void OnWake()
        {
            SceneObject.KeepAcrossLoads(SceneObject);
            Ins = this;
            // Clears any value set earlier, so a platform has to be assigned after the loader
            // wakes.
            platform = "";
            if (Application.NetworkReachability != Reachability.NotReachable)
            {
                // Requests made while the list is downloading wait in the queue and are released
                // by LoadNextRes after parsing. If the download fails, LoadResFromServer releases
                // them itself and isVersionCheckOk stays unset.
                StartRoutine(LoadResFromServer("/" + FileListName, data =>
                {
                    ParseFileList(data);
                    isVersionCheckOk = true;
                    LoadNextRes();
                }, null, null));
            }
            else
            {
                Log.Info("<color=red>未连接网络</color>");
                isVersionCheckOk = false;
            }
        }

        protected override void OnDestroyed()
        {
            // The comparison keeps a loader that is being destroyed from unregistering another one
            // that has since taken its place.
            if (Ins == this) Ins = null;
        }

        /// <summary>Loads the asset at path as T (none when absent or not a T); the MD5 check is always on.</summary>
        public static void LoadResAsync<T>(string path, Action<T> succCall, bool checkMd5 = true, Action<float> proCall = null, Action<string> failCall = null) where T : class
        {
            // Without a live loader the request is dropped and none of the callbacks run.
            if (Ins is null || !Ins) return;
            Ins.LoadResAsy(path, o => succCall?.Invoke(o as T), true, proCall, failCall, typeof(T));
        }

        /// <summary>
        /// "UI/Main.ab" becomes "/resources/ui/main.ab", the form used as key in both dictionaries.
        /// </summary>
        public static string RelativePathOf(string path) => string.Format(CultureInfo.InvariantCulture, "/resources/{0}", (path ?? "").ToLowerInvariant());

        public static string LocalPathOf(string relativePath) => Util.DataPath + relativePath;

        /// <summary>
        /// The leading slash is trimmed because the format adds its own: "/files.txt" with an empty
        /// platform gives the base address followed by "/files.txt".
        /// </summary>
        public static string ServerAddressOf(string relativePath) =>
            string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}", url, platform, relativePath.TrimStart('/'));

        /// <summary>Whether a relative path stays inside the local bundle folder.</summary>
        public static bool IsSafeRelativePath(string relativePath)
        {
            if (string.IsNullOrEmpty(relativePath) || !relativePath.StartsWith("/resources/", StringComparison.Ordinal)) return false;
            // Splits at both slash kinds and compares whole parts, so "a..b" is accepted while
            // "/resources/../x" is refused.
            foreach (var part in relativePath.Split('/', '\\'))
                if (part == "..") return false;
            try
            {
                // The trailing separator stops a sibling folder such as "resources2" from matching
                // the prefix.
                string root = Path.GetFullPath(Path.Combine(Util.DataPath, "resources")) + Path.DirectorySeparatorChar;
                string full = Path.GetFullPath(LocalPathOf(relativePath));
                return full.StartsWith(root, StringComparison.Ordinal);
            }
            catch (Exception) { return false; }
        }

        public void LoadResAsy(string path, Action<object> call, bool checkMd5, Action<float> proCall, Action<string> failCall) =>
            LoadResAsy(path, call, checkMd5, proCall, failCall, typeof(object));

        void LoadResAsy(string path, Action<object> call, bool checkMd5, Action<float> proCall, Action<string> failCall, Type type)
        {
            string rel = RelativePathOf(path);
            if (!IsSafeRelativePath(rel))
            {
                Log.Error($"ResourcesLoad: '{path}' leaves the bundle folder");
                failCall?.Invoke("invalid path: " + path);
                return;
            }
            string local = LocalPathOf(rel);
            // Cheapest test first: the file is hashed only when it is listed and exists. On a
            // match the callbacks run before this method returns, the result first and then
            // progress 1. An unlisted path goes on to the download.
            if (bundlesVer.TryGetValue(rel, out var listed) && File.Exists(local) && Md5Of(local) == listed)
            {
                LoadLocalAssetBundle(rel, call, type);
                proCall?.Invoke(1f);
                LoadNextRes();
                return;
            }
            var request = new ResLoad { path = path, call = call, proCall = proCall, failCall = failCall, type = type };
            if (isLoadine)
            {
                ServerloadList.Enqueue(request);
                return;
            }
            Download(request);
        }

        void Download(ResLoad request)
        {
            string rel = RelativePathOf(request.path);
            string local = LocalPathOf(rel);
            // Runs only after a successful download, when isLoadine is already false. Every way
            // out therefore has to call LoadNextRes, or waiting requests would stay queued.
            StartRoutine(LoadResFromServer(rel, data =>
            {
                // A file the list names must match its digest before it is stored or opened.
                if (bundlesVer.TryGetValue(rel, out var listed) && Md5Of(data) != listed)
                {
                    string error = "md5 mismatch: " + rel;
                    request.failCall?.Invoke(error);
                    Log.Info("=============load error==============" + error);
                    LoadNextRes();
                    return;
                }
                try
                {
                    // The relative path may contain subfolders, which must exist before the file
                    // is written.
                    Directory.CreateDirectory(Path.GetDirectoryName(local));
                    Log.Info("loadResources........................ 写入本地！");
                    File.WriteAllBytes(local, data);
                }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                {
                    string error = "cannot store " + rel + ": " + e.Message;
                    request.failCall?.Invoke(error);
                    Log.Info("=============load error==============" + error);
                    LoadNextRes();
                    return;
                }
                // Drops the bundle, or the remembered failure, of the previous file; otherwise
                // LoadLocalAssetBundle would answer from the cache and ignore the new one.
                if (loadedAssetBundle.TryGetValue(rel, out var old))
                {
                    if (old is not null && old) old.Unload(true);
                    loadedAssetBundle.Remove(rel);
                }
                LoadLocalAssetBundle(rel, request.call, request.type);
                LoadNextRes();
            }, request.proCall, request.failCall));
        }

        /// <summary>One server download of the relative path.</summary>
        public IEnumerator LoadResFromServer(string relativePath, Action<byte[]> call, Action<float> proCall, Action<string> failCall)
        {
            string address = ServerAddressOf(relativePath);
            Log.Info("loadResources........................ 开始下载！" + address + ":::" + Seconds());
            isLoadine = true;
            var request = WebRequest.Get(address);
            request.TimeoutSeconds = (int)TimeoutSeconds;
            var op = request.Send();
            // With no progress callback one yield waits for the whole operation; otherwise it is
            // polled once per frame.
            if (proCall == null) yield return op;
            else
            {
                while (!op.IsDone)
                {
                    proCall(request.DownloadProgress);
                    yield return null;
                }
            }
            if (request.IsNetworkError || request.IsHttpError)
            {
                // isLoadine is still set here, so a request that failCall makes and that needs the
                // server joins the queue, which LoadNextRes then resumes.
                failCall?.Invoke(request.Error);
                Log.Info("=============load error==============" + request.Error);
                isLoadine = false;
                request.Dispose();
                LoadNextRes();
                yield break;
            }
            // The polling loop ends without reporting the finished state, so completion is
            // reported here.
            proCall?.Invoke(1f);
            Log.Info("loadResources........................ 下载完成！" + Seconds());
            // Cleared before the callback, which calls LoadNextRes and would otherwise find the
            // channel busy. The bytes are taken before the request is disposed.
            isLoadine = false;
            var bytes = request.Bytes ?? Array.Empty<byte>();
            request.Dispose();
            call?.Invoke(bytes);
        }

        public void LoadLocalAssetBundle(string relativePath, Action<object> call) => LoadLocalAssetBundle(relativePath, call, typeof(object));

        void LoadLocalAssetBundle(string relativePath, Action<object> call, Type type)
        {
            if (!loadedAssetBundle.TryGetValue(relativePath, out var bundle))
            {
                string local = LocalPathOf(relativePath);
                bundle = File.Exists(local) ? AssetBundle.OpenFile(local) : null;
                if (bundle == null) Log.Error($"ResourcesLoad: '{relativePath}' does not open as a bundle");
                loadedAssetBundle[relativePath] = bundle;
            }
            if (bundle is null || !bundle)
            {
                // A bundle that does not open reaches the normal callback as null, not failCall.
                call?.Invoke(null);
                return;
            }
            // The asset is looked up by the last path segment, extension included:
            // "/resources/ui/main.ab" asks for "main.ab".
            string name = relativePath.Substring(relativePath.LastIndexOf('/') + 1);
            call?.Invoke(bundle.LoadAsset(name, type ?? typeof(object)));
        }

        /// <summary>Starts the oldest queued request, if any.</summary>
        public void LoadNextRes()
        {
            // Takes one request, yet a run of local hits still drains, since LoadResAsy calls back
            // here after each. With A stored locally and B and C not, A is served, B starts
            // downloading and C waits for B to end.
            if (isLoadine || ServerloadList.Count == 0) return;
            var next = ServerloadList.Dequeue();
            LoadResAsy(next.path, next.call, true, next.proCall, next.failCall, next.type);
        }

        /// <summary>Reads "path|md5" lines; later lines win, lines without "|", unsafe paths or bad digests are skipped.</summary>
        public void ParseFileList(byte[] data)
        {
            // A byte order mark left in place would make the first path fail its "/resources/"
            // prefix test.
            string text = System.Text.Encoding.UTF8.GetString(data ?? Array.Empty<byte>()).TrimStart('\uFEFF');
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.TrimEnd('\r');
                if (line.Length == 0) continue;
                int bar = line.IndexOf('|');
                if (bar < 0) continue;
                string path = line.Substring(0, bar);
                // Lower-cased because Md5Of yields lower-case hex and the digests are compared
                // exactly.
                string md5 = line.Substring(bar + 1).Trim().ToLowerInvariant();
                if (!IsSafeRelativePath(path) || md5.Length != 32 || !md5.All(Uri.IsHexDigit))
                {
                    Log.Warning($"ResourcesLoad: file list line '{line}' is skipped");
                    continue;
                }
                bundlesVer[path] = md5;
            }
        }

        static string Md5Of(string file)
        {
            // A read error counts as a mismatch instead of propagating, so LoadResAsy falls
            // through to a download.
            try { return Util.md5file(file); }
            catch (Exception e) { Log.Warning(e.Message); return ""; }
        }

        static string Md5Of(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data ?? Array.Empty<byte>()));

        static string Seconds() => Time.RealSinceStartup.ToString(CultureInfo.InvariantCulture);
    }
}

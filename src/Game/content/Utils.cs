using System.Collections;
using AssetBundleBrowser;
using Engine;
using MiniFramework;

namespace QKLibraryAssetBundle
{
    /// <summary>Folders and file paths of the bundle library, the per-version cache clear, the copies and checks.</summary>
    public static class Utils
    {
        public const string MAIN_MANIFEST_FILE_NAME = "AssetBundle";
        public const string RESOURCES_MANIFEST_FILE_NAME = "ResourcesManifest.cfg";
        public const string ROOT_FOLDER_NAME = "AssetBundle";
        public const string NATIVE_MANIFEST_EXTENSION = ".manifest";


        public static bool hasInput;

        static Utils()
        {
            Runtime.Resetting += () => hasInput = false;
        }

        // Built from the data folders, which are taken once (see Platform).
        public static string INITIAL_PATH => Platform.SHIPPED_DATA_PATH + "/AssetBundle";
        public static string LOCAL_RES_PATH => Platform.WRITABLE_DATA_PATH + "/AssetBundle";
        public static string LOCAL_CACHE_PATH => LOCAL_RES_PATH + "/Cache";
        public static readonly string[] MAIN_CONFIG_NAME_ARRAY = { MAIN_MANIFEST_FILE_NAME, RESOURCES_MANIFEST_FILE_NAME };

        /// <summary>The key that remembers the cache clear of this application version.</summary>
        public static string IsCacheClearedKey => "IsCleared_" + AppVersion;

        /// <summary>The application's version text.</summary>
        internal static string AppVersion =>
            typeof(Utils).Assembly.GetName().Version?.ToString() ?? "0";

        internal static string GameName => (SettingReader.Asset?.GameName ?? "").ToLowerInvariant();

        /// <summary>The device path of a bundle file; null (logged) when the name leaves the game's folder or goes through a link.</summary>
        public static string GetFileFullName(string file)
        {
            string full = Under(LOCAL_RES_PATH + "/" + GameName, file);
            if (full == null) return null;
            // Device files are written and deleted: a planted link must not send that elsewhere.
            if (PathGuard.GoesThroughLink(Platform.WRITABLE_DATA_PATH, "AssetBundle/" + GameName + "/" + (file ?? "")))
            {
                Logger.LogError("Bundle file path goes through a symbolic link: {0}", file);
                return null;
            }
            return full;
        }

        /// <summary>The shipped path of a bundle file; null (logged) when the name leaves the game's folder.</summary>
        public static string GetInitialFileFullName(string file) => Under(INITIAL_PATH + "/" + GameName, file);

        /// <summary>
        /// root + "/" + file, unless file is rooted or climbs out of root: names come from a manifest or a
        /// server and must not reach files outside the bundle folder.
        /// </summary>
        internal static string Under(string root, string file)
        {
            file ??= "";
            string joined = root + "/" + file;
            if (!IsInside(root, file))
            {
                Logger.LogError("Bundle file name leaves its folder: {0}", file);
                return null;
            }
            return joined;
        }

        internal static bool IsInside(string root, string file)
        {
            if (string.IsNullOrEmpty(file)) return true;
            if (Path.IsPathRooted(file) || file.Contains(':')) return false;
            try
            {
                string fullRoot = Path.GetFullPath(root).TrimEnd('/', '\\');
                string full = Path.GetFullPath(Path.Combine(fullRoot, file));
                return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    || full.StartsWith(fullRoot + "/", StringComparison.Ordinal);
            }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                return false;
            }
        }

        /// <summary>Deletes the device bundles once per application version when the settings ask for it.</summary>
        public static void ClearObsoleteCache()
        {
            string key = IsCacheClearedKey;
            var settings = SettingReader.Asset;
            if (settings == null || !settings.IsClearCache || Prefs.GetInt(key, 0) != 0) return;
            bool exists = Directory.Exists(LOCAL_RES_PATH);
            Logger.Log("Delete cached assetbundle: " + (exists ? "True" : "False"));
            if (exists)
            {
                try { Directory.Delete(LOCAL_RES_PATH, true); }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                {
                    Logger.LogError("Delete cached assetbundle failed: {0}", e.Message);
                }
            }
            Prefs.SetInt(key, 1);
        }

        /// <summary>Routine: copies one shipped bundle file to its device path.</summary>
        public static IEnumerator StartCopyInitialFile(string local_name)
        {
            string src = GetInitialFileFullName(local_name);
            string dest = GetFileFullName(local_name);
            if (src == null || dest == null) yield break;
            yield return FileHelper.CopyShippedToFile(src, dest);
        }

        /// <summary>
        /// Routine: ends once the network is reachable. With the retry hook set, asks the user before each
        /// new test; without it, tests again every frame.
        /// </summary>
        public static IEnumerator CheckNetwork()
        {
            while (Application.NetworkReachability == Reachability.NotReachable)
            {
                var hook = AssetBundleManager.AssetBundleDelegates.OnClickRetry;
                if (hook != null)
                {
                    hook(answer =>
                    {
                        hasInput = true;
                        Logger.Log("Clicked: " + (answer ? "True" : "False"));
                    });
                    while (!hasInput) yield return null;
                }
                else yield return null;
                hasInput = false;
            }
            hasInput = false;
        }

        public static uint ComputeCRC32(Stream stream) => new CRC32().Compute(stream);

        public static uint ComputeCRC32(string filename)
        {
            if (string.IsNullOrEmpty(filename) || !File.Exists(filename)) return 0;
            using var fs = File.OpenRead(filename);
            return new CRC32().Compute(fs);
        }

        /// <summary>
        /// Where a bundle file is fetched from: the settings' download source joined with the game's bundle
        /// folder and the record's file name (never the device file it is saved to).
        /// </summary>
        internal static string GetDownloadUrl(AssetBundleInfo info)
        {
            var settings = SettingReader.Asset;
            if (settings == null || settings.ResLoadFrom == SettingAsset.WebResLoadFrom.LocalShippedAssets)
            {
                string shipped = GetInitialFileFullName(info?.fileName);
                return shipped == null ? "" : WebRequest.FileAddress(shipped);
            }
            string baseUrl = settings.GetBaseUrl() ?? "";
            if (!baseUrl.EndsWith('/')) baseUrl += "/";
            return baseUrl + ROOT_FOLDER_NAME + "/" + GameName + "/" + (info?.fileName ?? "");
        }
    }
}

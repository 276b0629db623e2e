using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace QKLibraryAssetBundle
{
    /// <summary>One asset bundle of the manifest: its name and file, what it holds, what it needs.</summary>
    [Serializable]
    public class AssetBundleInfo
    {
        public string assetBundleName = "";
        public string fileName = "";
        public List<string> assets = new List<string>();
        public List<string> scenes = new List<string>();
        public List<string> dependencies;
        public uint crc;
        public long size;
        public bool isPreload;

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "\n{0}\nsize: {1}\ncrc : {2:X}\nPreload: {3}", assetBundleName, size, crc, isPreload ? "True" : "False");
    }

    /// <summary>A scene kept in bundles: its load name, its path in a bundle, and extra bundles it needs.</summary>
    [Serializable]
    public class SceneInfo
    {
        public string sceneLevelName = "";
        public string scenePath = "";
        public List<string> extraDependencies;

        /// <summary>Merges bundle names into the extra dependencies, keeping the order and skipping repeats.</summary>
        public void SetExtraDependencies(List<string> deps)
        {
            extraDependencies ??= new List<string>();
            if (deps == null) return;
            foreach (var d in deps)
                if (!extraDependencies.Contains(d)) extraDependencies.Add(d);
        }
    }

    /// <summary>
    /// The bundle manifest "ResourcesManifest.cfg": every bundle with its assets, scenes and dependencies,
    /// the scenes with their extra dependencies, and the lookup tables that <see cref="Build"/> fills.
    /// </summary>
    [Serializable]
    public class ResourcesManifest
    {
        public string version = "";
        public string assetBundleLocateBasePath = "";
        public bool isGreedyMode;
        public bool isUsingLRU;
        public List<AssetBundleInfo> assetBundleInfos = new List<AssetBundleInfo>();
        public List<SceneInfo> sceneInfos = new List<SceneInfo>();

        Dictionary<string, List<AssetBundleInfo>> _assetDict;
        // The asset table's keys in the order they were added (greedy lookups walk them in this order).
        List<string> _assetKeys;
        Dictionary<string, AssetBundleInfo> _sceneDict;

        static ResourcesManifest _instance;

        static ResourcesManifest()
        {
            Runtime.Resetting += () => _instance = null;
        }

        /// <summary>The shared manifest; reading it when none is set creates an empty one.</summary>
        public static ResourcesManifest Instance
        {
            get => _instance ??= new ResourcesManifest();
            set => _instance = value;
        }

        internal static bool HasInstance => _instance != null;

        static JsonSerializerOptions JsonOptions => new JsonSerializerOptions(Resources.RecordOptions) { WriteIndented = true };

        /// <summary>The shared manifest filled from the JSON file, or null when the file is missing or unreadable.</summary>
        public static ResourcesManifest Load(string filePath)
        {
            if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return null;
            string text;
            try { text = File.ReadAllText(filePath); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Logger.LogError("ResourcesManifest: cannot read {0}: {1}", filePath, e.Message);
                return null;
            }
            return ParseIntoInstance(text);
        }

        /// <summary>Overwrites the shared manifest's fields from the JSON form; null (logged) when it does not parse.</summary>
        internal static ResourcesManifest ParseIntoInstance(string text)
        {
            if (!string.IsNullOrEmpty(text) && text[0] == '\uFEFF') text = text.Substring(1);
            ResourcesManifest parsed;
            try { parsed = JsonSerializer.Deserialize<ResourcesManifest>(text ?? "", JsonOptions); }
            catch (Exception e) when (e is JsonException || e is NotSupportedException || e is ArgumentException)
            {
                Logger.LogError("ResourcesManifest: not a manifest: {0}", e.Message);
                return null;
            }
            if (parsed == null) return null;
            var target = Instance;
            target.version = parsed.version ?? "";
            target.assetBundleLocateBasePath = parsed.assetBundleLocateBasePath ?? "";
            target.isGreedyMode = parsed.isGreedyMode;
            target.isUsingLRU = parsed.isUsingLRU;
            target.assetBundleInfos = (parsed.assetBundleInfos ?? new List<AssetBundleInfo>()).Where(i => i != null).ToList();
            target.sceneInfos = (parsed.sceneInfos ?? new List<SceneInfo>()).Where(i => i != null).ToList();
            return target;
        }

        /// <summary>Routine: rebuilds the asset and scene tables, one bundle record per frame.</summary>
        public IEnumerator Build()
        {
            _assetDict = new Dictionary<string, List<AssetBundleInfo>>(StringComparer.Ordinal);
            _assetKeys = new List<string>();
            _sceneDict = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
            if (assetBundleInfos == null || assetBundleInfos.Count == 0) yield break;
            var assetDict = _assetDict;
            var keys = _assetKeys;
            var sceneDict = _sceneDict;
            foreach (var info in assetBundleInfos.ToArray())
            {
                if (info == null) continue;
                if (info.assets != null)
                    foreach (var path in info.assets)
                    {
                        if (path == null) continue;
                        if (!assetDict.TryGetValue(path, out var list))
                        {
                            assetDict[path] = list = new List<AssetBundleInfo>();
                            keys.Add(path);
                        }
                        list.Add(info);
                    }
                if (info.scenes != null)
                    foreach (var path in info.scenes)
                        if (path != null && !sceneDict.ContainsKey(path)) sceneDict[path] = info;
                yield return null;
            }
        }

        /// <summary>The records that hold the asset and the table key that matched; (null, null) when none.</summary>
        public (List<AssetBundleInfo> infos, string matched) GetAllAssetBundleInfo(string asset)
        {
            if (_assetDict == null || _assetDict.Count == 0)
            {
                Log.Error("ResourceManifest AssetTable is null, can not load:" + asset);
                return (null, null);
            }
            if (asset == null) return (null, null);
            if (_assetDict.TryGetValue(asset, out var exact)) return (exact, asset);
            if (!isGreedyMode) return (null, null);
            foreach (var key in _assetKeys.ToArray())
            {
                if (key.Contains(asset, StringComparison.Ordinal) || asset.Contains(key, StringComparison.Ordinal))
                {
                    var list = _assetDict[key];
                    _assetDict[asset] = list;
                    _assetKeys.Add(asset);
                    return (list, key);
                }
            }
            return (null, null);
        }

        /// <summary>The first record whose bundle name or file name is name.</summary>
        public AssetBundleInfo GetAssetBundleInfo(string name)
        {
            if (name == null || assetBundleInfos == null) return null;
            foreach (var i in assetBundleInfos)
                if (i != null && (i.assetBundleName == name || i.fileName == name)) return i;
            return null;
        }

        /// <summary>The records of the bundle's direct dependencies that the manifest holds, in order.</summary>
        public List<AssetBundleInfo> GetAllDependencyInfos(string name)
        {
            var result = new List<AssetBundleInfo>();
            var info = GetAssetBundleInfo(name);
            if (info?.dependencies == null) return result;
            foreach (var d in info.dependencies)
            {
                var dep = GetAssetBundleInfo(d);
                if (dep != null) result.Add(dep);
            }
            return result;
        }

        public List<AssetBundleInfo> GetAllDependencyInfos(AssetBundleInfo info) =>
            info == null ? new List<AssetBundleInfo>() : GetAllDependencyInfos(info.assetBundleName);

        public List<string> GetAllDependencies(string assetBundleName) => GetAssetBundleInfo(assetBundleName)?.dependencies;

        public uint GetAssetBundleCRC(string assetbundleName, Func<string, AssetBundleInfo> fallback = null)
        {
            var info = GetAssetBundleInfo(assetbundleName);
            if (info != null) return info.crc;
            return fallback?.Invoke(assetbundleName)?.crc ?? 0;
        }

        public SceneInfo GetSceneInfoBySceneName(string sceneName)
        {
            if (sceneInfos == null) return null;
            foreach (var s in sceneInfos)
                if (s != null && s.sceneLevelName == sceneName) return s;
            return null;
        }

        /// <summary>The bundle holding the scene, with the scene's extra dependencies merged into its own.</summary>
        public AssetBundleInfo FindAssetBundleByScene(SceneInfo sceneInfo)
        {
            if (sceneInfo?.scenePath == null || _sceneDict == null || !_sceneDict.TryGetValue(sceneInfo.scenePath, out var info))
                return null;
            info.dependencies ??= new List<string>();
            if (sceneInfo.extraDependencies != null)
                foreach (var d in sceneInfo.extraDependencies)
                    if (!info.dependencies.Contains(d)) info.dependencies.Add(d);
            return info;
        }

        public AssetBundleInfo FindAssetBundleByScene(string sceneName) => FindAssetBundleByScene(GetSceneInfoBySceneName(sceneName));

        public List<AssetBundleInfo> GetAllPreloadAssetBundleInfos() =>
            (assetBundleInfos ?? new List<AssetBundleInfo>()).Where(i => i != null && i.isPreload).ToList();

        /// <summary>Kept for the data-asset form; writes nothing.</summary>
        public bool Save() => true;

        /// <summary>Writes the JSON form (UTF-8 with a byte-order mark).</summary>
        public bool SaveJson(string filePath)
        {
            string dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(filePath, JsonSerializer.Serialize(this, JsonOptions), new UTF8Encoding(true));
            return true;
        }

        /// <summary>A version stamp of the local time, "yyyyMMddHHmmss".</summary>
        public static string GetResVersion()
        {
            var n = DateTime.Now;
            return string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:00}{3:00}{4:00}{5:00}", n.Year, n.Month, n.Day, n.Hour, n.Minute, n.Second);
        }

        public void Reset()
        {
            assetBundleInfos?.Clear();
            sceneInfos?.Clear();
            _assetDict?.Clear();
            _assetKeys?.Clear();
            _sceneDict?.Clear();
        }
    }
}

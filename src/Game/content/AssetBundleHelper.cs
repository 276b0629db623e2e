/*
 * Finds, opens and closes bundles by the name in their manifest record. Lookups go through ByName,
 * which searches the open bundles and then the scene table; only when that finds nothing is a file
 * or byte array opened. Each newly opened bundle gets the record's name, which is what lets the
 * next lookup find it, and enters the scene table if it holds scenes. LoadAssetBundle adds the
 * step of copying a missing file from the shipped folder, while the Dispose methods unload a
 * bundle and drop its table entry.
 */
using AssetBundleBrowser;
using Engine;

namespace QKLibraryAssetBundle
{
    /// <summary>Opens bundles from the device (copying a missing file from the shipped folder), finds and closes them.</summary>
    public static class AssetBundleHelper
    {
        /// <summary>Every opened bundle that holds a scene, under the name it was opened with.</summary>
        public static readonly Dictionary<string, AssetBundle> sceneAssetBundleDic = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);

        /// <summary>
        /// The table is static and would otherwise carry bundles over a runtime reset.
        /// </summary>
        static AssetBundleHelper()
        {
            Runtime.Resetting += () => sceneAssetBundleDic.Clear();
        }

        /// <summary>
        /// Goes through Existing, so a lookup here does not create the manager as reading Instance
        /// would.
        /// </summary>
        static ResourcesManifest Manifest =>
            EngineObject.IsAlive(AssetBundleManager.Existing) ? AssetBundleManager.Existing.ResourcesManifest : null;

        /// <summary>The record's bundle: an opened one, else from its device file (copied first when missing).</summary>
        public static AssetBundle LoadAssetBundle(AssetBundleInfo info, string assetName)
        {
            // Without a loaded manifest the answer is null even for a bundle that is already open.
            if (info == null || string.IsNullOrEmpty(info.assetBundleName) || Manifest == null) return null;
            var cached = GetCachedAssetBundle(info, assetName);
            if (cached != null) return cached;
            string dest = Utils.GetFileFullName(info.fileName);
            if (dest == null) return null;
            if (!File.Exists(dest))
            {
                string src = Utils.GetInitialFileFullName(info.fileName);
                if (src != null) FileHelper.SyncCopyShippedToFile(src, dest);
            }
            // Tested again because there may have been no shipped source, or the copy may have
            // left no file.
            if (!File.Exists(dest)) return null;
            var bundle = CreateFromFile(info, dest);
            if (bundle != null) bundle.Name = info.assetBundleName;
            return bundle;
        }

        /// <summary>An opened bundle of the record's name, a scene bundle of it, or one holding assetName.</summary>
        public static AssetBundle GetCachedAssetBundle(AssetBundleInfo info, string assetName)
        {
            if (info == null) return null;
            var named = ByName(info.assetBundleName);
            if (named != null) return named;
            if (string.IsNullOrEmpty(assetName)) return null;
            // The first open bundle holding the asset is returned, so the result can belong to
            // another record. Callers that pass an empty asset name get matches by bundle name
            // only.
            foreach (var b in AssetBundle.AllOpen)
                if (b.Contains(assetName)) return b;
            return null;
        }

        static AssetBundle ByName(string name)
        {
            if (name == null) return null;
            foreach (var b in AssetBundle.AllOpen)
                if (b.Name == name) return b;
            // Finds a scene bundle by the name it was opened with, even if its Name has changed
            // since. An entry can outlast its bundle when that is closed elsewhere, hence the
            // IsOpen test.
            if (sceneAssetBundleDic.TryGetValue(name, out var s) && s != null && s.IsOpen) return s;
            return null;
        }

        /// <summary>
        /// Does not look for an open bundle of the same name; callers do that first to avoid
        /// opening one file twice.
        /// </summary>
        public static AssetBundle CreateFromFile(AssetBundleInfo info, string file)
        {
            if (info == null || string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
            var bundle = AssetBundle.OpenFile(file);
            if (bundle == null) return null;
            bundle.Name = info.assetBundleName;
            CacheAssetBundle(bundle, info.assetBundleName);
            return bundle;
        }

        /// <summary>Keeps an open bundle that holds scenes in the scene-bundle table.</summary>
        public static void CacheAssetBundle(AssetBundle bundle, string assetBundleName)
        {
            // Bundles without scenes stay out of the table and are found through
            // AssetBundle.AllOpen alone.
            if (bundle == null || !bundle.IsOpen || assetBundleName == null || bundle.ScenePaths.Length == 0) return;
            sceneAssetBundleDic[assetBundleName] = bundle;
        }

        /// <summary>The opened bundle of the record's name, else one opened from bytes checked against the record's crc.</summary>
        public static AssetBundle CreateFromMemory(AssetBundleInfo info, byte[] bytes)
        {
            if (info == null) return null;
            // An open bundle of this name wins, and the bytes are then not looked at.
            var named = ByName(info.assetBundleName);
            if (named != null) return named;
            var bundle = AssetBundle.OpenBytes(bytes, info.crc);
            if (bundle == null) return null;
            bundle.Name = info.assetBundleName;
            CacheAssetBundle(bundle, info.assetBundleName);
            return bundle;
        }

        /// <summary>
        /// Needs the manager's manifest for the record; an unknown name or a missing manifest gives
        /// null.
        /// </summary>
        public static AssetBundle CreateFromMemory(string assetBundleName, byte[] bytes, uint crc)
        {
            var info = Manifest?.GetAssetBundleInfo(assetBundleName);
            return info == null ? null : CreateFromMemory(info, bytes);
        }

        public static AssetBundle GetFromCacheOrFromFile(AssetBundleInfo info, string file)
        {
            if (info == null) return null;
            return ByName(info.assetBundleName) ?? CreateFromFile(info, file);
        }

        public static void DisposeAssetBundle(AssetBundleInfo info, bool unloadAllAssets)
        {
            if (info == null) return;
            var bundle = ByName(info.assetBundleName);
            if (bundle == null) return;
            // The flag is handed on to Unload unchanged; the table entry goes in either case, so
            // ByName cannot return the closed bundle from there.
            bundle.Unload(unloadAllAssets);
            sceneAssetBundleDic.Remove(info.assetBundleName);
        }

        public static void DisposeAssetBundle(AssetBundle bundle, bool unloadAllAssets)
        {
            if (bundle is null) return;
            // The entry is removed by the bundle's current Name, which the opening methods set to
            // the key used in the table.
            if (bundle.Name != null) sceneAssetBundleDic.Remove(bundle.Name);
            bundle.Unload(unloadAllAssets);
        }
    }
}

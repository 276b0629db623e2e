using System.IO.Compression;

namespace Engine
{
    /// <summary>
    /// A zip file of asset files laid out like the assets folder ("Audio/bg.wav", "Scenes/Main.scene.json").
    /// Assets are asked for by path, with or without extension and with or without a leading "assets/",
    /// case-insensitively, and load through the same loaders as <see cref="Resources"/>. An entry is
    /// unpacked (with its companion files) into a temporary folder the first time it is loaded, since
    /// some loaders stream from their file later. Every open bundle is listed in <see cref="AllOpen"/>.
    /// </summary>
    public sealed class AssetBundle : EngineObject
    {
        static readonly object openGate = new object();
        static readonly List<AssetBundle> open = new List<AssetBundle>();

        readonly object gate = new object();
        byte[] data;
        // Lower-case entry path (with extension) → the entry's own name in the zip.
        readonly Dictionary<string, string> entries = new Dictionary<string, string>(StringComparer.Ordinal);
        // Lower-case path without extension → entry paths, in ordinal order.
        readonly Dictionary<string, List<string>> stems = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        readonly Dictionary<(string entry, Type type), object> loaded = new Dictionary<(string, Type), object>();
        readonly string[] assetPaths, scenePaths;
        string unpackFolder;

        /// <summary>The bundle's name; set by whoever opened it (the file name by default).</summary>
        public string Name { get; set; } = "";

        /// <summary>The file it was opened from, or "" for a bundle opened from bytes.</summary>
        public string SourcePath { get; private set; } = "";

        public bool IsOpen { get { lock (gate) return data != null; } }

        AssetBundle(byte[] bytes, IEnumerable<string> names)
        {
            data = bytes;
            var all = new List<string>();
            foreach (var n in names)
            {
                string key = NormaliseEntry(n);
                if (key == null || entries.ContainsKey(key)) continue;
                entries[key] = n;
                all.Add(n.Replace('\\', '/'));
                string stem = Resources.StripExtension(key);
                if (!stems.TryGetValue(stem, out var list)) stems[stem] = list = new List<string>();
                list.Add(key);
            }
            foreach (var l in stems.Values) l.Sort(StringComparer.Ordinal);
            all.Sort(StringComparer.Ordinal);
            assetPaths = all.Select(p => "assets/" + p).ToArray();
            scenePaths = all.Where(p => p.EndsWith(Resources.SceneExtension, StringComparison.OrdinalIgnoreCase))
                .Select(p => "assets/" + p).ToArray();
        }

        /// <summary>Every bundle open now, in the order they were opened.</summary>
        public static AssetBundle[] AllOpen
        {
            get { lock (openGate) return open.Where(b => b.IsOpen).ToArray(); }
        }

        /// <summary>Opens the bundle file; null (logged) when it is missing or not a bundle.</summary>
        public static AssetBundle OpenFile(string path)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                Log.Error($"AssetBundle: no file at '{path}'");
                return null;
            }
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error($"AssetBundle: cannot read '{path}': {e.Message}");
                return null;
            }
            var b = Open(bytes, path);
            if (b != null)
            {
                b.SourcePath = Path.GetFullPath(path);
                b.Name = Path.GetFileName(path);
            }
            return b;
        }

        /// <summary>
        /// Opens a bundle from its bytes. A non-zero expected checksum must equal the CRC-32 of the
        /// bytes, else nothing opens (logged); 0 skips the test.
        /// </summary>
        public static AssetBundle OpenBytes(byte[] bytes, uint expectedCrc = 0)
        {
            if (bytes == null || bytes.Length == 0)
            {
                Log.Error("AssetBundle: no bytes to open");
                return null;
            }
            if (expectedCrc != 0)
            {
                uint actual = BundleCrc.Compute(bytes);
                if (actual != expectedCrc)
                {
                    Log.Error($"AssetBundle: checksum mismatch, expected {expectedCrc:X8}, got {actual:X8}");
                    return null;
                }
            }
            return Open((byte[])bytes.Clone(), "bytes");
        }

        static AssetBundle Open(byte[] bytes, string what)
        {
            List<string> names;
            try
            {
                using var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read);
                names = zip.Entries.Where(e => !string.IsNullOrEmpty(e.Name)).Select(e => e.FullName).ToList();
            }
            catch (Exception e) when (e is InvalidDataException || e is IOException || e is NotSupportedException)
            {
                Log.Error($"AssetBundle: '{what}' is not a bundle: {e.Message}");
                return null;
            }
            var b = new AssetBundle(bytes, names);
            lock (openGate) open.Add(b);
            return b;
        }

        /// <summary>Project paths of every asset file inside ("assets/" + entry path).</summary>
        public string[] AssetPaths => (string[])assetPaths.Clone();

        /// <summary>Project paths of the scene files inside.</summary>
        public string[] ScenePaths => (string[])scenePaths.Clone();

        /// <summary>Whether the bundle holds an asset at this path (with or without extension).</summary>
        public bool Contains(string asset)
        {
            lock (gate) return data != null && Candidates(asset).Count > 0;
        }

        public T LoadAsset<T>(string asset) where T : class => LoadAsset(asset, typeof(T)) as T;

        /// <summary>The asset at path as type; the same object on every call; null when absent or unreadable.</summary>
        public object LoadAsset(string asset, Type type)
        {
            if (type == null) return null;
            lock (gate)
            {
                if (data == null)
                {
                    Log.Error($"AssetBundle '{Name}': closed, cannot load '{asset}'");
                    return null;
                }
                Resources.EnsureLoaderMethods();
                foreach (var key in Candidates(asset))
                {
                    if (loaded.TryGetValue((key, type), out var hit) && !(hit is EngineObject eo && eo.IsDestroyed)) return hit;
                    var load = Resources.LoaderForFile(key, type);
                    if (load == null) continue;
                    string full = Unpack(key);
                    if (full == null) return null;
                    object result = null;
                    string assetPath = Resources.StripExtension(entries[key]);
                    try { result = load(full, assetPath); }
                    catch (Exception e) { Log.Error($"AssetBundle '{Name}': loading '{asset}' as {type.Name} failed: {e.Message}"); }
                    if (result != null) loaded[(key, type)] = result;
                    return result;
                }
            }
            return null;
        }

        /// <summary>
        /// Closes the bundle: nothing more loads from it. With unloadAllLoadedObjects the assets taken from
        /// it are destroyed as well; otherwise they stay usable.
        /// </summary>
        public void Unload(bool unloadAllLoadedObjects)
        {
            List<object> assets;
            string folder;
            lock (gate)
            {
                if (data == null) return;
                data = null;
                assets = loaded.Values.ToList();
                loaded.Clear();
                folder = unpackFolder;
            }
            lock (openGate) open.Remove(this);
            destroyed = true;
            if (!unloadAllLoadedObjects) return;
            foreach (var a in assets)
            {
                if (a is SceneObject so) SceneObject.DestroyImmediate(so);
                else if (a is SceneAsset sa) foreach (var r in sa.Roots) SceneObject.DestroyImmediate(r);
                else if (a is EngineObject eo) eo.destroyed = true;
            }
            if (folder != null)
            {
                try { Directory.Delete(folder, true); }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
            }
        }

        /// <summary>Closes every open bundle (tests, shutdown).</summary>
        public static void UnloadAll(bool unloadAllLoadedObjects)
        {
            foreach (var b in AllOpen) b.Unload(unloadAllLoadedObjects);
        }

        public override string ToString() => $"AssetBundle({Name})";

        // ---- entries ----

        /// <summary>Entry keys matching a path: the exact file first, then files of that stem.</summary>
        List<string> Candidates(string asset)
        {
            var result = new List<string>();
            string key = NormaliseQuery(asset);
            if (key == null) return result;
            if (entries.ContainsKey(key)) result.Add(key);
            if (stems.TryGetValue(key, out var list))
                foreach (var k in list) if (!result.Contains(k) && !IsSidecar(k)) result.Add(k);
            return result;
        }

        static bool IsSidecar(string key) => key.EndsWith(".sprite.json", StringComparison.Ordinal);

        static string NormaliseQuery(string asset)
        {
            string key = Resources.NormaliseKey(asset);
            if (string.IsNullOrEmpty(key)) return null;
            if (key.StartsWith("assets/", StringComparison.Ordinal)) key = key.Substring("assets/".Length);
            return key.Length == 0 ? null : key;
        }

        /// <summary>A zip entry name as a safe relative key; null for names that leave the bundle's folder.</summary>
        static string NormaliseEntry(string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            string n = name.Replace('\\', '/');
            if (n.StartsWith('/') || (n.Length > 1 && n[1] == ':')) return null;
            var parts = n.Split('/');
            if (parts.Any(p => p == "..")) return null;
            string key = string.Join("/", parts.Where(p => p.Length > 0 && p != ".")).ToLowerInvariant();
            return key.Length == 0 ? null : key;
        }

        /// <summary>Writes the entry and its companions (same stem) to the unpack folder; its full path.</summary>
        string Unpack(string key)
        {
            try
            {
                unpackFolder ??= Path.Combine(DataFolders.Temporary, "bundles", Guid.NewGuid().ToString("N"));
                string stem = Resources.StripExtension(key);
                using var zip = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read);
                string target = null;
                foreach (var (k, name) in entries)
                {
                    if (k != key && !k.StartsWith(stem + ".", StringComparison.Ordinal)) continue;
                    string full = Path.GetFullPath(Path.Combine(unpackFolder, k));
                    if (!full.StartsWith(Path.GetFullPath(unpackFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                    if (!File.Exists(full))
                    {
                        var entry = zip.GetEntry(name);
                        if (entry == null) continue;
                        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                        entry.ExtractToFile(full, true);
                    }
                    if (k == key) target = full;
                }
                return target;
            }
            catch (Exception e) when (e is IOException || e is InvalidDataException || e is UnauthorizedAccessException)
            {
                Log.Error($"AssetBundle '{Name}': cannot unpack '{key}': {e.Message}");
                return null;
            }
        }
    }
}

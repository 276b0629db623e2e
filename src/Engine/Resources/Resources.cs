namespace Engine
{
    /// <summary>
    /// Assets by path without extension ("UI/Prefab/EndView", "Audio/bg"), case-insensitive, from the
    /// shipped assets folder. Each asset type has a loader registered by the system that owns it.
    /// Loaded assets are cached; a missing one logs a warning and answers null (the game's own resource
    /// manager adds its own line).
    /// </summary>
    public static partial class Resources
    {
        sealed class Loader
        {
            public Type Type;
            public string[] Extensions;
            public Func<string, string, object> Load;
        }

        sealed class CacheEntry
        {
            public object Strong;
            public WeakReference Weak;
            public object Value => Strong ?? Weak?.Target;
        }

        static readonly object gate = new object();
        static readonly List<Loader> loaders = new List<Loader>();
        // Lower-case relative path without extension (and with it) → files, in ordinal order.
        static Dictionary<string, List<string>> index;
        static string indexedRoot;
        static readonly Dictionary<(string key, Type type), CacheEntry> cache = new Dictionary<(string, Type), CacheEntry>();
        // Counts the cache's clearings: a load that began before one (on another thread) read files the
        // cache has let go of, so it answers its asset without keeping it.
        static int cleared;
        /// <summary>Extensions of files that only accompany another asset (never loaded on their own).</summary>
        static readonly List<string> sidecars = new List<string> { ".sprite.json" };

        static Resources()
        {
            RegisterBuiltIns();
            DataFolders.Changed += () => { lock (gate) { index = null; cache.Clear(); cleared++; } };
        }

        /// <summary>The folder assets load from.</summary>
        public static string Root => DataFolders.Shipped;

        /// <summary>
        /// Registers how files with these extensions (".png", ".template.json") load as T. The longest
        /// matching extension among all loaders decides a file's kind. A later registration for the same
        /// type and extension replaces the earlier one.
        /// </summary>
        public static void RegisterLoader<T>(string[] extensions, Func<string, string, T> load) where T : class
        {
            if (extensions == null || extensions.Length == 0 || load == null) return;
            var exts = extensions.Where(e => !string.IsNullOrEmpty(e))
                .Select(e => (e.StartsWith('.') ? e : "." + e).ToLowerInvariant()).ToArray();
            lock (gate)
            {
                loaders.RemoveAll(l => l.Type == typeof(T) && l.Extensions.SequenceEqual(exts));
                loaders.Add(new Loader { Type = typeof(T), Extensions = exts, Load = (f, a) => load(f, a) });
                index = null;
                compoundExtensions = null;
            }
        }

        /// <summary>Marks files with this extension as companions of another asset (e.g. ".sprite.json").</summary>
        public static void RegisterSidecar(string extension)
        {
            lock (gate)
            {
                var e = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
                if (!sidecars.Contains(e)) sidecars.Add(e);
                index = null;
                compoundExtensions = null;
            }
        }

        public static T Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

        /// <summary>The asset at path as type, from the cache when loaded before; null when missing.</summary>
        public static object Load(string path, Type type)
        {
            if (type == null) return null;
            string key = NormaliseKey(path);
            if (key == null) { Log.Warning($"Resources: no asset at '{path}'"); return null; }
            int clearedBefore;
            lock (gate)
            {
                clearedBefore = cleared;
                if (cache.TryGetValue((key, type), out var hit))
                {
                    var v = hit.Value;
                    if (v != null && !(v is EngineObject eo && eo.IsDestroyed))
                    {
                        hit.Strong = v;
                        return v;
                    }
                    cache.Remove((key, type));
                }
            }
            var found = Find(key, type);
            if (found.file == null)
            {
                Log.Warning($"Resources: no asset at '{path}'");
                return null;
            }
            object asset = LoadFile(found.file, found.load, type);
            if (asset == null) return null;
            lock (gate)
                if (cleared == clearedBefore) cache[(key, type)] = new CacheEntry { Strong = asset };
            return asset;
        }

        /// <summary>Every asset of type T in folder and its subfolders, ordered by path.</summary>
        public static T[] LoadAll<T>(string folder) where T : class
        {
            EnsureLoaderMethods();
            string prefix = NormaliseKey(folder ?? "") ?? "";
            if (prefix.Length > 0) prefix += "/";
            var keys = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (file, rel) in AllFiles())
            {
                string k = StripExtension(rel).ToLowerInvariant();
                if (k.StartsWith(prefix, StringComparison.Ordinal) && LoaderFor(file, typeof(T)) != null) keys.Add(k);
            }
            var list = new List<T>();
            foreach (var k in keys)
                if (Load(k, typeof(T)) is T t) list.Add(t);
            return list.ToArray();
        }

        /// <summary>Whether an asset loadable as T exists at path (nothing is logged or loaded).</summary>
        public static bool Exists<T>(string path) where T : class => Exists(path, typeof(T));

        public static bool Exists(string path, Type type = null)
        {
            string key = NormaliseKey(path);
            if (key == null) return false;
            if (type == null) return Index.TryGetValue(key, out var files) && files.Any(f => !IsSidecar(f));
            return Find(key, type).file != null;
        }

        /// <summary>Drops the cache's hold on assets; those still used elsewhere stay shared, the rest are freed.</summary>
        public static void UnloadUnused()
        {
            lock (gate)
            {
                foreach (var e in cache.Values)
                    if (e.Strong != null) { e.Weak = new WeakReference(e.Strong); e.Strong = null; }
                foreach (var k in cache.Where(p => p.Value.Value == null).Select(p => p.Key).ToList()) cache.Remove(k);
            }
        }

        /// <summary>Forgets every loaded asset; the next load reads the file again.</summary>
        public static void ClearCache()
        {
            lock (gate) { cache.Clear(); cleared++; }
        }

        /// <summary>Reads the assets folder again (content written at run time, tests).</summary>
        public static void Reindex()
        {
            lock (gate) { index = null; cache.Clear(); cleared++; }
        }

        /// <summary>The full path of the file at path loadable as type, or null.</summary>
        public static string FullPathOf(string path, Type type)
        {
            string key = NormaliseKey(path);
            return key == null ? null : Find(key, type).file;
        }

        // ---- lookup ----

        internal static string NormaliseKey(string path)
        {
            if (path == null) return null;
            var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Any(p => p == "..")) return null;
            return string.Join("/", parts.Where(p => p != ".")).ToLowerInvariant();
        }

        static (string file, Func<string, string, object> load) Find(string key, Type type)
        {
            if (!Index.TryGetValue(key, out var files)) return (null, null);
            foreach (var f in files)
            {
                var l = LoaderFor(f, type);
                if (l != null) return (f, l);
            }
            return (null, null);
        }

        /// <summary>The loader turning this file into type, or null.</summary>
        static Func<string, string, object> LoaderFor(string file, Type type)
        {
            string name = Path.GetFileName(file).ToLowerInvariant();
            if (IsSidecar(file)) return null;
            Loader[] copy;
            lock (gate) copy = loaders.ToArray();
            int longest = 0;
            foreach (var l in copy)
                foreach (var e in l.Extensions)
                    if (name.EndsWith(e, StringComparison.Ordinal) && e.Length > longest) longest = e.Length;
            if (longest == 0) return null;
            Loader best = null;
            foreach (var l in copy)
            {
                if (!l.Extensions.Any(e => e.Length == longest && name.EndsWith(e, StringComparison.Ordinal))) continue;
                if (l.Type == type) { best = l; break; }
                if (type.IsAssignableFrom(l.Type) && best == null) best = l;
            }
            if (best != null) return best.Load;
            // Data records: any plain class or struct reads from a plain .json file.
            if (name.EndsWith(".json", StringComparison.Ordinal) && longest == ".json".Length && IsRecordType(type))
                return (full, asset) => ReadRecord(full, asset, type);
            return null;
        }

        /// <summary>The asset types registered loaders make of this file (the content test loads each).</summary>
        internal static Type[] TypesFor(string file)
        {
            EnsureLoaderMethods();
            Loader[] copy;
            lock (gate) copy = loaders.ToArray();
            return copy.Select(l => l.Type).Distinct().Where(t => LoaderFor(file, t) != null).ToArray();
        }

        static bool IsSidecar(string file)
        {
            string name = Path.GetFileName(file).ToLowerInvariant();
            lock (gate) return sidecars.Any(s => name.EndsWith(s, StringComparison.Ordinal));
        }

        static object LoadFile(string file, Func<string, string, object> load, Type type)
        {
            string asset = StripExtension(Path.GetRelativePath(Root, file).Replace('\\', '/'));
            try
            {
                var result = load(file, asset);
                if (result == null) Log.Error($"Resources: '{asset}' could not be read as {type.Name}");
                return result;
            }
            catch (Exception e)
            {
                Log.Error($"Resources: loading '{asset}' as {type.Name} failed: {e.Message}");
                return null;
            }
        }

        static Dictionary<string, List<string>> Index
        {
            get
            {
                EnsureLoaderMethods();
                lock (gate)
                {
                    string root = Root;
                    if (index != null && indexedRoot == root) return index;
                    var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
                    foreach (var (file, rel) in Scan(root))
                    {
                        Add(map, StripExtension(rel).ToLowerInvariant(), file);
                        Add(map, rel.ToLowerInvariant(), file);
                    }
                    foreach (var list in map.Values) list.Sort(StringComparer.Ordinal);
                    index = map;
                    indexedRoot = root;
                    return index;
                }
            }
        }

        static void Add(Dictionary<string, List<string>> map, string key, string file)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<string>();
            if (!list.Contains(file)) list.Add(file);
        }

        /// <summary>Every file under the assets folder with its relative slash path.</summary>
        internal static IEnumerable<(string file, string rel)> AllFiles() => Scan(Root);

        static (string file, string rel)[] Scan(string root)
        {
            if (!Directory.Exists(root)) return Array.Empty<(string, string)>();
            try
            {
                // Plain arrays and one sort: this runs on the way to the first screen, before the runtime
                // has compiled much of anything.
                string[] files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
                var rels = new string[files.Length];
                string prefix = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
                for (int i = 0; i < files.Length; i++)
                {
                    string f = files[i];
                    string rel = f.StartsWith(prefix, StringComparison.Ordinal) ? f.Substring(prefix.Length) : Path.GetRelativePath(root, f);
                    rels[i] = rel.Replace('\\', '/');
                }
                Array.Sort(rels, files, StringComparer.Ordinal);
                var result = new (string file, string rel)[files.Length];
                for (int i = 0; i < files.Length; i++) result[i] = (files[i], rels[i]);
                return result;
            }
            catch (Exception e)
            {
                Log.Error($"Resources: cannot list '{root}': {e.Message}");
                return Array.Empty<(string, string)>();
            }
        }

        /// <summary>The known extensions of more than one part, longest first (made again when a loader or sidecar is added).</summary>
        static string[] compoundExtensions;

        /// <summary>Relative path without the extension; a known two-part extension goes whole.</summary>
        internal static string StripExtension(string rel)
        {
            string lower = rel.ToLowerInvariant();
            // Lower-casing keeps the length for these paths, so cut positions carry over.
            if (lower.Length != rel.Length) rel = lower;
            string[] compound;
            lock (gate)
                compound = compoundExtensions ??= loaders.SelectMany(l => l.Extensions).Concat(sidecars)
                    .Where(e => e.Count(c => c == '.') > 1).Distinct().OrderByDescending(e => e.Length).ToArray();
            foreach (var e in compound)
                if (lower.EndsWith(e, StringComparison.Ordinal)) return rel.Substring(0, rel.Length - e.Length);
            int slash = lower.LastIndexOf('/');
            int dot = lower.LastIndexOf('.');
            return dot > slash + 1 ? rel.Substring(0, dot) : rel;
        }
    }
}

using System.Reflection;

namespace Engine
{
    /// <summary>Marks a static parameterless method that registers asset loaders; resources run each once before the first load.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class AssetLoadersAttribute : Attribute { }

    /// <summary>Marks a non-public field that templates may set (public fields and settable properties always can).</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class TemplateFieldAttribute : Attribute { }

    /// <summary>
    /// Marks a loaded asset type that every holder shares (clips, controllers): a copied component keeps
    /// referencing the same one, as players of it do, rather than getting a deep copy of its own.
    /// </summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false)]
    public sealed class SharedAssetAttribute : Attribute { }

    /// <summary>
    /// Types by short or full name across the project's loaded assemblies (the engine, the game, tests),
    /// for component and record names in templates.
    /// </summary>
    public static class TypeNames
    {
        static readonly object gate = new object();
        static readonly Dictionary<string, List<Named>> byName = new Dictionary<string, List<Named>>(StringComparer.Ordinal);

        /// <summary>A type known by name; read from its assembly's metadata, it is loaded on first use.</summary>
        sealed class Named
        {
            public Type Type;
            public Module Module;
            public int Token;

            public Type Get()
            {
                if (Type == null && Module != null)
                {
                    try { Type = Module.ResolveType(Token); }
                    catch (Exception e) when (e is ArgumentException || e is TypeLoadException || e is BadImageFormatException) { Module = null; }
                }
                return Type;
            }
        }
        static readonly HashSet<Assembly> scanned = new HashSet<Assembly>();
        static readonly Dictionary<(string, Type), Type> resolved = new Dictionary<(string, Type), Type>();
        static readonly HashSet<string> reportedAmbiguous = new HashSet<string>();
        static bool referencesWalked;

        /// <summary>The non-abstract type named name (short "Spin" or full "Game.Spin") assignable to baseType, or null.</summary>
        public static Type Resolve(string name, Type baseType)
        {
            if (string.IsNullOrWhiteSpace(name)) return null;
            name = name.Trim();
            lock (gate)
            {
                if (resolved.TryGetValue((name, baseType), out var hit)) return hit;
                ScanLoaded();
                var found = Candidates(name, baseType);
                if (found.Count == 0 && !referencesWalked)
                {
                    WalkReferences();
                    found = Candidates(name, baseType);
                }
                Type result = null;
                if (found.Count == 1) result = found[0];
                else if (found.Count > 1)
                {
                    // Prefer the game over the engine over the rest, and say so once.
                    result = found.OrderBy(Rank).ThenBy(t => t.FullName, StringComparer.Ordinal).First();
                    if (reportedAmbiguous.Add(name))
                        Log.Warning($"TypeNames: '{name}' is ambiguous ({string.Join(", ", found.Select(t => t.FullName))}); using {result.FullName}; write the full name to choose");
                }
                if (result != null) resolved[(name, baseType)] = result;
                return result;
            }
        }

        static int Rank(Type t)
        {
            string a = t.Assembly.GetName().Name;
            return a == "Game" ? 0 : a == "Engine" ? 1 : 2;
        }

        static List<Type> Candidates(string name, Type baseType)
        {
            var list = new List<Type>();
            if (byName.TryGetValue(name, out var types))
                foreach (var n in types)
                    if (n.Get() is Type t && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && (baseType == null || baseType.IsAssignableFrom(t)) && !list.Contains(t))
                        list.Add(t);
            return list;
        }

        /// <summary>Assemblies of the project (not the runtime's or the test framework's).</summary>
        internal static IEnumerable<Assembly> ProjectAssemblies()
        {
            lock (gate)
            {
                ScanLoaded();
                if (!referencesWalked) WalkReferences();
                return scanned.ToArray();
            }
        }

        static bool IsFramework(AssemblyName n)
        {
            string s = n.Name ?? "";
            return s.StartsWith("System", StringComparison.Ordinal) || s.StartsWith("Microsoft", StringComparison.Ordinal) ||
                   s.StartsWith("xunit", StringComparison.OrdinalIgnoreCase) || s == "mscorlib" || s == "netstandard" ||
                   s.StartsWith("Raylib", StringComparison.Ordinal) || s.StartsWith("BenchmarkDotNet", StringComparison.Ordinal) ||
                   s.StartsWith("testhost", StringComparison.OrdinalIgnoreCase) || s.StartsWith("Newtonsoft", StringComparison.Ordinal);
        }

        static void ScanLoaded()
        {
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Scan(a);
        }

        /// <summary>Loads the project assemblies referenced by loaded ones (the game may not have run yet).</summary>
        static void WalkReferences()
        {
            referencesWalked = true;
            var queue = new Queue<Assembly>(scanned);
            while (queue.Count > 0)
            {
                foreach (var r in queue.Dequeue().GetReferencedAssemblies())
                {
                    if (IsFramework(r)) continue;
                    try
                    {
                        var a = Assembly.Load(r);
                        if (Scan(a)) queue.Enqueue(a);
                    }
                    catch (Exception) { }
                }
            }
        }

        static bool Scan(Assembly a)
        {
            if (a.IsDynamic || IsFramework(a.GetName()) || !scanned.Add(a)) return false;
            // The names come from the metadata tables: loading every type of the game costs tens of
            // milliseconds at start, and a template names only a few.
            if (!ScanMetadata(a))
            {
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
                foreach (var t in types)
                {
                    if (t.IsGenericTypeDefinition || t.Name.StartsWith('<')) continue;
                    var n = new Named { Type = t };
                    Add(t.Name, n);
                    if (t.FullName != null) Add(t.FullName.Replace('+', '.'), n);
                }
            }
            resolved.Clear();
            return true;
        }

        static bool ScanMetadata(Assembly a)
        {
            if (string.IsNullOrEmpty(a.Location) || !File.Exists(a.Location)) return false;
            var found = new List<(string name, string full, Named type)>();
            try
            {
                using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(a.Location));
                var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                var module = a.ManifestModule;
                foreach (var h in md.TypeDefinitions)
                {
                    var td = md.GetTypeDefinition(h);
                    string name = md.GetString(td.Name);
                    if (name.StartsWith('<') || td.GetGenericParameters().Count > 0) continue;
                    // Nested types read "Outer.Inner", as a full name with '+' written as '.'.
                    string full = name;
                    var outer = td;
                    while (!outer.GetDeclaringType().IsNil)
                    {
                        outer = md.GetTypeDefinition(outer.GetDeclaringType());
                        full = md.GetString(outer.Name) + "." + full;
                    }
                    string space = md.GetString(outer.Namespace);
                    if (space.Length > 0) full = space + "." + full;
                    found.Add((name, full, new Named { Module = module, Token = System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(h) }));
                }
            }
            catch (Exception e) when (e is BadImageFormatException || e is IOException || e is InvalidOperationException || e is UnauthorizedAccessException)
            {
                return false;
            }
            foreach (var (name, full, type) in found)
            {
                Add(name, type);
                Add(full, type);
            }
            return true;
        }

        static void Add(string key, Named t)
        {
            if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<Named>();
            list.Add(t);
        }
    }
}

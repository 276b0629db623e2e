/*
 * Gives the resource system its stock file loaders, the JSON rules for plain data records and the
 * search for loaders that other code contributes. RegisterBuiltIns ties extensions to loaders,
 * while EnsureLoaderMethods runs the marked methods that LoaderMethods finds in each project
 * assembly. ReadRecord deserializes with RecordOptions, a cached object that is dropped whenever a
 * converter is added. The gate lock guards the converter list and that cache; loaderSetup guards
 * the single run of the loader methods. The two Prepare methods only move first-use cost to an
 * earlier moment.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine
{
    /// <summary>The root objects of a scene file, as prototypes.</summary>
    public sealed class SceneAsset
    {
        public string Path { get; internal set; } = "";
        public SceneObject[] Roots { get; internal set; } = Array.Empty<SceneObject>();
    }

    public static partial class Resources
    {
        public const string TemplateExtension = ".template.json";
        /// <summary>
        /// AssetBundle also uses this ending to pick out the scene files it lists.
        /// </summary>
        public const string SceneExtension = ".scene.json";

        /// <summary>
        /// Read and changed under gate. The quaternion entry takes two lengths: [0, 90, 0] goes
        /// through MathUtil.Euler, while four numbers are taken as x, y, z, w.
        /// </summary>
        static readonly List<JsonConverter> recordConverters = new List<JsonConverter>
        {
            new JsonStringEnumConverter(),
            new VectorConverter<Vector2>(2, a => new Vector2(a[0], a[1]), v => new[] { v.X, v.Y }),
            new VectorConverter<Vector3>(3, a => new Vector3(a[0], a[1], a[2]), v => new[] { v.X, v.Y, v.Z }),
            new VectorConverter<Vector4>(4, a => new Vector4(a[0], a[1], a[2], a[3]), v => new[] { v.X, v.Y, v.Z, v.W }),
            new VectorConverter<Quaternion>(4, a => a.Length == 3 ? MathUtil.Euler(a[0], a[1], a[2]) : new Quaternion(a[0], a[1], a[2], a[3]), v => new[] { v.X, v.Y, v.Z, v.W }, 3),
        };
        /// <summary>
        /// Null means the next use of RecordOptions must build it again.
        /// </summary>
        static JsonSerializerOptions recordOptions;
        /// <summary>
        /// Guarded by loaderSetup, not by gate.
        /// </summary>
        static bool loaderMethodsRun;

        /// <summary>How data records read: fields included, names case-insensitive, enums by name, vectors as arrays.</summary>
        public static JsonSerializerOptions RecordOptions
        {
            get
            {
                // One instance is shared because the serializer caches its type metadata per
                // options object; a new object for each read would repeat that work.
                lock (gate)
                {
                    if (recordOptions != null) return recordOptions;
                    // Numbers may also be written as strings, such as "2.5", "NaN" or "Infinity".
                    var o = new JsonSerializerOptions
                    {
                        IncludeFields = true,
                        PropertyNameCaseInsensitive = true,
                        AllowTrailingCommas = true,
                        ReadCommentHandling = JsonCommentHandling.Skip,
                        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
                    };
                    // Order counts: the serializer takes the first converter in the list that
                    // accepts a type.
                    foreach (var c in recordConverters) o.Converters.Add(c);
                    return recordOptions = o;
                }
            }
        }

        /// <summary>
        /// Builds now how records of this type read (their serializer metadata, the costly part of a first
        /// read), so a start can do it on a worker while other work goes on; later reads use it.
        /// </summary>
        public static void PrepareRecordType(Type type)
        {
            if (type == null || !IsRecordType(type)) return;
            var options = RecordOptions;
            // What the serializer's first use does: the reflection-based metadata behind these options.
            options.MakeReadOnly(populateMissingResolver: true);
            // The result is dropped because the options object caches it. A later
            // AddRecordConverter causes new options to be built, so converters should be added
            // before this is called.
            options.GetTypeInfo(type);
        }

        /// <summary>
        /// Compiles how the components of a template or scene prototype copy (each type's field passes), so
        /// its first copy does not: a start may do it on a worker while other work goes on.
        /// </summary>
        public static void PrepareCopies(SceneObject prototype)
        {
            if (prototype == null) return;
            foreach (var c in prototype.Components)
                if (!(c is Transform)) ComponentCopier.Prepare(c.GetType());
            // Recurses through the children, so one call on the root covers the whole hierarchy.
            var t = prototype.Transform;
            for (int i = 0; i < t.ChildCount; i++) PrepareCopies(t.GetChild(i).SceneObject);
        }

        /// <summary>Adds a converter for data records (a colour type, say).</summary>
        public static void AddRecordConverter(JsonConverter converter)
        {
            if (converter == null) return;
            lock (gate)
            {
                // Goes behind the built-in converters, so it cannot replace the one for Vector3 or
                // for enums.
                recordConverters.Add(converter);
                // Options become read-only once used, so the converter cannot be added to the live
                // object. Reads already under way finish with the old one.
                recordOptions = null;
            }
        }

        static void RegisterBuiltIns()
        {
            // Template and scene files are listed here as well, so the same file can be asked for
            // as raw text or, through the loaders below, as its parsed form.
            RegisterLoader(new[] { ".txt", ".json", ".csv", ".tsv", ".xml", ".bytes", ".md", TemplateExtension, SceneExtension },
                (full, asset) => new TextAsset(File.ReadAllBytes(full)) { Name = Path.GetFileName(asset) });
            // This extension is registered twice, once for textures and once for sprites; the
            // requested asset type decides between them.
            RegisterLoader(new[] { ".png" }, (full, asset) =>
            {
                var t = DecodeFile(full, () => Texture2D.FromPngFile(full), Texture2D.CopyOf);
                // A failed decode passes on as null; otherwise "Textures/wood" names the texture
                // "wood".
                if (t != null) t.Name = Path.GetFileName(asset);
                return t;
            });
            RegisterLoader(new[] { ".png" }, (full, asset) =>
            {
                var s = Sprite.LoadAsset(full, asset);
                if (s != null) s.Name = Path.GetFileName(asset);
                return s;
            });
            RegisterLoader(new[] { TemplateExtension }, (full, asset) => Templates.LoadTemplate(full, asset));
            RegisterLoader(new[] { SceneExtension }, (full, asset) => Templates.LoadScene(full, asset));
        }

        /// <summary>Runs every [AssetLoaders] method of the project once, so subsystems' asset types load without set-up.</summary>
        internal static void EnsureLoaderMethods()
        {
            // Held for the whole set-up: a load on another thread (the start reads files on workers) waits
            // until every loader is registered instead of finding some missing.
            lock (loaderSetup)
            {
                if (loaderMethodsRun) return;
                // Set before the methods run. The lock lets its own thread in again, so a loader
                // method that leads back here returns at once instead of starting the run over. A
                // method that fails is not tried again.
                loaderMethodsRun = true;
                foreach (var a in TypeNames.ProjectAssemblies())
                    foreach (var m in LoaderMethods(a))
                    {
                        // The call below passes neither an instance nor arguments, so marked
                        // methods of another shape are skipped. The metadata search can return
                        // instance methods, which makes the static test necessary.
                        if (!m.IsStatic || m.GetParameters().Length != 0 || m.ContainsGenericParameters) continue;
                        // Each method has its own try, so one failure does not stop the rest.
                        // Invoke wraps what the method throws, hence the inner exception's message
                        // is logged.
                        try { m.Invoke(null, null); }
                        catch (Exception e) { Log.Error($"Resources: loader set-up {m.DeclaringType?.Name}.{m.Name} failed: {(e.InnerException ?? e).Message}"); }
                    }
            }
        }

        /// <summary>
        /// Held while loader methods run, and bundle loads wait on it. A loader method must
        /// therefore not block on another thread that is loading from a bundle, or both would wait
        /// forever.
        /// </summary>
        static readonly object loaderSetup = new object();

        /// <summary>
        /// The [AssetLoaders] methods of an assembly in declaration order, found in its metadata tables
        /// (loading and reflecting over every type of the game costs tens of milliseconds at start);
        /// by reflection when the assembly has no file.
        /// </summary>
        static IEnumerable<MethodInfo> LoaderMethods(Assembly a)
        {
            var found = new List<MethodInfo>();
            if (!string.IsNullOrEmpty(a.Location) && File.Exists(a.Location))
            {
                try
                {
                    // The metadata is readable only while this reader is open, so the methods are
                    // collected into a list rather than yielded one at a time.
                    using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(a.Location));
                    var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                    var module = a.ManifestModule;
                    foreach (var h in md.CustomAttributes)
                    {
                        var attribute = md.GetCustomAttribute(h);
                        // The table holds the attributes of types, fields, parameters and more, so
                        // rows that do not belong to a method are dropped before the costlier name
                        // lookup.
                        if (attribute.Parent.Kind != System.Reflection.Metadata.HandleKind.MethodDefinition || !IsLoadersAttribute(md, attribute.Constructor)) continue;
                        // The token names a row of the method table: 0x06000012 is method 18.
                        // Resolving it avoids reflecting over the other types. Constructors share
                        // that table, and the type test leaves them out.
                        if (module.ResolveMethod(System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(attribute.Parent)) is MethodInfo m) found.Add(m);
                    }
                    // An empty list is a valid answer too; an assembly without marked methods does
                    // not go on to the slow search.
                    return found;
                }
                catch (Exception e) when (e is BadImageFormatException || e is IOException || e is ArgumentException || e is InvalidOperationException)
                {
                    // Drops what was found before the failure, so the reflection search below does
                    // not list those methods twice.
                    found.Clear();
                }
            }
            Type[] types;
            // When some types cannot be loaded, the exception still carries the others, with null
            // in the gaps; the search goes on with those.
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.IsDefined(typeof(AssetLoadersAttribute), false)) found.Add(m);
            return found;
        }

        /// <summary>
        /// Recognises the attribute by names in the metadata, without loading its type. The
        /// constructor is a method definition when the attribute class lives in the scanned
        /// assembly and a member reference when it comes from another, and the declaring type is a
        /// definition or reference in the same way.
        /// </summary>
        static bool IsLoadersAttribute(System.Reflection.Metadata.MetadataReader md, System.Reflection.Metadata.EntityHandle constructor)
        {
            System.Reflection.Metadata.EntityHandle type;
            if (constructor.Kind == System.Reflection.Metadata.HandleKind.MethodDefinition)
                type = md.GetMethodDefinition((System.Reflection.Metadata.MethodDefinitionHandle)constructor).GetDeclaringType();
            else if (constructor.Kind == System.Reflection.Metadata.HandleKind.MemberReference)
                type = md.GetMemberReference((System.Reflection.Metadata.MemberReferenceHandle)constructor).Parent;
            else return false;
            string name, space;
            if (type.Kind == System.Reflection.Metadata.HandleKind.TypeDefinition)
            {
                var t = md.GetTypeDefinition((System.Reflection.Metadata.TypeDefinitionHandle)type);
                (name, space) = (md.GetString(t.Name), md.GetString(t.Namespace));
            }
            else if (type.Kind == System.Reflection.Metadata.HandleKind.TypeReference)
            {
                var t = md.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)type);
                (name, space) = (md.GetString(t.Name), md.GetString(t.Namespace));
            }
            else return false;
            // Only name and namespace are compared, so renaming or moving the attribute class is
            // followed here automatically.
            return name == nameof(AssetLoadersAttribute) && space == typeof(AssetLoadersAttribute).Namespace;
        }

        /// <summary>The roots of a scene file ("Scenes/House"), as prototypes for <see cref="SceneManager.Register"/>.</summary>
        public static SceneObject[] LoadScene(string path) => Load<SceneAsset>(path)?.Roots ?? Array.Empty<SceneObject>();

        /// <summary>
        /// Decides which types may be read as plain JSON data. Single strings and primitives,
        /// engine objects and delegates are refused; other concrete classes and structs, enums
        /// included, are accepted.
        /// </summary>
        static bool IsRecordType(Type t)
        {
            if (t == typeof(string) || t.IsPrimitive || t.IsPointer || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t))
                return false;
            // Arrays are judged by their element: int[] and string[] pass although int and string
            // alone do not, while an array of engine objects is refused.
            if (t.IsArray) return IsRecordType(t.GetElementType()) || t.GetElementType()!.IsPrimitive || t.GetElementType() == typeof(string);
            if (t.IsInterface || t.IsAbstract) return t.IsGenericType; // IList<T> and the like
            return t.IsClass || t.IsValueType;
        }

        /// <summary>
        /// Malformed or unsupported data is logged and gives null. Errors from reading the file
        /// itself are not caught and reach the caller.
        /// </summary>
        static object ReadRecord(string fullPath, string assetPath, Type type)
        {
            try { return JsonSerializer.Deserialize(File.ReadAllText(fullPath), type, RecordOptions); }
            catch (Exception e) when (e is JsonException || e is NotSupportedException || e is InvalidOperationException)
            {
                Log.Error($"Resources: '{assetPath}' is not a valid {type.Name}: {e.Message}");
                return null;
            }
        }

        sealed class VectorConverter<T> : JsonConverter<T>
        {
            /// <summary>
            /// altCount is a second accepted array length; its default of -1 matches no list. When
            /// it is set, make must cope with both lengths.
            /// </summary>
            readonly int count, altCount;
            readonly Func<float[], T> make;
            readonly Func<T, float[]> parts;
            static readonly string[] names = { "x", "y", "z", "w" };

            public VectorConverter(int count, Func<float[], T> make, Func<T, float[]> parts, int altCount = -1)
            {
                this.count = count; this.make = make; this.parts = parts; this.altCount = altCount;
            }

            public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                // Consumes the whole value, which leaves the reader on its last token, where the
                // serializer expects a converter to stop.
                using var doc = JsonDocument.ParseValue(ref reader);
                var e = doc.RootElement;
                var values = new List<float>();
                if (e.ValueKind == JsonValueKind.Array)
                    foreach (var x in e.EnumerateArray()) values.Add(x.GetSingle());
                else if (e.ValueKind == JsonValueKind.Object)
                {
                    // Missing members count as 0, so {"y": 2} read as a Vector3 gives (0, 2, 0).
                    // This form always yields count values, so a quaternion object is never taken
                    // as Euler angles.
                    for (int i = 0; i < count; i++)
                        values.Add(TryProp(e, names[i], out var v) ? v.GetSingle() : 0f);
                }
                // A bare number or string adds nothing to the list and is refused here as well.
                // ReadRecord turns this exception into a logged null.
                if (values.Count != count && values.Count != altCount)
                    throw new JsonException($"{typeof(T).Name} needs {count} numbers");
                return make(values.ToArray());
            }

            static bool TryProp(JsonElement e, string name, out JsonElement value)
            {
                // Scans by hand because the built-in property lookup is case-sensitive; if both
                // "X" and "x" are present, the first one wins.
                foreach (var p in e.EnumerateObject())
                    if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { value = p.Value; return true; }
                value = default;
                return false;
            }

            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
            {
                writer.WriteStartArray();
                // Writes the array form whatever form was read. A quaternion gives four numbers,
                // so it reads back as components and not as angles.
                foreach (var f in parts(value)) writer.WriteNumberValue(f);
                writer.WriteEndArray();
            }
        }
    }
}

/*
 * Builds object trees from JSON. LoadTemplate and LoadScene each make one Builder, parse a file
 * and walk it: BuildObject creates or embeds an object, ApplyProps applies its keys, and
 * SetMembers uses reflection and ReadValue to turn JSON values into typed members. References
 * between objects may point at things not built yet, so ReadValue queues them in Builder.Pending
 * and ResolvePending writes them at the end. A wrong field is logged and skipped, so it doesn't
 * lose the rest of the file. Resources holds the readers that other systems register for their own
 * types.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine
{
    public static partial class Resources
    {
        /// <summary>
        /// Keyed by exact type: ReadValue looks up the declared type of the value, so a reader for
        /// a base class isn't used for a member declared as a derived one.
        /// </summary>
        static readonly Dictionary<Type, Func<JsonElement, object>> valueReaders = new Dictionary<Type, Func<JsonElement, object>>();

        /// <summary>Teaches templates to read a field type of another system (a curve, a gradient...).</summary>
        public static void RegisterValueReader<T>(Func<JsonElement, T> read)
        {
            // Registering a type again replaces its earlier reader. The reader must finish with
            // the JsonElement before it returns, because the JsonDocument behind it is disposed
            // once the file is built.
            if (read == null) return;
            lock (gate) valueReaders[typeof(T)] = e => read(e);
        }

        /// <summary>
        /// Null sends ReadValue on to its built-in types. The delegate is returned and not called
        /// here, so it runs outside the lock.
        /// </summary>
        internal static Func<JsonElement, object> ValueReaderFor(Type t)
        {
            lock (gate) return valueReaders.TryGetValue(t, out var r) ? r : null;
        }
    }

    /// <summary>
    /// Builds prototypes from template and scene files (format in assets/README.md): objects with
    /// transforms, components by type name with fields by name, children, nested templates with
    /// overrides, references to objects of the same file by path and to assets by path.
    /// </summary>
    internal static class Templates
    {
        /// <summary>
        /// Lets files contain comments and trailing commas, which strict JSON parsing rejects.
        /// </summary>
        static readonly JsonDocumentOptions docOptions = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        // Templates being loaded (their prototype roots), so an asset reference back to one resolves to it.
        static readonly Dictionary<string, SceneObject> inProgress = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        /// <summary>
        /// Guards inProgress; the member cache has its own lock on membersByType.
        /// </summary>
        static readonly object gate = new object();

        /// <summary>
        /// There is one per file being read, embedded templates included. Paths are resolved
        /// against the root of the file that contains them, so a template's own references still
        /// work wherever it is embedded. Root serves templates and Roots serves scenes; a context
        /// uses one or the other.
        /// </summary>
        sealed class Ctx
        {
            public string File;                 // asset path of the file the values were written in
            public SceneObject Root;            // the file's root object (templates)
            public List<SceneObject> Roots;     // the scene's roots (scenes)
            /// <summary>
            /// Called by SetRoot when Root is set. Null for embedded templates, which aren't
            /// entered in inProgress.
            /// </summary>
            public Action<SceneObject> OnRoot;
        }

        /// <summary>
        /// A reference waiting for the whole tree to exist. Target and Member identify the member
        /// that owns the value, which lets SetMembers cancel the entry. Set does the write, and may
        /// aim at one slot of an array, list or dictionary inside that member. Holder is where
        /// relative paths start.
        /// </summary>
        sealed class Pending
        {
            public object Target;
            public MemberInfo Member;
            public Ctx Ctx;
            public SceneObject Holder;
            public string Path;
            public Type Type;
            public Action<object> Set;
            public string Where;
        }

        /// <summary>
        /// The state of one top-level load. It is passed on to embedded templates, so an outer file
        /// can cancel references that the template queued.
        /// </summary>
        sealed class Builder
        {
            public readonly List<Pending> Pending = new List<Pending>();
            /// <summary>
            /// Keys of the template files now being built, outermost first, used as a stack.
            /// </summary>
            public readonly List<string> Embedding = new List<string>();
        }

        // ---- entry points ----

        public static SceneObject LoadTemplate(string fullPath, string assetPath)
        {
            var b = new Builder();
            string key = Resources.NormaliseKey(assetPath);
            SceneObject root;
            try
            {
                // The callback publishes the root before its components are read, so a field that
                // names this same template as an asset gets this object and doesn't start the load
                // again. The finally removes the entry on failure too; otherwise a later reference
                // could be given an abandoned prototype.
                root = BuildFile(b, fullPath, assetPath, null, o => { lock (gate) inProgress[key] = o; });
                if (root != null) ResolvePending(b);
            }
            finally { lock (gate) inProgress.Remove(key); }
            return root;
        }

        public static SceneAsset LoadScene(string fullPath, string assetPath)
        {
            var b = new Builder();
            // A non-null Roots marks a scene: SetRoot then does nothing, and ResolvePath takes the
            // first part of a path as the name of a root.
            var ctx = new Ctx { File = assetPath, Roots = new List<SceneObject>() };
            using var doc = Parse(fullPath, assetPath);
            if (doc == null) return null;
            var rootEl = doc.RootElement;
            JsonElement objects;
            // A bare array is accepted as the list of objects; otherwise the top level must be an
            // object whose "objects" is an array.
            if (rootEl.ValueKind == JsonValueKind.Array) objects = rootEl;
            else if (rootEl.ValueKind != JsonValueKind.Object || !TryGet(rootEl, "objects", out objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Scene '{assetPath}': expected {{\"objects\": [...]}}");
                return null;
            }
            // A bare array has no keys to check, and the default enumerator yields nothing.
            foreach (var p in rootEl.ValueKind == JsonValueKind.Object ? rootEl.EnumerateObject() : default)
                if (p.Name != "objects" && !IsComment(p.Name)) Log.Error($"Scene '{assetPath}': unknown key '{p.Name}'");
            int i = 0;
            foreach (var def in objects.EnumerateArray())
            {
                // The index goes up even when an object fails to build, so messages keep the
                // position in the file. The failed root is left out and the others still load.
                var o = BuildObject(b, def, null, ctx, null, $"{assetPath}: objects[{i++}]");
                if (o != null) ctx.Roots.Add(o);
            }
            // Has to wait for the last root, since a reference may name a root that comes later in
            // the file.
            ResolvePending(b);
            return new SceneAsset { Path = assetPath, Roots = ctx.Roots.ToArray() };
        }

        static JsonDocument Parse(string fullPath, string assetPath)
        {
            // JSON and I/O errors become a logged null; other exceptions pass to the caller. The
            // caller owns the document and disposes it, after which its JsonElements can't be
            // used.
            try { return JsonDocument.Parse(File.ReadAllText(fullPath), docOptions); }
            catch (Exception e) when (e is JsonException || e is IOException)
            {
                Log.Error($"'{assetPath}' is not valid JSON: {e.Message}");
                return null;
            }
        }

        // ---- objects ----

        static SceneObject BuildFile(Builder b, string fullPath, string assetPath, Transform parent, Action<SceneObject> onRoot)
        {
            string key = Resources.NormaliseKey(assetPath);
            // Without this check a template that embeds itself would be built without end. If A
            // embeds B and B embeds A, the stack holds A and B when A comes round again, and the
            // message shows "A > B > A". An asset reference back to A is a different case and is
            // allowed, as it is answered from inProgress.
            if (b.Embedding.Contains(key))
            {
                Log.Error($"Template '{assetPath}' contains itself ({string.Join(" > ", b.Embedding)} > {key})");
                return null;
            }
            using var doc = Parse(fullPath, assetPath);
            if (doc == null) return null;
            // The finally pops the key whether the build returns or throws, so the same template
            // can be embedded twice side by side.
            b.Embedding.Add(key);
            try
            {
                var ctx = new Ctx { File = assetPath, OnRoot = onRoot };
                return BuildObject(b, doc.RootElement, parent, ctx, System.IO.Path.GetFileName(assetPath), assetPath + ":");
            }
            finally { b.Embedding.RemoveAt(b.Embedding.Count - 1); }
        }

        /// <summary>
        /// A "template" key embeds another file and then changes that instance; without it a new
        /// prototype is created. Null means the object was dropped and the cause logged, and the
        /// callers carry on with its siblings.
        /// </summary>
        static SceneObject BuildObject(Builder b, JsonElement def, Transform parent, Ctx ctx, string defaultName, string where)
        {
            if (def.ValueKind != JsonValueKind.Object) { Log.Error($"{where} an object must be a JSON object"); return null; }
            SceneObject obj;
            if (TryGet(def, "template", out var tEl))
            {
                string tPath = tEl.ValueKind == JsonValueKind.String ? tEl.GetString() : null;
                string full = tPath == null ? null : Resources.FullPathOf(tPath, typeof(SceneObject));
                if (full == null) { Log.Error($"{where} no template at '{tPath}'"); return null; }
                // The embedded file gets its own Ctx but shares the Builder, so its references
                // stay queued until the outermost load resolves them.
                obj = BuildFile(b, full, AssetPathOf(full), parent, null);
                if (obj == null) return null;
                SetRoot(ctx, obj);
                // The instance's own keys are applied first and "overrides" after them, wherever
                // they stand in the JSON. An override therefore wins when both set the same field,
                // and it can reach a child added by this instance's "children".
                ApplyProps(b, obj, def, ctx, true, where);
                if (TryGet(def, "overrides", out var ov))
                {
                    if (ov.ValueKind != JsonValueKind.Object) Log.Error($"{where} \"overrides\" must be an object of child paths");
                    else
                        foreach (var p in ov.EnumerateObject())
                        {
                            if (IsComment(p.Name)) continue;
                            // An empty key means the instance itself. The values are read with
                            // this file's ctx, so references in them start from this file's root
                            // and not from the template's.
                            var target = p.Name.Length == 0 ? obj : obj.Find(p.Name);
                            if (target == null) { Log.Error($"{where} override: no child '{p.Name}' in template '{tPath}'"); continue; }
                            if (p.Value.ValueKind != JsonValueKind.Object) { Log.Error($"{where} override '{p.Name}' must be an object"); continue; }
                            ApplyProps(b, target, p.Value, ctx, true, $"{where} overrides[{p.Name}]");
                        }
                }
                return obj;
            }
            // A "name" that isn't a string falls back to the default here and is reported by
            // ApplyProps. The root of a file defaults to the file name, other objects to "Object".
            string name = TryGet(def, "name", out var nEl) && nEl.ValueKind == JsonValueKind.String ? nEl.GetString() : defaultName ?? "Object";
            obj = SceneObject.CreatePrototype(name);
            if (parent != null) obj.Transform.SetParent(parent, false);
            // The root has to be recorded before its keys are applied, because an asset reference
            // among them may need to find it in inProgress.
            SetRoot(ctx, obj);
            ApplyProps(b, obj, def, ctx, false, where + " " + name);
            return obj;
        }

        /// <summary>
        /// In a template file the first object to arrive is the root; its children come through
        /// here later and find Root already set.
        /// </summary>
        static void SetRoot(Ctx ctx, SceneObject obj)
        {
            if (ctx.Root != null || ctx.Roots != null) return;
            ctx.Root = obj;
            ctx.OnRoot?.Invoke(obj);
        }

        /// <summary>
        /// Turns a full path back into an asset path: relative to Resources.Root, with forward
        /// slashes and no extension. BuildFile derives the key, the default name and the message
        /// prefix from it.
        /// </summary>
        static string AssetPathOf(string full)
        {
            string rel = System.IO.Path.GetRelativePath(Resources.Root, full).Replace('\\', '/');
            return Resources.StripExtension(rel);
        }

        /// <summary>Applies an object's keys; on template instances and overrides other keys name components to change.</summary>
        static void ApplyProps(Builder b, SceneObject obj, JsonElement def, Ctx ctx, bool overriding, string where)
        {
            // Keys are applied in the order they are written, so on an instance a key that changes
            // a component must come after the "components" array that adds it. An absent key
            // leaves the current value alone, which is how an override changes one thing and keeps
            // the rest.
            foreach (var p in def.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "template":
                    case "overrides":
                        // Read by the caller that builds the instance.
                        break;
                    case "name":
                        if (v.ValueKind == JsonValueKind.String) obj.Name = v.GetString();
                        else Log.Error($"{where} \"name\" must be a string");
                        break;
                    case "active":
                        if (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) obj.SetActive(v.GetBoolean());
                        else Log.Error($"{where} \"active\" must be true or false");
                        break;
                    case "layer":
                        // Values such as 32 or 2.5 are logged and the layer stays as it was.
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int layer) && layer >= 0 && layer <= 31) obj.Layer = layer;
                        else Log.Error($"{where} \"layer\" must be a number 0-31");
                        break;
                    case "tag":
                        if (v.ValueKind == JsonValueKind.String) obj.Tag = v.GetString();
                        else Log.Error($"{where} \"tag\" must be a string");
                        break;
                    case "transform":
                        ApplyTransform(b, obj, v, ctx, where);
                        break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) { Log.Error($"{where} \"components\" must be an array"); break; }
                        // On an instance these are added to the template's own components. To
                        // change an existing one, its type name is used as a key.
                        foreach (var c in v.EnumerateArray()) AddComponent(b, obj, c, ctx, where);
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) { Log.Error($"{where} \"children\" must be an array"); break; }
                        int i = 0;
                        // Each child attaches itself to this Transform as it is built. On an
                        // instance the new children join those the template already has.
                        foreach (var c in v.EnumerateArray()) BuildObject(b, c, obj.Transform, ctx, null, $"{where}/children[{i++}]");
                        break;
                    default:
                        if (IsComment(p.Name)) break;
                        // On a plain object an unknown key is an error, but on an instance or in
                        // an override it is taken as a component type name.
                        if (!overriding) { Log.Error($"{where} unknown key '{p.Name}'"); break; }
                        OverrideComponent(b, obj, p.Name, v, ctx, where);
                        break;
                }
            }
            // The switch passes over "overrides" without a word, so its misuse on a plain object
            // is reported here.
            if (!overriding && (TryGet(def, "overrides", out _)))
                Log.Error($"{where} \"overrides\" belongs to a template reference");
        }

        /// <summary>
        /// Matches keys such as "//speed" and "$comment", so notes can sit among real keys without
        /// being logged as unknown.
        /// </summary>
        static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal) || key == "$comment";

        /// <summary>
        /// Keys left out keep their values, so an override can move an object without touching its
        /// rotation. ReadValue gets no deferred setter here, since these members are structs and
        /// can't hold object references.
        /// </summary>
        static void ApplyTransform(Builder b, SceneObject obj, JsonElement v, Ctx ctx, string where)
        {
            if (v.ValueKind != JsonValueKind.Object) { Log.Error($"{where} \"transform\" must be an object"); return; }
            var t = obj.Transform;
            foreach (var p in v.EnumerateObject())
            {
                string w = $"{where} transform.{p.Name}";
                switch (p.Name)
                {
                    case "position":
                        // For a struct type a true result comes with a boxed value and not null,
                        // even for JSON null, which gives the type's default. The cast relies on
                        // that.
                        if (ReadValue(b, p.Value, typeof(Vector3), ctx, obj, w, null, out var pos)) t.LocalPosition = (Vector3)pos;
                        break;
                    case "rotation":
                        if (ReadValue(b, p.Value, typeof(Quaternion), ctx, obj, w, null, out var rot)) t.LocalRotation = (Quaternion)rot;
                        break;
                    case "scale":
                        // A single number scales the three axes alike: 2 gives (2, 2, 2).
                        if (p.Value.ValueKind == JsonValueKind.Number) t.LocalScale = new Vector3(p.Value.GetSingle());
                        else if (ReadValue(b, p.Value, typeof(Vector3), ctx, obj, w, null, out var sc)) t.LocalScale = (Vector3)sc;
                        break;
                    default:
                        if (!IsComment(p.Name)) Log.Error($"{w}: unknown key (position, rotation, scale)");
                        break;
                }
            }
        }

        static void AddComponent(Builder b, SceneObject obj, JsonElement def, Ctx ctx, string where)
        {
            if (def.ValueKind != JsonValueKind.Object || !TryGet(def, "$type", out var tEl) || tEl.ValueKind != JsonValueKind.String)
            {
                Log.Error($"{where} a component needs \"$type\"");
                return;
            }
            string typeName = tEl.GetString();
            var type = TypeNames.Resolve(typeName, typeof(Component));
            if (type == null) { Log.Error($"{where} no component type '{typeName}'"); return; }
            Component c;
            // The object already has its Transform, so the fields are set on that one and no
            // second is added.
            if (type == typeof(Transform)) c = obj.Transform;
            else
            {
                // A component that can't be created is logged and skipped, and the object keeps
                // its others.
                try { c = obj.AddComponentDeferred(type); }
                catch (Exception e) { Log.Error($"{where} cannot create {type.Name}: {(e.InnerException ?? e).Message}"); return; }
            }
            SetMembers(b, c, def, ctx, obj, $"{where}/{type.Name}");
        }

        static void OverrideComponent(Builder b, SceneObject obj, string typeName, JsonElement fields, Ctx ctx, string where)
        {
            var type = TypeNames.Resolve(typeName, typeof(Component));
            // Any unrecognised key on an instance ends up here, so a misspelt "layer" gives this
            // message too.
            if (type == null) { Log.Error($"{where} unknown key or component type '{typeName}'"); return; }
            var c = obj.GetComponent(type);
            // An override changes a component that exists and doesn't add one.
            if (c == null) { Log.Error($"{where} no {type.Name} on '{obj.Name}' to override"); return; }
            if (fields.ValueKind != JsonValueKind.Object) { Log.Error($"{where} {typeName}: fields must be an object"); return; }
            SetMembers(b, c, fields, ctx, obj, $"{where}/{type.Name}");
        }

        // ---- members ----

        sealed class Members
        {
            /// <summary>
            /// Tried first, so two members whose names differ only in case can both be reached.
            /// </summary>
            public readonly Dictionary<string, MemberInfo> Exact = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            /// <summary>
            /// The fallback for names written in another case. If one class has a field speed and a
            /// property Speed, "Speed" finds the property through Exact, while "SPEED" finds the
            /// field, which was added first.
            /// </summary>
            public readonly Dictionary<string, MemberInfo> Loose = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        }

        /// <summary>
        /// Reflection results kept per type. Each Members is filled under the lock and only read
        /// after that, which is why FindMember can do its final lookup outside the lock.
        /// </summary>
        static readonly Dictionary<Type, Members> membersByType = new Dictionary<Type, Members>();

        static MemberInfo FindMember(Type t, string name)
        {
            Members m;
            lock (membersByType)
            {
                if (!membersByType.TryGetValue(t, out m))
                {
                    m = new Members();
                    // Walks from the type up through its bases, one declared level at a time. That
                    // puts derived members first and also finds private members of base classes,
                    // which reflection on the derived type alone doesn't return. Members declared
                    // by EngineObject can't be set from files.
                    for (var k = t; k != null && k != typeof(object) && k != typeof(EngineObject); k = k.BaseType)
                    {
                        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                        foreach (var fi in k.GetFields(f))
                        {
                            // Read-only fields and constants can't be set. A '<' in the name marks
                            // the backing field of an auto-property, which is reached through the
                            // property below.
                            if (fi.IsInitOnly || fi.IsLiteral || fi.Name.Contains('<')) continue;
                            // Non-public fields, like properties with a non-public setter, have to
                            // opt in with the attribute.
                            if (!fi.IsPublic && fi.GetCustomAttribute<TemplateFieldAttribute>() == null) continue;
                            Add(m, fi);
                        }
                        foreach (var pi in k.GetProperties(f))
                        {
                            // An indexer needs arguments that a JSON key can't supply.
                            if (pi.GetIndexParameters().Length > 0) continue;
                            var setter = pi.GetSetMethod(true);
                            if (setter == null) continue;
                            if (!setter.IsPublic && pi.GetCustomAttribute<TemplateFieldAttribute>() == null) continue;
                            Add(m, pi);
                        }
                    }
                    membersByType[t] = m;
                }
            }
            return m.Exact.TryGetValue(name, out var e) ? e : m.Loose.TryGetValue(name, out var l) ? l : null;
        }

        static void Add(Members m, MemberInfo mi)
        {
            // The most derived declaration wins; fields come before properties of the same loose name.
            m.Exact.TryAdd(mi.Name, mi);
            m.Loose.TryAdd(mi.Name, mi);
        }

        static Type MemberType(MemberInfo mi) => mi is FieldInfo f ? f.FieldType : ((PropertyInfo)mi).PropertyType;

        static void SetMember(object target, MemberInfo mi, object value)
        {
            if (mi is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)mi).SetValue(target, value);
        }

        /// <summary>Sets target's members from a JSON object (keys starting with "$" are meta and skipped).</summary>
        static void SetMembers(Builder b, object target, JsonElement fields, Ctx ctx, SceneObject holder, string where)
        {
            // An unknown name, an unreadable value or a throwing setter is logged, and the loop
            // goes on with the next field. If target is a struct it is a box, and SetMember
            // changes the value inside that box.
            var type = target.GetType();
            foreach (var p in fields.EnumerateObject())
            {
                if (p.Name.StartsWith('$') || IsComment(p.Name)) continue;
                var mi = FindMember(type, p.Name);
                if (mi == null) { Log.Error($"{where}: {type.Name} has no field '{p.Name}'"); continue; }
                // A later value replaces a reference still waiting to resolve (overrides over the template's own).
                b.Pending.RemoveAll(x => ReferenceEquals(x.Target, target) && x.Member == mi);
                var mt = MemberType(mi);
                // A struct gets no deferred setter. Its box is unpacked into the owner before
                // references are resolved, so a late write would change a copy that nothing reads.
                Action<object> deferred = type.IsValueType ? null : v => SetMember(target, mi, v);
                if (!ReadValue(b, p.Value, mt, ctx, holder, $"{where}.{p.Name}", deferred == null ? null : (deferred, target, mi), out var value)) continue;
                // For a queued reference the value is null for now, and ResolvePending writes the
                // real one. Reflection wraps an exception from a property setter, so the inner
                // message is the useful one.
                try { SetMember(target, mi, value); }
                catch (Exception e) { Log.Error($"{where}.{p.Name}: {(e.InnerException ?? e).Message}"); }
            }
        }

        // ---- values ----

        static bool ReadValue(Builder b, JsonElement e, Type t, Ctx ctx, SceneObject holder, string where,
                              (Action<object> set, object target, MemberInfo member)? defer, out object value)
        {
            // The order of the checks matters: null, "ref", "asset", registered readers, then
            // built-in types. True means the value can be stored; false means the cause is already
            // logged and the caller shouldn't store anything. A null defer means references aren't
            // allowed at this place.
            value = null;
            var under = Nullable.GetUnderlyingType(t);
            if (e.ValueKind == JsonValueKind.Null)
            {
                // JSON null resets the member: an int becomes 0, while a nullable or reference
                // type becomes null.
                value = t.IsValueType && under == null ? Activator.CreateInstance(t) : null;
                return true;
            }
            if (under != null) t = under;

            if (e.ValueKind == JsonValueKind.Object && TryGet(e, "ref", out var refEl))
            {
                if (!CanHoldObject(t)) { Log.Error($"{where}: a {t.Name} cannot hold an object reference"); return false; }
                if (defer == null) { Log.Error($"{where}: references inside value types are not supported"); return false; }
                if (refEl.ValueKind != JsonValueKind.String) { Log.Error($"{where}: \"ref\" must be a path string"); return false; }
                b.Pending.Add(new Pending
                {
                    Target = defer.Value.target, Member = defer.Value.member, Ctx = ctx, Holder = holder,
                    Path = refEl.GetString(), Type = t, Set = defer.Value.set, Where = where,
                });
                value = null;
                return true;
            }
            if (e.ValueKind == JsonValueKind.Object && TryGet(e, "asset", out var assetEl))
            {
                if (assetEl.ValueKind != JsonValueKind.String) { Log.Error($"{where}: \"asset\" must be a path string"); return false; }
                value = LoadAsset(assetEl.GetString(), t, where);
                return value != null;
            }

            // Registered readers come before the built-in types, so they can replace the handling
            // of those as well. Whatever a reader throws is logged and costs this one value.
            var custom = Resources.ValueReaderFor(t);
            if (custom != null)
            {
                try { value = custom(e); return true; }
                catch (Exception ex) { Log.Error($"{where}: {ex.Message}"); return false; }
            }

            try
            {
                if (t == typeof(string))
                {
                    // Numbers and booleans are taken as their raw text, so 1.50 becomes "1.50".
                    if (e.ValueKind == JsonValueKind.String) value = e.GetString();
                    else if (e.ValueKind == JsonValueKind.Number || e.ValueKind == JsonValueKind.True || e.ValueKind == JsonValueKind.False) value = e.GetRawText();
                    else return Fail(where, "expected a string", out value);
                    return true;
                }
                if (t == typeof(bool))
                {
                    if (e.ValueKind == JsonValueKind.True || e.ValueKind == JsonValueKind.False) { value = e.GetBoolean(); return true; }
                    if (e.ValueKind == JsonValueKind.String && bool.TryParse(e.GetString(), out bool bv)) { value = bv; return true; }
                    return Fail(where, "expected true or false", out value);
                }
                if (t.IsEnum) return ReadEnum(e, t, where, out value);
                if (IsNumber(t)) return ReadNumber(e, t, where, out value);
                if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion))
                    return ReadVector(e, t, where, out value);
                if (IsColorType(t)) return ReadColor(e, t, where, out value);
                if (t == typeof(object) && e.ValueKind != JsonValueKind.Object && e.ValueKind != JsonValueKind.Array)
                {
                    // Null, objects and arrays are ruled out by now, so the last case is a
                    // boolean. Numbers are stored as double, even whole ones.
                    value = e.ValueKind switch
                    {
                        JsonValueKind.String => e.GetString(),
                        JsonValueKind.Number => e.GetDouble(),
                        _ => e.GetBoolean(),
                    };
                    return true;
                }
                if (t.IsArray)
                {
                    if (e.ValueKind != JsonValueKind.Array) return Fail(where, "expected an array", out value);
                    var et = t.GetElementType()!;
                    var arr = Array.CreateInstance(et, e.GetArrayLength());
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        // A copy per element, because the deferred lambda runs after the loop,
                        // when i has reached the final count. That lambda writes into this same
                        // array, and an element that can't be read keeps its type's default.
                        int idx = i++;
                        var d = defer == null ? ((Action<object>, object, MemberInfo)?)null : (v => arr.SetValue(v, idx), defer.Value.target, defer.Value.member);
                        if (ReadValue(b, item, et, ctx, holder, $"{where}[{idx}]", d, out var iv)) arr.SetValue(iv, idx);
                    }
                    value = arr;
                    return true;
                }
                if (ListElement(t) is Type lt)
                {
                    if (e.ValueKind != JsonValueKind.Array) return Fail(where, "expected an array", out value);
                    // An interface can't be instantiated, so a member declared as
                    // IReadOnlyList<int> gets a List<int>.
                    var listType = t.IsInterface ? typeof(List<>).MakeGenericType(lt) : t;
                    var list = (System.Collections.IList)Activator.CreateInstance(listType);
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        int idx = i++;
                        // A placeholder holds the slot. This makes list[idx] valid for the write
                        // below and for a deferred one, and a failed element doesn't shift those
                        // after it.
                        list.Add(lt.IsValueType ? Activator.CreateInstance(lt) : null);
                        var d = defer == null ? ((Action<object>, object, MemberInfo)?)null : (v => list[idx] = v, defer.Value.target, defer.Value.member);
                        if (ReadValue(b, item, lt, ctx, holder, $"{where}[{idx}]", d, out var iv)) list[idx] = iv;
                    }
                    value = list;
                    return true;
                }
                if (DictionaryValue(t) is Type vt)
                {
                    if (e.ValueKind != JsonValueKind.Object) return Fail(where, "expected an object", out value);
                    var dictType = t.IsInterface ? typeof(Dictionary<,>).MakeGenericType(typeof(string), vt) : t;
                    var dict = (System.Collections.IDictionary)Activator.CreateInstance(dictType);
                    foreach (var p in e.EnumerateObject())
                    {
                        string k = p.Name;
                        // As with lists, the late write goes through the container. The default
                        // stored next keeps the key present even if its value can't be read.
                        var d = defer == null ? ((Action<object>, object, MemberInfo)?)null : (v => dict[k] = v, defer.Value.target, defer.Value.member);
                        dict[k] = vt.IsValueType ? Activator.CreateInstance(vt) : null;
                        if (ReadValue(b, p.Value, vt, ctx, holder, $"{where}.{k}", d, out var iv)) dict[k] = iv;
                    }
                    value = dict;
                    return true;
                }
                // Has to come before the record case, which would otherwise construct an engine
                // object from inline JSON.
                if (typeof(EngineObject).IsAssignableFrom(t))
                    return Fail(where, $"a {t.Name} is written as {{\"ref\": \"child/path\"}} or {{\"asset\": \"Folder/name\"}}", out value);
                if (e.ValueKind == JsonValueKind.Object && (t.IsClass || t.IsValueType || t.IsInterface))
                    return ReadRecord(b, e, t, ctx, holder, where, out value);
                return Fail(where, $"cannot read a {t.Name} from {e.ValueKind}", out value);
            }
            catch (Exception ex) when (ex is InvalidOperationException || ex is FormatException || ex is OverflowException || ex is ArgumentException || ex is MissingMethodException)
            {
                // Collects what the conversions above throw. For a byte member, 300 passes the
                // whole-number check in ReadNumber, then Convert.ChangeType throws
                // OverflowException, and it is logged here with the path of the field.
                return Fail(where, ex.Message, out value);
            }
        }

        static bool Fail(string where, string message, out object value)
        {
            Log.Error($"{where}: {message}");
            value = null;
            return false;
        }

        /// <summary>
        /// These are all reference types, so null can stand in the member until the reference is
        /// resolved. Interfaces are allowed because a component may implement one.
        /// </summary>
        static bool CanHoldObject(Type t) =>
            t == typeof(object) || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface || t == typeof(EngineObject);

        static object LoadAsset(string path, Type t, string where)
        {
            object result;
            if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
            {
                SceneObject proto;
                // Looking in inProgress before calling Resources.Load keeps a template that refers
                // to itself from loading without end. GetComponent then sees just the components
                // added so far. The "" replaces a null key, on which TryGetValue would throw.
                lock (gate) inProgress.TryGetValue(Resources.NormaliseKey(path) ?? "", out proto);
                proto ??= Resources.Load<SceneObject>(path);
                result = proto == null ? null : t == typeof(SceneObject) ? proto : t == typeof(Transform) ? proto.Transform : proto.GetComponent(t);
                if (proto != null && result == null) { Log.Error($"{where}: template '{path}' has no {t.Name} on its root"); return null; }
            }
            else result = Resources.Load(path, t);
            if (result == null) Log.Error($"{where}: no {t.Name} asset at '{path}'");
            return result;
        }

        static bool IsNumber(Type t) =>
            t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
            t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

        static bool ReadNumber(JsonElement e, Type t, string where, out object value)
        {
            // Quoted numbers are accepted too. Working from the raw text avoids rounding large
            // whole numbers through double.
            string text = e.ValueKind == JsonValueKind.Number ? e.GetRawText() : e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (text == null) return Fail(where, $"expected a number for {t.Name}", out value);
            bool integral = t != typeof(float) && t != typeof(double) && t != typeof(decimal);
            if (integral)
            {
                // A decimal holds every long and ulong value exactly. "1e3" parses as 1000 and is
                // accepted, while 2.5 differs from its truncated value 2 and is refused.
                if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
                    return Fail(where, $"expected a whole number for {t.Name}, got '{text}'", out value);
                value = Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
                return true;
            }
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var dv))
                return Fail(where, $"'{text}' is not a number", out value);
            value = Convert.ChangeType(dv, t, CultureInfo.InvariantCulture);
            return true;
        }

        static bool ReadEnum(JsonElement e, Type t, string where, out object value)
        {
            // A number is converted as it stands, without a look at the defined names, so combined
            // flag values get through.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) { value = Enum.ToObject(t, n); return true; }
            if (e.ValueKind == JsonValueKind.String)
            {
                // Flags may be joined with | or a comma: "A | B" becomes "A,B", which
                // Enum.TryParse combines into one value. The parts are checked against the names
                // first, since TryParse alone would also accept digits such as "7".
                string s = e.GetString().Replace('|', ',');
                var parts = s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && parts.All(p => Enum.GetNames(t).Any(x => string.Equals(x, p, StringComparison.OrdinalIgnoreCase)))
                    && Enum.TryParse(t, string.Join(",", parts), true, out var ev))
                {
                    value = ev;
                    return true;
                }
                return Fail(where, $"'{s}' is not a {t.Name} ({string.Join(", ", Enum.GetNames(t))})", out value);
            }
            return Fail(where, $"expected a {t.Name} name", out value);
        }

        static bool ReadFloats(JsonElement e, out float[] values, params string[] names)
        {
            // An array gives as many values as it holds, so callers must check the length. An
            // object gives one value per entry in names, in that order, with 0 for missing ones:
            // {"y": 2} read with x, y, z, w gives [0, 2, 0, 0].
            values = null;
            if (e.ValueKind == JsonValueKind.Array)
            {
                var list = new List<float>();
                foreach (var x in e.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number) return false;
                    list.Add(x.GetSingle());
                }
                values = list.ToArray();
                return true;
            }
            if (e.ValueKind == JsonValueKind.Object)
            {
                values = new float[names.Length];
                for (int i = 0; i < names.Length; i++)
                    if (TryGet(e, names[i], out var v, true)) { if (v.ValueKind != JsonValueKind.Number) return false; values[i] = v.GetSingle(); }
                return true;
            }
            return false;
        }

        static bool ReadVector(JsonElement e, Type t, string where, out object value)
        {
            // Vector4 is the one vector type that takes a string, read as a hex colour.
            if (t == typeof(Vector4) && e.ValueKind == JsonValueKind.String)
            {
                if (TryHex(e.GetString(), out var c)) { value = c; return true; }
                return Fail(where, $"'{e.GetString()}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"", out value);
            }
            if (!ReadFloats(e, out var f, "x", "y", "z", "w")) return Fail(where, $"expected an array of numbers for {t.Name}", out value);
            // Objects arrive with four values whatever the type, so Vector3 drops w, and Vector2
            // drops z and w in the last case: {"x": 1, "y": 2} comes in as [1, 2, 0, 0]. Arrays
            // must match the length of the type, except that a Quaternion takes either three Euler
            // angles or four components, which are normalised.
            if (t == typeof(Vector2) && f.Length >= 2 && f.Length == 2) value = new Vector2(f[0], f[1]);
            else if (t == typeof(Vector3) && f.Length == 3) value = new Vector3(f[0], f[1], f[2]);
            else if (t == typeof(Vector3) && f.Length == 4 && e.ValueKind == JsonValueKind.Object) value = new Vector3(f[0], f[1], f[2]);
            else if (t == typeof(Vector4) && f.Length == 4) value = new Vector4(f[0], f[1], f[2], f[3]);
            else if (t == typeof(Quaternion) && f.Length == 3) value = MathUtil.Euler(f[0], f[1], f[2]);
            else if (t == typeof(Quaternion) && f.Length == 4) value = Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            else if (t == typeof(Vector2) && e.ValueKind == JsonValueKind.Object) value = new Vector2(f[0], f[1]);
            else return Fail(where, $"wrong number of values for {t.Name}", out value);
            return true;
        }

        internal static bool TryHex(string s, out Vector4 c)
        {
            c = default;
            if (s == null || !s.StartsWith('#') || (s.Length != 7 && s.Length != 9)) return false;
            if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits are moved up one byte and given full alpha, so both lengths unpack alike.
            // "#FF8000" becomes 0xFF8000FF, which gives about (1, 0.502, 0, 1).
            if (s.Length == 7) v = v << 8 | 0xFF;
            c = new Vector4((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }

        /// <summary>Colour types of any system: a struct named like a colour, or the engine's byte colour.</summary>
        static bool IsColorType(Type t) => t.IsValueType && (t == typeof(Rgba32) || t.Name.Contains("Color", StringComparison.Ordinal) || t.Name.Contains("Colour", StringComparison.Ordinal));

        static bool ReadColor(JsonElement e, Type t, string where, out object value)
        {
            Vector4 c;
            if (e.ValueKind == JsonValueKind.String)
            {
                if (!TryHex(e.GetString(), out c)) return Fail(where, $"'{e.GetString()}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"", out value);
            }
            else if (ReadFloats(e, out var f, "r", "g", "b", "a") && (f.Length == 3 || f.Length == 4))
            {
                // ReadFloats reports a missing alpha as 0, so it is set to 1 here, the same
                // default as for an array of three: {"r": 1} gives (1, 0, 0, 1).
                if (e.ValueKind == JsonValueKind.Object && !TryGet(e, "a", out _, true)) f[3] = 1f;
                c = new Vector4(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            }
            else return Fail(where, "expected a colour \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1", out value);
            if (t == typeof(Rgba32)) { value = Rgba32.FromVector4(c); return true; }
            // The type may belong to another system, so it is built through whatever constructor
            // it offers: four floats if there is one, otherwise four bytes converted through
            // Rgba32.
            var ctorF = t.GetConstructor(new[] { typeof(float), typeof(float), typeof(float), typeof(float) });
            if (ctorF != null) { value = ctorF.Invoke(new object[] { c.X, c.Y, c.Z, c.W }); return true; }
            var ctorB = t.GetConstructor(new[] { typeof(byte), typeof(byte), typeof(byte), typeof(byte) });
            if (ctorB != null) { var b = Rgba32.FromVector4(c); value = ctorB.Invoke(new object[] { b.R, b.G, b.B, b.A }); return true; }
            return Fail(where, $"{t.Name} has no (r, g, b, a) constructor", out value);
        }

        /// <summary>
        /// Returns the element type, or null when t isn't one of these. List&lt;T&gt; implements
        /// each interface named here, so the List that ReadValue creates can be assigned to the
        /// member.
        /// </summary>
        static Type ListElement(Type t)
        {
            if (!t.IsGenericType) return null;
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(ICollection<>) ||
                g == typeof(IEnumerable<>) || g == typeof(IReadOnlyCollection<>))
                return t.GetGenericArguments()[0];
            return null;
        }

        /// <summary>
        /// JSON keys are strings, so a dictionary with another key type gives null.
        /// </summary>
        static Type DictionaryValue(Type t)
        {
            if (!t.IsGenericType) return null;
            var g = t.GetGenericTypeDefinition();
            if ((g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>)) && t.GetGenericArguments()[0] == typeof(string))
                return t.GetGenericArguments()[1];
            return null;
        }

        static bool ReadRecord(Builder b, JsonElement e, Type t, Ctx ctx, SceneObject holder, string where, out object value)
        {
            // "$type" lets the file pick a concrete type for a member declared as a base class or
            // interface; t is passed to Resolve as the type it has to fit.
            var concrete = t;
            if (TryGet(e, "$type", out var tn) && tn.ValueKind == JsonValueKind.String)
            {
                concrete = TypeNames.Resolve(tn.GetString(), t);
                if (concrete == null) return Fail(where, $"no type '{tn.GetString()}' that is a {t.Name}", out value);
            }
            if (concrete.IsAbstract || concrete.IsInterface) return Fail(where, $"{t.Name} is abstract: name the type with \"$type\"", out value);
            object instance;
            // Non-public constructors count too. If there is no parameterless one, the object is
            // made without running a constructor, so field initialisers don't run either and
            // members absent from the JSON are zero or null.
            try { instance = Activator.CreateInstance(concrete, true); }
            catch (MissingMethodException) { instance = RuntimeHelpers.GetUninitializedObject(concrete); }
            SetMembers(b, instance, e, ctx, holder, where);
            value = instance;
            return true;
        }

        /// <summary>
        /// The first match wins. EnumerateObject throws on anything but a JSON object, so callers
        /// check ValueKind first.
        /// </summary>
        static bool TryGet(JsonElement e, string name, out JsonElement value, bool ignoreCase = false)
        {
            foreach (var p in e.EnumerateObject())
                if (ignoreCase ? string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase) : p.Name == name) { value = p.Value; return true; }
            value = default;
            return false;
        }

        // ---- references ----

        static void ResolvePending(Builder b)
        {
            // The queue includes entries from embedded templates, each with its own Ctx. An entry
            // that can't be resolved is logged and the rest still go through.
            foreach (var p in b.Pending.ToArray())
            {
                var so = ResolvePath(p.Ctx, p.Holder, p.Path);
                if (so == null) { Log.Error($"{p.Where}: no object at '{p.Path}' in '{p.Ctx.File}'"); continue; }
                object v;
                // Members declared as object or EngineObject get the SceneObject itself. Other
                // types, interfaces included, are looked up as a component on it.
                if (p.Type == typeof(SceneObject) || p.Type == typeof(object) || p.Type == typeof(EngineObject)) v = so;
                else if (p.Type == typeof(Transform)) v = so.Transform;
                else
                {
                    v = so.GetComponent(p.Type);
                    if (v == null) { Log.Error($"{p.Where}: '{p.Path}' has no {p.Type.Name}"); continue; }
                }
                try { p.Set(v); }
                catch (Exception e) { Log.Error($"{p.Where}: {(e.InnerException ?? e).Message}"); }
            }
            b.Pending.Clear();
        }

        /// <summary>
        /// A path from the root of the file it was written in ("" is that root; in scenes the first part
        /// names a root object); a path starting with "." or ".." goes from the object holding the value.
        /// </summary>
        static SceneObject ResolvePath(Ctx ctx, SceneObject holder, string path)
        {
            // Dropping empty parts makes "a//b" equal to "a/b" and leaves no parts for "".
            var parts = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
            Transform cur;
            int start = 0;
            // start stays 0 so that the loop handles the leading part as well. From a holder Hand
            // under Arm, "../Head" goes up to Arm and then finds its child Head.
            if (parts.Length > 0 && (parts[0] == "." || parts[0] == "..")) cur = holder?.Transform;
            else if (ctx.Roots != null)
            {
                // A scene has no single root, so an empty path names nothing. If two roots share a
                // name, the first one is taken.
                if (parts.Length == 0) return null;
                cur = ctx.Roots.FirstOrDefault(r => r.Name == parts[0])?.Transform;
                start = 1;
            }
            else cur = ctx.Root?.Transform;
            // Takes one step per part. Going above a root or missing a child makes cur null, which
            // ends the loop and returns null for ResolvePending to log.
            for (int i = start; i < parts.Length && cur != null; i++)
            {
                if (parts[i] == ".") continue;
                if (parts[i] == "..") { cur = cur.Parent; continue; }
                cur = cur.Find(parts[i]);
            }
            return cur?.SceneObject;
        }
    }
}

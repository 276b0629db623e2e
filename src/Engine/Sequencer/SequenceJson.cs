/*
 * Turns the JSON text of a cut-scene into a SequenceAsset with its tracks and clips, using
 * reflection for the values under "fields". The loader registered with Resources reads the file
 * and calls Parse, which works down through ReadTrack and ReadClip; SetMembers and ReadValue then
 * call each other to fill nested records and lists. A bad part yields null or false and is logged
 * with its position, and its parent carries on without it. The helpers that read a property need
 * an element already known to be an object. Logging can be silenced through a counter kept per
 * thread.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// Reads cut-scene assets ("*.sequence.json"). Keys a track or clip does not know as a common key set
    /// the public field or settable property of that name on its kind (case-insensitive). Faults are
    /// logged; a bad part is left out.
    /// </summary>
    public static class SequenceJson
    {
        public const string Extension = ".sequence.json";

        /// <summary>
        /// Trailing commas and comments are accepted because these files are written by hand as
        /// well as by tools; keys starting with "//" are a separate convention, handled where keys
        /// are checked.
        /// </summary>
        static readonly JsonDocumentOptions options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        /// <summary>
        /// Compared by exact case, unlike the names inside "fields", so "Bind" is logged as unknown
        /// here and has no effect.
        /// </summary>
        static readonly HashSet<string> trackKeys = new HashSet<string>(StringComparer.Ordinal) { "name", "$type", "muted", "bind", "clips", "fields" };
        static readonly HashSet<string> clipKeys = new HashSet<string>(StringComparer.Ordinal)
            { "name", "$type", "$behaviour", "start", "duration", "end", "blendIn", "blendOut", "weight", "speed", "clipIn", "fields" };

        [AssetLoaders]
        static void RegisterLoaders()
        {
            // Returns null for a file that cannot be read, after logging it under the asset's name
            // rather than its full path.
            Resources.RegisterLoader(new[] { Extension }, (full, asset) =>
            {
                string stem = Path.GetFileName(full);
                // The extension has two parts, so it is cut off by length: "intro.sequence.json"
                // gives "intro", where removing only the last extension would leave
                // "intro.sequence".
                stem = stem.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? stem.Substring(0, stem.Length - Extension.Length) : stem;
                string text;
                try { text = File.ReadAllText(full); }
                catch (IOException e) { Error($"Cut-scene '{asset}': {e.Message}"); return null; }
                return Parse(text, asset, stem);
            });
            // Makes sure the player's frame step is registered as soon as cut-scenes can be
            // loaded; a repeated call does nothing.
            SequencePlayer.EnsureRegistered();
        }

        /// <summary>A cut-scene from its JSON text; null (logged) when it is not an object.</summary>
        public static SequenceAsset Parse(string json, string where = "", string defaultName = null)
        {
            where ??= "";
            try
            {
                // Null text becomes empty text, which is not valid JSON, so it ends in the
                // JsonException handler below and returns null like other malformed input. The
                // document is disposed on return, so an element kept for later must be cloned.
                using var doc = JsonDocument.Parse(json ?? "", options);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { Error($"Cut-scene '{where}': expected an object"); return null; }
                // The name comes from the "name" key, else from the caller's default, else from
                // the part of where after its last slash.
                var asset = new SequenceAsset(Str(root, "name") ?? defaultName ?? LastPart(where));
                if (Num(root, "duration") is double d) asset.Duration = d;
                if (root.TryGetProperty("tracks", out var ts) && ts.ValueKind == JsonValueKind.Array)
                {
                    // Counts rejected entries too, so the zero-based number in a message is the
                    // entry's place in the JSON array and not its index in asset.Tracks.
                    int i = 0;
                    foreach (var t in ts.EnumerateArray())
                    {
                        var track = ReadTrack(t, $"Cut-scene '{where}' track {i++}");
                        if (track != null) asset.Tracks.Add(track);
                    }
                }
                // Unknown top-level keys are only logged; the asset is still returned.
                foreach (var p in root.EnumerateObject())
                    if (p.Name is not ("name" or "duration" or "tracks") && !p.Name.StartsWith("//", StringComparison.Ordinal))
                        Error($"Cut-scene '{where}': unknown key '{p.Name}'");
                return asset;
            }
            catch (JsonException e)
            {
                Error($"Cut-scene '{where}': bad JSON: {e.Message}");
                return null;
            }
        }

        /// <summary>
        /// Builds one track, or returns null when the entry is not an object or its type is
        /// unknown. Missing optional keys take defaults, and a bad field or clip costs only itself.
        /// </summary>
        static TrackAsset ReadTrack(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) { Error($"{where}: expected an object"); return null; }
            string kind = Str(e, "$type") ?? "track";
            var track = Sequencer.CreateTrack(kind);
            if (track == null) { Error($"{where}: unknown track type '{kind}'"); return null; }
            track.Kind = kind;
            // An unnamed track takes its kind as its name, so two unnamed tracks of one kind share
            // a name and a binding set by that name reaches both.
            track.Name = Str(e, "name") ?? kind;
            where = $"{where} '{track.Name}'";
            track.Muted = Bool(e, "muted") ?? false;
            track.Bind = Str(e, "bind");
            UnknownKeys(e, trackKeys, where);
            // Fields are set before the clips are read, so the track already has its own settings
            // when ReadClip asks it for a default clip.
            if (e.TryGetProperty("fields", out var tf) && tf.ValueKind == JsonValueKind.Object) SetMembers(track, tf, null, where);
            if (e.TryGetProperty("clips", out var cs) && cs.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var c in cs.EnumerateArray())
                {
                    var clip = ReadClip(track, c, $"{where} clip {i++}");
                    if (clip != null) track.Clips.Add(clip);
                }
            }
            return track;
        }

        /// <summary>
        /// Picks the clip's class in a fixed order: "$type" first, then "$behaviour", then whatever
        /// the track offers as its default. The timing keys are then read the same way for each
        /// kind.
        /// </summary>
        static ClipAsset ReadClip(TrackAsset track, JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) { Error($"{where}: expected an object"); return null; }
            string kind = Str(e, "$type");
            string behaviour = Str(e, "$behaviour");
            ClipAsset clip;
            if (kind != null)
            {
                clip = Sequencer.CreateClip(kind);
                if (clip == null) { Error($"{where}: unknown clip type '{kind}'"); return null; }
            }
            else if (behaviour != null)
            {
                // Created only to find out whether the type name is known; the clip stores the
                // name, not this instance.
                var probe = Sequencer.CreateBehaviour(behaviour);
                if (probe == null) { Error($"{where}: unknown behaviour type '{behaviour}'"); return null; }
                clip = new BehaviourClip { Behaviour = behaviour };
                kind = "behaviour";
            }
            else { clip = track.CreateDefaultClip() ?? new ClipAsset(); kind = clip.GetType().Name; }
            clip.Kind = kind;
            clip.Name = Str(e, "name") ?? "";
            // Start is settled before the length, because "end" is turned into a duration relative
            // to the clamped start. With start 2 and end 5 the duration is 3; with start -1 and
            // end 4 the start becomes 0 and the duration 4.
            clip.Start = Math.Max(0, Num(e, "start") ?? 0);
            // "duration" wins over "end" when both are numbers. With neither, the clip keeps the
            // duration its class gave it.
            if (Num(e, "duration") is double dur) clip.Duration = Math.Max(0, dur);
            else if (Num(e, "end") is double end) clip.Duration = Math.Max(0, end - clip.Start);
            clip.BlendIn = (float)Math.Max(0, Num(e, "blendIn") ?? 0);
            clip.BlendOut = (float)Math.Max(0, Num(e, "blendOut") ?? 0);
            clip.Weight = (float)(Num(e, "weight") ?? 1);
            clip.Speed = (float)(Num(e, "speed") ?? 1);
            clip.ClipIn = Math.Max(0, Num(e, "clipIn") ?? 0);
            UnknownKeys(e, clipKeys, where);
            if (e.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
            {
                if (clip is BehaviourClip bc)
                {
                    // Set on every behaviour made from the clip; faults are reported once, here.
                    var copy = fields.Clone();
                    string w = where;
                    // This delegate may run long after Parse has disposed the document, hence the
                    // cloned element. It stays quiet because the line below has already reported
                    // the same faults.
                    bc.setFields = b => SetMembers(b, copy, null, w, quiet: true);
                    // Fills a throwaway behaviour so that bad fields are logged while the asset
                    // loads, with the clip's position in the message.
                    SetMembers(Sequencer.CreateBehaviour(behaviour), copy, null, where);
                }
                else SetMembers(clip, fields, null, where);
            }
            return clip;
        }

        /// <summary>
        /// Only reports; an unknown key does not reject the track or clip. Keys starting with "//"
        /// pass as remarks.
        /// </summary>
        static void UnknownKeys(JsonElement e, HashSet<string> known, string where)
        {
            foreach (var p in e.EnumerateObject())
                if (!known.Contains(p.Name) && !p.Name.StartsWith("//", StringComparison.Ordinal))
                    Error($"{where}: unknown key '{p.Name}' (a kind's own fields go under \"fields\")");
        }

        // ---- members ----

        static void SetMembers(object target, JsonElement e, HashSet<string> skip, string where, bool quiet = false)
        {
            // The target may be null when a behaviour could not be created; there is then nothing
            // to fill.
            if (target == null) return;
            if (quiet)
            {
                // A counter rather than a flag, so nested quiet calls stay quiet until the
                // outermost one ends; the finally restores it even if setting a member throws.
                muted++;
                try { SetMembers(target, e, skip, where); } finally { muted--; }
                return;
            }
            var type = target.GetType();
            foreach (var p in e.EnumerateObject())
            {
                if ((skip != null && skip.Contains(p.Name)) || p.Name.StartsWith("//", StringComparison.Ordinal) || p.Name.StartsWith('$')) continue;
                var mi = FindMember(type, p.Name);
                if (mi == null) { Error($"{where}: {type.Name} has no field '{p.Name}'"); continue; }
                var mt = mi is FieldInfo f ? f.FieldType : ((PropertyInfo)mi).PropertyType;
                // A value that cannot be read has been logged by ReadValue already, and the member
                // keeps the value it had.
                if (!ReadValue(p.Value, mt, $"{where}.{p.Name}", out var v)) continue;
                try
                {
                    // Reflection wraps an exception from a property setter in another one, so the
                    // handler below logs the inner message when there is one. The remaining
                    // members are still set.
                    if (mi is FieldInfo fi) fi.SetValue(target, v);
                    else ((PropertyInfo)mi).SetValue(target, v);
                }
                catch (Exception ex) { Error($"{where}.{p.Name}: {(ex.InnerException ?? ex).Message}"); }
            }
        }

        /// <summary>
        /// Looks for a writable public field, then a property with a public setter, then a
        /// non-public field carrying TemplateFieldAttribute; null when none fits. Readonly fields
        /// are passed over.
        /// </summary>
        static MemberInfo FindMember(Type t, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
            var f = t.GetField(name, flags);
            if (f != null && !f.IsInitOnly) return f;
            var p = t.GetProperty(name, flags);
            if (p != null && p.SetMethod != null && p.SetMethod.IsPublic) return p;
            // Private fields of a base class are not found through the derived type, so each level
            // of the hierarchy is searched for the fields it declares itself.
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            {
                var nf = k.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly | BindingFlags.IgnoreCase);
                if (nf != null && nf.GetCustomAttribute<TemplateFieldAttribute>() != null) return nf;
            }
            return null;
        }

        /// <summary>Reads a value of type t: numbers, booleans, strings, enums by name, vectors and colours as arrays, asset paths, lists and records.</summary>
        internal static bool ReadValue(JsonElement e, Type t, string where, out object value)
        {
            // The branches below run from specific to general, and their order matters: SceneRef,
            // vectors and colours must be caught before the record branch, which would otherwise
            // take a JSON object for them.
            value = null;
            var under = Nullable.GetUnderlyingType(t);
            // JSON null is a valid value: an int becomes 0, while an int? or a class becomes null.
            if (e.ValueKind == JsonValueKind.Null) { value = t.IsValueType && under == null ? Activator.CreateInstance(t) : null; return true; }
            if (under != null) t = under;
            try
            {
                if (t == typeof(string))
                {
                    if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
                    // Keeps the text exactly as written, so 1.50 becomes "1.50" and not "1.5".
                    if (e.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) { value = e.GetRawText(); return true; }
                    return Fail(where, "expected a string", out value);
                }
                if (t == typeof(bool))
                {
                    if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
                    return Fail(where, "expected true or false", out value);
                }
                if (t == typeof(SceneRef))
                {
                    if (e.ValueKind == JsonValueKind.String) { value = new SceneRef(e.GetString()); return true; }
                    if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) { value = new SceneRef(n.GetString()); return true; }
                    return Fail(where, "a reference is an object's name", out value);
                }
                if (t.IsEnum)
                {
                    if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out var ev)) { value = ev; return true; }
                    // Whole numbers are converted without checking that the enum names them; 1.5
                    // is refused because it is not an integer.
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long lv)) { value = Enum.ToObject(t, lv); return true; }
                    return Fail(where, $"'{e.GetRawText()}' is not a {t.Name} ({string.Join(", ", Enum.GetNames(t))})", out value);
                }
                if (t.IsPrimitive || t == typeof(decimal))
                {
                    if (e.ValueKind != JsonValueKind.Number) return Fail(where, "expected a number", out value);
                    // Final for float, double and decimal. A value outside the target's range,
                    // such as 300 for a byte, throws here and is reported by the handler at the
                    // end.
                    value = System.Convert.ChangeType(e.GetDouble(), t, CultureInfo.InvariantCulture);
                    // Math.Round sends halves to the even neighbour, so 2.5 gives 2 and 3.5 gives
                    // 4.
                    if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
                        value = System.Convert.ChangeType(Math.Round(e.GetDouble()), t, CultureInfo.InvariantCulture);
                    return true;
                }
                if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion))
                {
                    // Null when the value is not an array of numbers. The length must then match
                    // the type exactly, except that a quaternion takes three Euler angles or four
                    // components, the latter normalised.
                    var n = Floats(e);
                    if (t == typeof(Vector2) && n?.Length == 2) { value = new Vector2(n[0], n[1]); return true; }
                    if (t == typeof(Vector3) && n?.Length == 3) { value = new Vector3(n[0], n[1], n[2]); return true; }
                    if (t == typeof(Vector4) && n?.Length == 4) { value = new Vector4(n[0], n[1], n[2], n[3]); return true; }
                    if (t == typeof(Quaternion) && n?.Length == 3) { value = MathUtil.Euler(n[0], n[1], n[2]); return true; }
                    if (t == typeof(Quaternion) && n?.Length == 4) { value = Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3])); return true; }
                    return Fail(where, $"expected a {t.Name} as an array of numbers", out value);
                }
                if (t == typeof(Color))
                {
                    if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var c)) { value = c; return true; }
                    var n = Floats(e);
                    // Three numbers leave the alpha at 1.
                    if (n != null && (n.Length == 3 || n.Length == 4)) { value = new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f); return true; }
                    return Fail(where, "expected a colour \"#RRGGBB(AA)\" or [r, g, b, a]", out value);
                }
                // An object with a string "asset" key is taken as an asset path whatever the type,
                // so this must stay ahead of the list and record branches.
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var ap) && ap.ValueKind == JsonValueKind.String)
                    return LoadAsset(ap.GetString(), t, where, out value);
                if (e.ValueKind == JsonValueKind.String && IsAssetType(t))
                    return LoadAsset(e.GetString(), t, where, out value);
                if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
                {
                    if (e.ValueKind != JsonValueKind.Array) return Fail(where, "expected an array", out value);
                    var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
                    int i = 0;
                    // Unreadable items are logged and dropped, so the result can be shorter than
                    // the JSON: [1, "x", 3] read as a list of int gives 1 and 3, with the error
                    // naming index 1.
                    foreach (var item in e.EnumerateArray())
                        if (ReadValue(item, et, $"{where}[{i++}]", out var iv)) list.Add(iv);
                    if (t.IsArray)
                    {
                        var arr = Array.CreateInstance(et, list.Count);
                        list.CopyTo(arr, 0);
                        value = arr;
                    }
                    else value = list;
                    return true;
                }
                if (e.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                {
                    // Non-public parameterless constructors are allowed. A struct stays boxed in
                    // inst while its members are set, so the changes reach the value returned.
                    var inst = Activator.CreateInstance(t, true);
                    SetMembers(inst, e, null, where);
                    value = inst;
                    return true;
                }
                return Fail(where, $"cannot read a {t.Name} from {e.ValueKind}", out value);
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException or MissingMethodException or InvalidOperationException)
            {
                // Conversion and construction faults of the kinds listed become one logged message
                // and a false result, so they cost a single value and not the whole asset.
                return Fail(where, ex.Message, out value);
            }
        }

        static bool IsAssetType(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(AnimationClip) || t == typeof(AudioClip) || t == typeof(AnimatorController);

        static bool LoadAsset(string path, Type t, string where, out object value)
        {
            value = Resources.Load(path, t);
            if (value == null) { Error($"{where}: no {t.Name} at '{path}'"); return false; }
            return true;
        }

        /// <summary>
        /// One element that is not a number rejects the whole array. An empty array gives length 0,
        /// which fits none of the callers' cases.
        /// </summary>
        static float[] Floats(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Array) return null;
            var list = new List<float>();
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return null;
                list.Add(x.GetSingle());
            }
            return list.ToArray();
        }

        /// <summary>
        /// Logs, clears the output and returns false, so a branch of ReadValue can give up in a
        /// single return statement.
        /// </summary>
        static bool Fail(string where, string message, out object value)
        {
            Error($"{where}: {message}");
            value = null;
            return false;
        }

        /// <summary>
        /// Separate for each thread, so a quiet pass on one thread does not hide errors on another.
        /// </summary>
        [ThreadStatic] static int muted;
        static void Error(string message) { if (muted == 0) Log.Error(message); }

        /// <summary>
        /// These three readers return null both for a missing key and for a value of another kind,
        /// so "start": "2" counts as no start. For a repeated key the last one is used.
        /// </summary>
        static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        static double? Num(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        static bool? Bool(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) ? v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null } : null;

        static string LastPart(string path)
        {
            if (string.IsNullOrEmpty(path)) return "";
            int slash = path.LastIndexOf('/');
            return slash >= 0 ? path.Substring(slash + 1) : path;
        }
    }
}

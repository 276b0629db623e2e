/*
 * Turns JSON text into AnimationClip and AnimatorController objects. RegisterLoaders ties one file
 * extension to each kind, and the loaders read the file and call ParseClip or ParseController,
 * which parse the text and hand the root element to ReadClip or ReadController. From there the
 * readers walk down through curves and events, or through layers, states and transitions; a
 * state's clip is either read in place by ReadClip or fetched by a lookup that goes back through
 * Resources. The small JSON helpers answer null for a missing or wrongly typed value, so each
 * caller picks its own default. The parsed document is disposed when a parse method returns, so
 * results must hold strings and numbers, never a JsonElement.
 */
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// Reads animation clips ("*.anim.json") and controllers ("*.controller.json"); the formats are described
    /// in assets/README.md. Faults are logged and answered with null (or the part left out).
    /// </summary>
    public static class AnimationAssets
    {
        public const string ClipExtension = ".anim.json";
        public const string ControllerExtension = ".controller.json";

        /// <summary>
        /// Used for clips and controllers alike, so hand-edited files of both kinds may hold
        /// comments and trailing commas.
        /// </summary>
        static readonly JsonDocumentOptions options = new JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        };

        [AssetLoaders]
        static void RegisterLoaders()
        {
            // The file is read inside the delegate, outside ParseClip's try block, so a read error
            // is not turned into null there. The last argument tells DecodeFile how to copy a
            // clip.
            Resources.RegisterLoader(new[] { ClipExtension }, (full, asset) =>
                Resources.DecodeFile(full, () => ParseClip(File.ReadAllText(full), asset, FileStem(full, ClipExtension)), c => c.Copy()));
            // The null leaves the clip lookup to ReadController, which then uses LoadClip with the
            // controller's own folder.
            Resources.RegisterLoader(new[] { ControllerExtension }, (full, asset) => ParseController(File.ReadAllText(full), asset, null, FileStem(full, ControllerExtension)));
            Animator.EnsureRegistered();
            ClipPlayer.EnsureRegistered();
        }

        // ---- clips ----

        /// <summary>A clip from its JSON text; assetPath ("Anim/Table/shang") names it when the file does not.</summary>
        public static AnimationClip ParseClip(string json, string assetPath = "", string defaultName = null)
        {
            try
            {
                // Parse throws ArgumentNullException on null, which the catch below does not
                // handle, hence the substitute. The document is released on return, after ReadClip
                // has copied out what it needs.
                using var doc = JsonDocument.Parse(json ?? "", options);
                return ReadClip(doc.RootElement, assetPath ?? "", defaultName);
            }
            catch (JsonException e)
            {
                Log.Error($"Animation clip '{assetPath}': bad JSON: {e.Message}");
                return null;
            }
        }

        static AnimationClip ReadClip(JsonElement e, string where, string defaultName)
        {
            if (e.ValueKind != JsonValueKind.Object) { Log.Error($"Animation clip '{where}': expected an object"); return null; }
            // The file's own name wins, then the caller's default, then the end of the path:
            // "Anim/Table/shang" gives "shang". Only null falls through, so an empty "name" in the
            // file is kept.
            var clip = new AnimationClip(Str(e, "name") ?? defaultName ?? LastPart(where));
            // A missing, non-numeric or negative length leaves the value the clip was constructed
            // with.
            if (Num(e, "length") is float len && len >= 0) clip.Length = len;
            clip.Loop = Bool(e, "loop") ?? false;
            var wrap = Str(e, "wrap");
            if (wrap != null)
            {
                // An unknown word only warns, and Wrap keeps the value it had.
                if (TryWrap(wrap, out var w)) clip.Wrap = w;
                else Log.Warning($"Animation clip '{where}': unknown wrap '{wrap}'");
            }
            if (e.TryGetProperty("curves", out var curves) && curves.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var c in curves.EnumerateArray())
                {
                    // The counter moves on for rejected curves too, so the number in a warning is
                    // the entry's zero-based place in the file's array, not its index in
                    // clip.Curves.
                    var curve = ReadCurve(c, $"{where} curve {i++}");
                    if (curve != null) clip.Curves.Add(curve);
                }
            }
            if (e.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Array)
            {
                foreach (var ev in events.EnumerateArray())
                {
                    // Str also gives null when the event is not an object, so such entries are
                    // skipped here as well.
                    string method = Str(ev, "method");
                    if (string.IsNullOrEmpty(method)) { Log.Warning($"Animation clip '{where}': an event without \"method\""); continue; }
                    // Everything but the method is optional. "int" is read as a float and rounded,
                    // with halves going to the even number: 2.5 becomes 2 and 3.5 becomes 4.
                    var ce = new ClipEvent
                    {
                        Time = Num(ev, "time") ?? 0f,
                        Method = method,
                        String = Str(ev, "string"),
                        Int = (int)MathF.Round(Num(ev, "int") ?? 0f),
                        Float = Num(ev, "float") ?? 0f,
                        ArgumentKind = Str(ev, "argument") ?? "",
                    };
                    clip.Events.Add(ce);
                }
                // Events may stand in any order in the file; the finished list is ascending by
                // time. List.Sort does not promise to keep file order between events of equal
                // time.
                clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
            }
            return clip;
        }

        /// <summary>
        /// Null means the curve is left out of the clip; that happens for a non-object, a missing
        /// property name or a missing key array. Lesser faults only warn and the curve stays.
        /// </summary>
        static ClipCurve ReadCurve(JsonElement c, string where)
        {
            if (c.ValueKind != JsonValueKind.Object) { Log.Warning($"{where}: expected an object"); return null; }
            string prop = Str(c, "property");
            if (string.IsNullOrEmpty(prop)) { Log.Warning($"{where}: no \"property\""); return null; }
            var interp = CurveInterpolation.Linear;
            string i = Str(c, "interpolation");
            // A failed TryParse overwrites interp with the enum's zero value, so Linear has to be
            // set again. Case is ignored.
            if (i != null && !Enum.TryParse(i, true, out interp)) { Log.Warning($"{where}: unknown interpolation '{i}'"); interp = CurveInterpolation.Linear; }
            var curve = new ClipCurve(Str(c, "path") ?? "", prop, interp);
            // An unknown property is reported, but the curve is still filled and returned.
            if (curve.Channel == CurveChannel.Unknown) Log.Warning($"{where}: unknown property '{prop}'");
            if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) { Log.Warning($"{where}: no \"keys\""); return null; }
            foreach (var k in keys.EnumerateArray())
            {
                // A key needs a time and at least one value. For example [0.5, 1, 2, 3] becomes
                // time 0.5 with values 1, 2, 3, and [0, true] becomes time 0 with value 1.
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 2) { Log.Warning($"{where}: a key is [time, value...]"); continue; }
                var nums = new List<float>();
                bool ok = true;
                foreach (var n in k.EnumerateArray())
                {
                    if (n.ValueKind == JsonValueKind.Number) nums.Add(n.GetSingle());
                    else if (n.ValueKind == JsonValueKind.True) nums.Add(1f);
                    else if (n.ValueKind == JsonValueKind.False) nums.Add(0f);
                    else { ok = false; break; }
                }
                // Only the faulty key is dropped; the keys around it are kept.
                if (!ok) { Log.Warning($"{where}: a key holds a non-number"); continue; }
                curve.Key(nums[0], nums.Skip(1).ToArray());
            }
            return curve;
        }

        static bool TryWrap(string s, out WrapKind w)
        {
            // Case and outer spaces do not matter. On an unknown word w is set only because an out
            // parameter must be; the false result tells the caller to ignore it.
            switch (s.Trim().ToLowerInvariant())
            {
                case "once": w = WrapKind.Once; return true;
                case "loop": w = WrapKind.Loop; return true;
                case "pingpong": case "ping-pong": w = WrapKind.PingPong; return true;
                case "clamp": case "clampforever": w = WrapKind.ClampForever; return true;
                case "default": w = WrapKind.Default; return true;
                default: w = WrapKind.Default; return false;
            }
        }

        // ---- controllers ----

        /// <summary>
        /// A controller from its JSON text. Clip references load through <see cref="Resources"/>: as written,
        /// then beside the controller; a state without "clip" looks for a clip named like the state beside it.
        /// clipLookup replaces that lookup (tests).
        /// </summary>
        public static AnimatorController ParseController(string json, string assetPath = "", Func<string, AnimationClip> clipLookup = null, string defaultName = null)
        {
            try
            {
                using var doc = JsonDocument.Parse(json ?? "", options);
                return ReadController(doc.RootElement, assetPath ?? "", clipLookup, defaultName);
            }
            catch (JsonException e)
            {
                Log.Error($"Animator controller '{assetPath}': bad JSON: {e.Message}");
                return null;
            }
        }

        static AnimatorController ReadController(JsonElement e, string where, Func<string, AnimationClip> clipLookup, string defaultName)
        {
            if (e.ValueKind != JsonValueKind.Object) { Log.Error($"Animator controller '{where}': expected an object"); return null; }
            // "Anim/Table/shang" gives "Anim/Table"; a path without a slash gives an empty folder,
            // and LoadClip then has only the path as written to try.
            string folder = where.Contains('/') ? where.Substring(0, where.LastIndexOf('/')) : "";
            clipLookup ??= path => LoadClip(path, folder);
            var ctl = new AnimatorController { Name = Str(e, "name") ?? defaultName ?? LastPart(where) };
            if (e.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Array)
                foreach (var p in ps.EnumerateArray())
                {
                    string name = Str(p, "name");
                    string type = Str(p, "type") ?? "";
                    // Enum.TryParse also accepts a number as text, such as "1", so int.TryParse is
                    // there to turn that down.
                    if (string.IsNullOrEmpty(name) || !Enum.TryParse(type, true, out ParameterKind kind) || type.Trim().Length == 0 || int.TryParse(type, out _))
                    {
                        Log.Warning($"Animator controller '{where}': parameter '{name}' needs a name and a type (trigger, bool, int, float)");
                        continue;
                    }
                    float def = 0f;
                    // p is certainly an object here, since a name was read from it; TryGetProperty
                    // throws on other kinds. A default of true becomes 1, a number stays as it is,
                    // and anything else becomes 0.
                    if (p.TryGetProperty("default", out var d))
                        def = d.ValueKind switch { JsonValueKind.True => 1f, JsonValueKind.Number => d.GetSingle(), _ => 0f };
                    ctl.AddParameter(name, kind, def);
                }
            if (e.TryGetProperty("layers", out var layers) && layers.ValueKind == JsonValueKind.Array)
            {
                // With a "layers" array present, "states" at the top level is not looked at.
                // Without one, the controller object itself is read as the single layer, so its
                // "default" and "anyState" stand at the top level too.
                foreach (var l in layers.EnumerateArray()) ReadLayer(ctl, l, Str(l, "name") ?? "Base Layer", where, clipLookup);
            }
            else if (e.TryGetProperty("states", out _))
                ReadLayer(ctl, e, "Base Layer", where, clipLookup);
            if (ctl.Layers.Count == 0) Log.Warning($"Animator controller '{where}': no layers");
            return ctl;
        }

        static void ReadLayer(AnimatorController ctl, JsonElement l, string layerName, string where, Func<string, AnimationClip> clipLookup)
        {
            var layer = ctl.AddLayer(layerName, Num(l, "weight") ?? 1f);
            // The first layer has full weight whatever the file says: a "weight" of 0.3 there ends
            // up as 1, while on a later layer it stays 0.3.
            if (ReferenceEquals(layer, ctl.Layers[0])) layer.Weight = 1f;
            if (l.TryGetProperty("states", out var states) && states.ValueKind == JsonValueKind.Array)
                foreach (var s in states.EnumerateArray())
                {
                    string name = Str(s, "name");
                    if (string.IsNullOrEmpty(name)) { Log.Warning($"Animator controller '{where}': a state without a name"); continue; }
                    AnimationClip clip = null;
                    // An object here is a whole clip written in place, named after the state
                    // unless it has a name of its own.
                    if (s.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.Object) clip = ReadClip(c, $"{where}/{name}", name);
                    else
                    {
                        // When "clip" is missing, c is an undefined element, so the state's name
                        // serves as the path; so it does for a value that is neither string nor
                        // object.
                        string path = c.ValueKind == JsonValueKind.String ? c.GetString() : name;
                        clip = clipLookup(path);
                        // The state is still added with a null clip, so transitions that lead to
                        // it keep their target.
                        if (clip == null) Log.Warning($"Animator controller '{where}': state '{name}' has no clip '{path}'");
                    }
                    var state = layer.AddState(clip, name, Num(s, "speed") ?? 1f);
                    // Set only when the file says so, which is why Bool tells a missing value from
                    // false.
                    if (Bool(s, "loop") is bool loop) state.Loop = loop;
                    if (s.TryGetProperty("transitions", out var ts) && ts.ValueKind == JsonValueKind.Array)
                        foreach (var t in ts.EnumerateArray()) { var tr = ReadTransition(t, where); if (tr != null) state.Transitions.Add(tr); }
                }
            string def = Str(l, "default");
            if (def != null)
            {
                // This must come after the states are read, because Find searches them. An unknown
                // name leaves DefaultState untouched.
                if (layer.Find(def) == null) Log.Warning($"Animator controller '{where}': default state '{def}' does not exist");
                else layer.DefaultState = def;
            }
            if (l.TryGetProperty("anyState", out var any) && any.ValueKind == JsonValueKind.Array)
                foreach (var t in any.EnumerateArray()) { var tr = ReadTransition(t, where); if (tr != null) layer.AnyState.Add(tr); }
            // Checked once all states exist, so a transition may name a state written further
            // down. One with an unknown target is only reported and stays in its list.
            foreach (var tr in layer.AnyState.Concat(layer.States.SelectMany(s => s.Transitions)))
                if (layer.Find(tr.To) == null) Log.Warning($"Animator controller '{where}': transition to unknown state '{tr.To}'");
        }

        /// <summary>
        /// Null tells ReadLayer to leave the transition out.
        /// </summary>
        static StateTransition ReadTransition(JsonElement t, string where)
        {
            string to = Str(t, "to");
            if (string.IsNullOrEmpty(to)) { Log.Warning($"Animator controller '{where}': a transition without \"to\""); return null; }
            // A negative duration is raised to 0. Without "fixedDuration" the transition counts as
            // fixed, and without "canTransitionToSelf" it may not lead to itself.
            var tr = new StateTransition
            {
                To = to,
                Duration = Math.Max(0f, Num(t, "duration") ?? 0f),
                FixedDuration = Bool(t, "fixedDuration") ?? true,
                Offset = Num(t, "offset") ?? 0f,
                CanTransitionToSelf = Bool(t, "canTransitionToSelf") ?? false,
            };
            // ExitAt is called only when the file gives a time, so a missing "exitTime" is not the
            // same as 0.
            if (Num(t, "exitTime") is float exit) tr.ExitAt(exit);
            if (t.TryGetProperty("conditions", out var cs) && cs.ValueKind == JsonValueKind.Array)
                foreach (var c in cs.EnumerateArray())
                {
                    // Both spellings are read, and "param" wins when both are there; "value"
                    // likewise wins over "threshold". For example param "speed", mode ">" and
                    // value 0.5 become When("speed", Greater, 0.5).
                    string param = Str(c, "param") ?? Str(c, "parameter");
                    string mode = Str(c, "mode") ?? "if";
                    if (string.IsNullOrEmpty(param) || !TryMode(mode, out var m))
                    {
                        Log.Warning($"Animator controller '{where}': bad condition on the transition to '{to}'");
                        // One bad condition discards the whole transition, not just that
                        // condition.
                        return null;
                    }
                    tr.When(param, m, Num(c, "value") ?? Num(c, "threshold") ?? 0f);
                }
            return tr;
        }

        static bool TryMode(string s, out ConditionMode m)
        {
            // Words and operator signs are equal in standing. As in TryWrap, the value set for an
            // unknown mode is only a filler beside the false result.
            switch (s.Trim().ToLowerInvariant())
            {
                case "if": case "true": m = ConditionMode.If; return true;
                case "ifnot": case "false": m = ConditionMode.IfNot; return true;
                case "equals": case "==": m = ConditionMode.Equals; return true;
                case "notequal": case "!=": m = ConditionMode.NotEqual; return true;
                case "greater": case ">": m = ConditionMode.Greater; return true;
                case "less": case "<": m = ConditionMode.Less; return true;
                default: m = ConditionMode.If; return false;
            }
        }

        static AnimationClip LoadClip(string path, string folder)
        {
            // For a controller in "Anim/Table", "shang" is tried first as "shang" and then as
            // "Anim/Table/shang", so a clip at the path as written hides one beside the
            // controller. Null means neither exists, and ReadLayer reports it.
            if (string.IsNullOrEmpty(path)) return null;
            if (Resources.Exists<AnimationClip>(path)) return Resources.Load<AnimationClip>(path);
            string beside = folder.Length > 0 ? folder + "/" + path : path;
            return Resources.Exists<AnimationClip>(beside) ? Resources.Load<AnimationClip>(beside) : null;
        }

        // ---- JSON helpers ----

        static string Str(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        /// <summary>
        /// The kind is tested first because TryGetProperty throws on anything but an object. A
        /// number in quotes counts as missing.
        /// </summary>
        static float? Num(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

        static bool? Bool(JsonElement e, string name)
        {
            // Only JSON's own true and false count; 1 or "true" in quotes gives null, and the
            // caller's default applies.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return null;
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
        }

        static string FileStem(string fullPath, string extension)
        {
            string name = Path.GetFileName(fullPath);
            // The extensions have two parts, so "shang.anim.json" must lose both to give "shang";
            // GetFileNameWithoutExtension alone would leave "shang.anim".
            return name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? name.Substring(0, name.Length - extension.Length) : Path.GetFileNameWithoutExtension(name);
        }

        static string LastPart(string path)
        {
            if (string.IsNullOrEmpty(path)) return "";
            // A path without a slash is returned whole, and one ending in a slash gives an empty
            // name.
            int slash = path.LastIndexOf('/');
            return slash >= 0 ? path.Substring(slash + 1) : path;
        }
    }
}

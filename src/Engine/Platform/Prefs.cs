using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// The preferences store: int, float and string values by key, kept in one JSON file in the writable
    /// data folder. The file is replaced atomically (temp file, flush, rename), so a crash mid-save leaves
    /// the previous file intact. Saved on every <see cref="Save"/>, before every scene load and at quit.
    /// </summary>
    public static class Prefs
    {
        public const string FileName = "prefs.json";
        const string TempSuffix = ".tmp";

        enum Kind { Int, Float, String }

        readonly struct Entry
        {
            public readonly Kind Kind;
            public readonly int I;
            public readonly float F;
            public readonly string S;
            public Entry(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
            public Entry(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
            public Entry(string s) { Kind = Kind.String; I = 0; F = 0; S = s ?? ""; }
        }

        static readonly object gate = new object();
        static Dictionary<string, Entry> values;
        static bool dirty;

        static Prefs()
        {
            SceneManager.BeforeLoad += _ => SaveIfChanged();
            Runtime.Quitting += SaveIfChanged;
            DataFolders.Changed += () => { lock (gate) { values = null; dirty = false; } };
        }

        /// <summary>The file the store lives in.</summary>
        public static string FilePath => Path.Combine(DataFolders.Writable, FileName);

        // ---- values ----

        public static void SetInt(string key, int value) => Set(key, new Entry(value));
        public static void SetFloat(string key, float value) => Set(key, new Entry(value));
        public static void SetString(string key, string value) => Set(key, new Entry(value));

        /// <summary>The int stored under key; the default when absent or stored with another type.</summary>
        public static int GetInt(string key, int defaultValue = 0)
        {
            lock (gate) return Values.TryGetValue(key ?? "", out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
        }

        public static float GetFloat(string key, float defaultValue = 0f)
        {
            lock (gate) return Values.TryGetValue(key ?? "", out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
        }

        public static string GetString(string key, string defaultValue = "")
        {
            lock (gate) return Values.TryGetValue(key ?? "", out var e) && e.Kind == Kind.String ? e.S : defaultValue;
        }

        public static bool Has(string key)
        {
            lock (gate) return Values.ContainsKey(key ?? "");
        }

        public static void Delete(string key)
        {
            lock (gate) { if (Values.Remove(key ?? "")) dirty = true; }
        }

        public static void DeleteAll()
        {
            lock (gate)
            {
                if (Values.Count > 0) dirty = true;
                Values.Clear();
            }
        }

        static void Set(string key, Entry e)
        {
            if (key == null) { Log.Error("Prefs: a key cannot be null"); return; }
            lock (gate)
            {
                Values[key] = e;
                dirty = true;
            }
        }

        // ---- file ----

        /// <summary>Writes the store to its file now.</summary>
        public static void Save()
        {
            lock (gate) Write();
        }

        static void SaveIfChanged()
        {
            lock (gate) { if (dirty) Write(); }
        }

        /// <summary>Forgets the in-memory values; the next access reads the file again.</summary>
        internal static void Reload()
        {
            lock (gate) { values = null; dirty = false; }
        }

        static Dictionary<string, Entry> Values => values ??= Read();

        static Dictionary<string, Entry> Read()
        {
            string path = FilePath;
            string temp = path + TempSuffix;
            if (!File.Exists(path))
            {
                // A save that flushed its temp file but died before the rename: the temp file is complete
                // exactly when it parses, and it is the newest state.
                if (File.Exists(temp) && TryParse(SafeRead(temp), out var recovered))
                {
                    TryMove(temp, path);
                    return recovered;
                }
                TryDelete(temp);
                return new Dictionary<string, Entry>();
            }
            // A temp file beside an intact file is an interrupted save; the old file stands.
            TryDelete(temp);
            string text = SafeRead(path);
            if (text != null && TryParse(text, out var result, out var bad))
            {
                if (bad.Count == 0) return result;
                // Keep every readable entry; the unreadable ones stay only in the backup copy.
                string kept = SetAside(path, move: false);
                foreach (var key in bad)
                    Log.Warning($"Prefs: entry '{key}' of '{path}' is corrupt and was dropped" +
                                (kept != null ? $"; the file as it was is kept as '{kept}'" : ""));
                dirty = true;
                return result;
            }

            string backup = SetAside(path, move: true);
            Log.Warning(backup != null
                ? $"Prefs: '{path}' is unreadable; kept it as '{backup}' and started empty"
                : $"Prefs: '{path}' is unreadable and could not be moved aside; started empty");
            return new Dictionary<string, Entry>();
        }

        /// <summary>Moves or copies the file to a fresh ".corrupt-" name beside it; the name, or null on failure.</summary>
        static string SetAside(string path, bool move)
        {
            string backup = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            if (File.Exists(backup)) backup += "-" + Guid.NewGuid().ToString("N").Substring(0, 6);
            try
            {
                if (move) File.Move(path, backup, true);
                else File.Copy(path, backup, true);
                return backup;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return null; }
        }

        static string SafeRead(string path)
        {
            try { return File.ReadAllText(path, Encoding.UTF8); }
            catch (Exception e) { Log.Warning($"Prefs: cannot read '{path}': {e.Message}"); return null; }
        }

        /// <summary>
        /// Parses the file's text. False when it is no JSON object at all; otherwise the readable entries,
        /// and in bad the keys of entries of an unknown shape, a null or a number out of range.
        /// </summary>
        static bool TryParse(string text, out Dictionary<string, Entry> result, out List<string> bad)
        {
            result = new Dictionary<string, Entry>();
            bad = new List<string>();
            if (text == null) return false;
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (TryReadEntry(p.Value, out var entry)) result[p.Name] = entry;
                    else bad.Add(p.Name);
                }
                return true;
            }
            catch (JsonException) { return false; }
        }

        static bool TryParse(string text, out Dictionary<string, Entry> result) =>
            TryParse(text, out result, out var bad) && bad.Count == 0;

        static bool TryReadEntry(JsonElement v, out Entry entry)
        {
            entry = default;
            if (v.ValueKind != JsonValueKind.Object) return false;
            if (v.TryGetProperty("int", out var i))
            {
                if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int iv)) return false;
                entry = new Entry(iv);
                return true;
            }
            if (v.TryGetProperty("float", out var f))
            {
                if (!TryReadFloat(f, out float fv)) return false;
                entry = new Entry(fv);
                return true;
            }
            if (v.TryGetProperty("string", out var s))
            {
                if (s.ValueKind != JsonValueKind.String) return false;
                entry = new Entry(s.GetString());
                return true;
            }
            return false;
        }

        static bool TryReadFloat(JsonElement e, out float f)
        {
            // A finite number beyond the float range is out of range, not infinity.
            if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out f) && float.IsFinite(f);
            // Non-finite values are written as strings, JSON having no literal for them.
            f = 0;
            return e.ValueKind == JsonValueKind.String &&
                   float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
        }

        static void Write()
        {
            var snapshot = Values;
            string path = FilePath;
            string temp = path + TempSuffix;
            try
            {
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    {
                        w.WriteStartObject();
                        foreach (var pair in snapshot.OrderBy(p => p.Key, StringComparer.Ordinal))
                        {
                            w.WriteStartObject(pair.Key);
                            var e = pair.Value;
                            switch (e.Kind)
                            {
                                case Kind.Int: w.WriteNumber("int", e.I); break;
                                case Kind.Float:
                                    if (float.IsFinite(e.F)) w.WriteNumber("float", e.F);
                                    else w.WriteString("float", e.F.ToString("R", CultureInfo.InvariantCulture));
                                    break;
                                default: w.WriteString("string", e.S); break;
                            }
                            w.WriteEndObject();
                        }
                        w.WriteEndObject();
                    }
                    fs.Flush(true);
                }
                File.Move(temp, path, true);
                dirty = false;
            }
            catch (Exception e)
            {
                Log.Error($"Prefs: saving '{path}' failed: {e.Message}");
                TryDelete(temp);
            }
        }

        static bool TryMove(string from, string to)
        {
            try { File.Move(from, to, true); return true; }
            catch (Exception) { return false; }
        }

        static void TryDelete(string path)
        {
            try { if (File.Exists(path)) File.Delete(path); } catch (Exception) { }
        }
    }
}

/*
 * Turns JSON material files into Material objects and plugs that reader into the resource system.
 * Register binds the extension to a loader that reads the file and passes the text to
 * ParseMaterial. ParseMaterial walks the root keys in file order; grouped sections go through
 * ForEach, whose callback converts one entry with TryColor or TryFloats and reports whether it
 * fitted. A value of the wrong shape costs only that value, usually with a warning, and the
 * material is still returned. No state is kept between calls, but textures are loaded during
 * parsing.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// Material assets: "name.mat.json" files, loaded by path without the extension. Format:
    /// { "shader": "Lit", "renderQueue": 2000, "color": "#RRGGBB[AA]" or [r, g, b, a],
    ///   "colors": { "_EdgeColor": ... }, "floats": { "_Threshold": 0.5 }, "vectors": { "_V": [x, y, z, w] },
    ///   "textures": { "_MainTex": "Textures/wood" }, "textureScale": { "_MainTex": [2, 2] },
    ///   "textureOffset": { "_MainTex": [0, 0.5] } } — every key optional.
    /// </summary>
    public static class RenderingAssets
    {
        public const string MaterialExtension = ".mat.json";

        /// <summary>Registers the material loader with the resources (also found by the resources on their own).</summary>
        [AssetLoaders]
        public static void Register()
        {
            // A file that cannot be read yields null after logging, the same outcome as text that
            // ParseMaterial refuses, so a caller has one failure case to handle.
            Resources.RegisterLoader<Material>(new[] { MaterialExtension }, (full, asset) =>
            {
                try { return ParseMaterial(File.ReadAllText(full), asset); }
                catch (IOException e) { Log.Error($"Material '{asset}': cannot read: {e.Message}"); return null; }
            });
        }

        /// <summary>A material from its JSON text; null (logged) when the text is not a JSON object.</summary>
        public static Material ParseMaterial(string json, string assetPath, Func<string, EngineObject> loadTexture = null)
        {
            // By default textures come from the shared resources, which makes loading a material
            // load its textures too. A caller can pass its own lookup, which gets the path exactly
            // as the file spells it.
            loadTexture ??= path => Resources.Load<Texture2D>(path);
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
            catch (JsonException e) { Log.Error($"Material '{assetPath}': {e.Message}"); return null; }
            // The elements read below point into the document's memory, so everything the material
            // keeps must be copied out before the document is disposed.
            using (doc)
            {
                var root = doc.RootElement;
                // Text such as [1, 2] parses well but has no properties, and enumerating it as an
                // object would throw.
                if (root.ValueKind != JsonValueKind.Object) { Log.Error($"Material '{assetPath}': expected a JSON object"); return null; }
                // The name is the last path segment: "Materials/Wood" gives "Wood".
                var m = new Material { Name = Path.GetFileName(assetPath ?? "Material") };
                // A repeated key is visited each time it occurs. Key names are case-sensitive, so
                // "Color" ends in the unknown-key warning.
                foreach (var p in root.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "shader":
                            // A shader value that is not a string is passed over without a warning
                            // and leaves the new material's own shader in place.
                            if (p.Value.ValueKind == JsonValueKind.String) m.Shader = p.Value.GetString();
                            break;
                        case "renderQueue":
                            if (p.Value.TryGetInt32(out int q)) m.RenderQueueValue = q;
                            break;
                        case "color":
                            if (TryColor(p.Value, out var c)) m.Color = c; else Bad(assetPath, p.Name);
                            break;
                        case "colors":
                            // The callback's result says whether the value was understood; false
                            // makes ForEach log that entry and go on with the next.
                            ForEach(p.Value, assetPath, p.Name, (k, v) => { if (TryColor(v, out var cc)) { m.SetColor(k, cc); return true; } return false; });
                            break;
                        case "floats":
                            ForEach(p.Value, assetPath, p.Name, (k, v) => { if (v.ValueKind == JsonValueKind.Number) { m.SetFloat(k, v.GetSingle()); return true; } return false; });
                            break;
                        case "vectors":
                            // Exactly four numbers are needed; [1, 2, 3] is rejected rather than
                            // padded.
                            ForEach(p.Value, assetPath, p.Name, (k, v) => { if (TryFloats(v, 4, out var f)) { m.SetVector(k, new Vector4(f[0], f[1], f[2], f[3])); return true; } return false; });
                            break;
                        case "textures":
                            ForEach(p.Value, assetPath, p.Name, (k, v) =>
                            {
                                if (v.ValueKind != JsonValueKind.String) return false;
                                var tex = loadTexture(v.GetString());
                                // A missing texture has its own warning and still returns true
                                // below, because the value had the right type and should not be
                                // reported a second time.
                                if (tex is null) Log.Warning($"Material '{assetPath}': texture '{v.GetString()}' for {k} not found");
                                else m.SetTexture(k, tex);
                                return true;
                            });
                            break;
                        case "textureScale":
                            ForEach(p.Value, assetPath, p.Name, (k, v) => { if (TryFloats(v, 2, out var f)) { m.SetTextureScale(k, new Vector2(f[0], f[1])); return true; } return false; });
                            break;
                        case "textureOffset":
                            ForEach(p.Value, assetPath, p.Name, (k, v) => { if (TryFloats(v, 2, out var f)) { m.SetTextureOffset(k, new Vector2(f[0], f[1])); return true; } return false; });
                            break;
                        default:
                            Log.Warning($"Material '{assetPath}': unknown key '{p.Name}'");
                            break;
                    }
                }
                return m;
            }
        }

        /// <summary>
        /// Calls set for each entry of a section. A section that is not an object is logged once by
        /// its name; a refused entry is logged with its path, for example "floats._Threshold".
        /// </summary>
        static void ForEach(JsonElement obj, string asset, string section, Func<string, JsonElement, bool> set)
        {
            if (obj.ValueKind != JsonValueKind.Object) { Bad(asset, section); return; }
            foreach (var p in obj.EnumerateObject())
                if (!set(p.Name, p.Value)) Bad(asset, section + "." + p.Name);
        }

        static void Bad(string asset, string key) => Log.Warning($"Material '{asset}': value of '{key}' is not understood");

        /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] in 0..1.</summary>
        public static bool TryColor(JsonElement v, out Color c)
        {
            c = Color.White;
            if (v.ValueKind == JsonValueKind.String) return Color.TryParseHex(v.GetString(), out c);
            // The array's own length is passed on, so here TryFloats can only fail on an element
            // that is not a number.
            if (v.ValueKind == JsonValueKind.Array && (v.GetArrayLength() == 3 || v.GetArrayLength() == 4) && TryFloats(v, v.GetArrayLength(), out var f))
            {
                // Three numbers give an opaque colour: [1, 0.5, 0] becomes (1, 0.5, 0, 1). Values
                // are not clamped here.
                c = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
                return true;
            }
            return false;
        }

        /// <summary>
        /// Succeeds only for an array of exactly n numbers. After a failure f may be null or partly
        /// filled, so callers must look at the result first.
        /// </summary>
        static bool TryFloats(JsonElement v, int n, out float[] f)
        {
            f = null;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) return false;
            f = new float[n];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                // Numbers written as strings are refused, and one such element rejects the whole
                // array.
                if (e.ValueKind != JsonValueKind.Number) return false;
                f[i++] = e.GetSingle();
            }
            return true;
        }
    }
}

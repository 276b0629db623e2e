/*
 * Holds authored walkable polygons and reads them from JSON. The loader registered with Resources
 * reads the file, derives a default name from the file name and hands the text to Parse. Parse
 * reads the vertices before the polygons, since polygon corners may be indices into them, and then
 * adds the rects as four-corner polygons. A bad polygon or rect is logged and skipped while the
 * rest still loads; an I/O error, malformed JSON or a root that is not an object gives null.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine
{
    /// <summary>One convex polygon of a walkable area: its corners in order (either winding).</summary>
    public sealed class NavPolygon
    {
        /// <summary>Corners as (x, y, z); areas written on the XZ plane take y from the area's height.</summary>
        public Vector3[] Points = Array.Empty<Vector3>();

        public NavPolygon() { }
        /// <summary>
        /// Keeps the array it is given, so later changes to that array change the polygon. Null
        /// becomes an empty array, which Navigation passes over for having fewer than three
        /// corners.
        /// </summary>
        public NavPolygon(params Vector3[] points) { Points = points ?? Array.Empty<Vector3>(); }
    }

    /// <summary>
    /// An authored walkable area: convex polygons (split into triangles) in the area's own space. Loaded
    /// from "*.navmesh.json" (format in assets/README.md) or built in code.
    /// </summary>
    public sealed class NavMeshData : EngineObject
    {
        public const string Extension = ".navmesh.json";

        public string Name { get; set; } = "";
        /// <summary>
        /// Navigation notices a changed number of polygons by itself. After moving corners in
        /// place, call NavArea.MarkChanged on an area that uses this data, or paths keep the old
        /// shape.
        /// </summary>
        public readonly List<NavPolygon> Polygons = new List<NavPolygon>();

        public NavMeshData() { }
        public NavMeshData(string name, IEnumerable<NavPolygon> polygons)
        {
            Name = name ?? "";
            // The list is new but the polygon objects are shared with the caller. Null entries are
            // dropped.
            if (polygons != null) Polygons.AddRange(polygons.Where(p => p != null));
        }

        /// <summary>An axis-aligned rectangle on the XZ plane at a height.</summary>
        public static NavPolygon Rect(float minX, float minZ, float maxX, float maxZ, float height = 0f) =>
            new NavPolygon(new Vector3(minX, height, minZ), new Vector3(maxX, height, minZ), new Vector3(maxX, height, maxZ), new Vector3(minX, height, maxZ));

        static readonly JsonDocumentOptions options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

        [AssetLoaders]
        static void RegisterLoaders()
        {
            Resources.RegisterLoader(new[] { Extension }, (full, asset) =>
            {
                string stem = Path.GetFileName(full);
                // Cuts the whole double extension, so "House.navmesh.json" gives "House"; removing
                // only the last extension would leave "House.navmesh".
                stem = stem.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? stem.Substring(0, stem.Length - Extension.Length) : stem;
                string text;
                // A file that is missing or locked is logged and yields null instead of an
                // exception.
                try { text = File.ReadAllText(full); }
                catch (IOException e) { Log.Error($"Nav area '{asset}': {e.Message}"); return null; }
                return Parse(text, asset, stem);
            });
            // Also puts the navigation step in the frame loop. Repeated calls do nothing, because
            // EnsureRegistered checks its own flag.
            Navigation.EnsureRegistered();
        }

        /// <summary>An area from its JSON text, or null (logged) when it holds nothing usable.</summary>
        public static NavMeshData Parse(string json, string where = "", string defaultName = null)
        {
            where ??= "";
            try
            {
                using var doc = JsonDocument.Parse(json ?? "", options);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { Log.Error($"Nav area '{where}': expected an object"); return null; }
                // The name comes from the JSON, else from the caller's default, else from the
                // label used in log messages.
                var data = new NavMeshData { Name = Str(root, "name") ?? defaultName ?? where };
                // The y for points given as [x, z] and for rects with four numbers; a point or
                // rect with its own height ignores it.
                float height = Num(root, "height") ?? 0f;
                var verts = new List<Vector3>();
                if (root.TryGetProperty("vertices", out var vs) && vs.ValueKind == JsonValueKind.Array)
                    foreach (var v in vs.EnumerateArray())
                    {
                        // A bad vertex keeps its place as zero. Dropping it would shift every
                        // later index: with vertex 1 gone, a polygon asking for 2 would get what
                        // was vertex 3.
                        if (!TryPoint(v, height, out var p)) { Log.Error($"Nav area '{where}': vertex {verts.Count} is not [x, z] or [x, y, z]"); p = Vector3.Zero; }
                        verts.Add(p);
                    }
                if (root.TryGetProperty("polygons", out var ps) && ps.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var poly in ps.EnumerateArray())
                    {
                        // The counter advances for rejected polygons too, so the number in the log
                        // matches the position in the file.
                        var pts = ReadPolygon(poly, verts, height, $"Nav area '{where}' polygon {i++}");
                        if (pts != null) data.Polygons.Add(new NavPolygon(pts));
                    }
                }
                if (root.TryGetProperty("rects", out var rs) && rs.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var r in rs.EnumerateArray())
                    {
                        var n = r.ValueKind == JsonValueKind.Array ? r.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.Number).Select(x => x.GetSingle()).ToArray() : null;
                        if (n == null || (n.Length != 4 && n.Length != 5)) { Log.Error($"Nav area '{where}' rect {i}: expected [minX, minZ, maxX, maxZ] or with a height"); i++; continue; }
                        // Opposite corners may come in any order: [4, 5, 0, 1] becomes x from 0 to
                        // 4 and z from 1 to 5. A fifth number replaces the shared height.
                        data.Polygons.Add(Rect(MathF.Min(n[0], n[2]), MathF.Min(n[1], n[3]), MathF.Max(n[0], n[2]), MathF.Max(n[1], n[3]), n.Length == 5 ? n[4] : height));
                        i++;
                    }
                }
                // An area without polygons is still returned, with a warning, so callers get an
                // empty area here and not null.
                if (data.Polygons.Count == 0) Log.Warning($"Nav area '{where}': no polygons");
                return data;
            }
            catch (JsonException e)
            {
                Log.Error($"Nav area '{where}': bad JSON: {e.Message}");
                return null;
            }
        }

        /// <summary>
        /// Corners may mix vertex indices and inline points. A single bad corner rejects the whole
        /// polygon, since leaving it out would silently change the shape.
        /// </summary>
        static Vector3[] ReadPolygon(JsonElement poly, List<Vector3> verts, float height, string where)
        {
            if (poly.ValueKind != JsonValueKind.Array) { Log.Error($"{where}: expected an array"); return null; }
            var pts = new List<Vector3>();
            foreach (var item in poly.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Number)
                {
                    // A number that is not a 32-bit integer, such as 1.5, becomes -1 and fails the
                    // range check below, so it is logged like an index past the end.
                    int idx = item.TryGetInt32(out int k) ? k : -1;
                    if (idx < 0 || idx >= verts.Count) { Log.Error($"{where}: no vertex {item.GetRawText()}"); return null; }
                    pts.Add(verts[idx]);
                }
                else if (TryPoint(item, height, out var p)) pts.Add(p);
                else { Log.Error($"{where}: a corner is a vertex index, [x, z] or [x, y, z]"); return null; }
            }
            // Fewer than three corners enclose no area and would give no triangle in
            // NavGraph.AddPolygon.
            if (pts.Count < 3) { Log.Error($"{where}: fewer than three corners"); return null; }
            return pts.ToArray();
        }

        /// <summary>
        /// Two numbers are x and z with the shared height between them: [2, 5] at height 1 gives
        /// (2, 1, 5). Three numbers are taken as x, y, z. Any other count, or an entry that is not
        /// a number, returns false.
        /// </summary>
        static bool TryPoint(JsonElement v, float height, out Vector3 p)
        {
            p = default;
            if (v.ValueKind != JsonValueKind.Array) return false;
            var n = v.EnumerateArray().ToArray();
            if (n.Any(x => x.ValueKind != JsonValueKind.Number)) return false;
            if (n.Length == 2) { p = new Vector3(n[0].GetSingle(), height, n[1].GetSingle()); return true; }
            if (n.Length == 3) { p = new Vector3(n[0].GetSingle(), n[1].GetSingle(), n[2].GetSingle()); return true; }
            return false;
        }

        /// <summary>
        /// A missing property and one of the wrong type both give null, so the caller's fallback
        /// applies without an error. The element must be a JSON object, which Parse checks first.
        /// </summary>
        static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        static float? Num(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "NavMeshData({0}, {1} polygons)", Name, Polygons.Count);
    }
}

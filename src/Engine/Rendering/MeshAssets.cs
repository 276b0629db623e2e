/*
 * Turns mesh JSON into Mesh objects for the resource loader. Register ties the file extension to a
 * callback that reads the text and passes it to Parse, which goes to Primitive when the root has a
 * "primitive" property and to Explicit otherwise. Primitive reads optional sizes and calls the
 * matching PrimitiveMesh generator, while Explicit fills a Mesh from number lists and lets
 * AddBlendShapes attach the offsets. Floats and Vectors convert the JSON rows for both paths;
 * malformed values throw there or in the JSON getters, and Parse turns the expected exceptions
 * into a logged error and null.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// Mesh assets: "name.mesh.json", loaded by path without the extension, so templates can give a
    /// filter its mesh (<c>"sharedMesh": {"asset": "Meshes/ball"}</c>). Either a generated shape:
    /// { "primitive": "Sphere" | "Cube" | "Cylinder" | "Capsule" | "Plane" | "Quad" | "Cone" | "Torus" | "RoundedBox",
    ///   "size": [x, y, z] (Cube, RoundedBox; [w, h] for Quad and Plane), "radius", "height", "tube",
    ///   "cornerRadius", "segments", "rings" } (every size optional, the shape's defaults otherwise),
    /// or explicit data: { "vertices": [[x, y, z], ...], "triangles": [a, b, c, ...], "normals": [...],
    ///   "uvs": [[u, v], ...] } (normals recomputed when left out), optionally with
    ///   "blendShapes": [ { "name": "swell", "vertices": [[dx, dy, dz], ...] }, ... ] (one offset per vertex).
    /// "bone": true makes every vertex follow bone 0 of a skinned renderer, the vertices being written
    /// in that bone's own space (a rigid part that is not the bone's child).
    /// </summary>
    public static class MeshAssets
    {
        public const string Extension = ".mesh.json";

        [AssetLoaders]
        public static void Register()
        {
            Resources.RegisterLoader<Mesh>(new[] { Extension }, (full, asset) =>
            {
                // The file is read inside the decode callback, so an IOException raised while
                // DecodeFile runs it ends in the catch below; bad content has already been logged
                // by Parse.
                try { return Resources.DecodeFile(full, () => Parse(File.ReadAllText(full), asset), m => m.Copy()); }
                catch (IOException e) { Log.Error($"Mesh '{asset}': cannot read: {e.Message}"); return null; }
            });
        }

        /// <summary>A mesh from its JSON text; null (logged) when the text is not understood.</summary>
        public static Mesh Parse(string json, string assetPath)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
            catch (JsonException e) { Log.Error($"Mesh '{assetPath}': {e.Message}"); return null; }
            // JsonElement values read from the document's memory, so all data must be copied out
            // before it is disposed. The lazy Vectors sequences are turned into arrays inside this
            // block for that reason.
            using (doc)
            {
                var root = doc.RootElement;
                // TryGetProperty throws on anything but an object, so a root such as a list is
                // turned away first with a clearer message.
                if (root.ValueKind != JsonValueKind.Object) { Log.Error($"Mesh '{assetPath}': expected a JSON object"); return null; }
                try
                {
                    // The presence of the property decides, not its value: "primitive": null still
                    // goes to Primitive and is rejected there, even when vertices are given as
                    // well.
                    var mesh = root.TryGetProperty("primitive", out var prim) ? Primitive(root, prim, assetPath) : Explicit(root, assetPath);
                    if (mesh == null) return null;
                    // The path "Meshes/ball" names the mesh "ball".
                    mesh.Name = Path.GetFileName(assetPath ?? "Mesh");
                    if (root.TryGetProperty("bone", out var bone) && bone.ValueKind == JsonValueKind.True)
                    {
                        // A new int array is filled with zeros, which is what binds each vertex to
                        // bone 0. The identity bind pose leaves the vertices as written, already
                        // in the bone's space.
                        mesh.BoneIndices = new int[mesh.VertexCount];
                        mesh.BindPoses = new[] { Matrix4x4.Identity };
                    }
                    return mesh;
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
                {
                    // Reached for values of the wrong kind (GetInt32 on a string throws
                    // InvalidOperationException) or the wrong form (1.5 as an index, or a row of
                    // the wrong width, gives FormatException). Exception types not listed in the
                    // filter go on to the caller.
                    Log.Error($"Mesh '{assetPath}': {e.Message}");
                    return null;
                }
            }
        }

        static Mesh Primitive(JsonElement root, JsonElement prim, string asset)
        {
            // Names match without regard to case, so "sphere" works. The kind is tested first
            // because GetString throws on a number.
            if (prim.ValueKind != JsonValueKind.String || !Enum.TryParse<PrimitiveType>(prim.GetString(), true, out var type))
            {
                Log.Error($"Mesh '{asset}': unknown primitive '{prim}'");
                return null;
            }
            float F(string key, float fallback) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
            // Counts are held to 3..256: 2 becomes 3 and 1000 becomes 256. A number that is not a
            // whole int, such as 12.5, gives the fallback, while a non-number makes TryGetInt32
            // throw and the mesh fail in Parse.
            int I(string key, int fallback) => root.TryGetProperty(key, out var v) && v.TryGetInt32(out int i) ? Math.Clamp(i, 3, 256) : fallback;
            float[] size = root.TryGetProperty("size", out var s) ? Floats(s) : null;
            // "size": 2 arrives as one number and makes a 2 x 2 x 2 box; a list of two numbers
            // fits no case here and leaves the fallback. Quad and Plane below take exactly two
            // numbers and otherwise keep their own defaults.
            Vector3 Size3(Vector3 fallback) => size is { Length: 3 } ? new Vector3(size[0], size[1], size[2]) : size is { Length: 1 } ? new Vector3(size[0]) : fallback;
            return type switch
            {
                PrimitiveType.Cube => PrimitiveMesh.Box(Size3(Vector3.One)),
                PrimitiveType.RoundedBox => PrimitiveMesh.RoundedBox(Size3(Vector3.One), F("cornerRadius", 0.1f), I("segments", 3)),
                PrimitiveType.Sphere => PrimitiveMesh.Sphere(F("radius", 0.5f), I("segments", 24), I("rings", 16)),
                PrimitiveType.Cylinder => PrimitiveMesh.Cylinder(F("radius", 0.5f), F("height", 2f), I("segments", 24)),
                PrimitiveType.Capsule => PrimitiveMesh.Capsule(F("radius", 0.5f), F("height", 2f), I("segments", 24), I("rings", 8)),
                PrimitiveType.Cone => PrimitiveMesh.Cone(F("radius", 0.5f), F("height", 1f), I("segments", 24)),
                PrimitiveType.Torus => PrimitiveMesh.Torus(F("radius", 0.35f), F("tube", 0.15f), I("segments", 32), I("rings", 12)),
                PrimitiveType.Quad => PrimitiveMesh.Quad(size is { Length: 2 } ? size[0] : 1f, size is { Length: 2 } ? size[1] : 1f),
                PrimitiveType.Plane => PrimitiveMesh.Plane(size is { Length: 2 } ? size[0] : 10f, size is { Length: 2 } ? size[1] : 10f, I("segments", 10)),
                _ => null,
            };
        }

        static Mesh Explicit(JsonElement root, string asset)
        {
            if (!root.TryGetProperty("vertices", out var vs) || !root.TryGetProperty("triangles", out var ts))
            {
                Log.Error($"Mesh '{asset}': needs \"primitive\", or \"vertices\" and \"triangles\"");
                return null;
            }
            var v = Vectors(vs, 3).Select(f => new Vector3(f[0], f[1], f[2])).ToArray();
            var tris = ts.EnumerateArray().Select(e => e.GetInt32()).ToArray();
            // The count is checked before the range: 5 indices fail because 5 % 3 is 2, and with 4
            // vertices only 0 to 3 pass. A bad index rejects the mesh, whereas uvs or normals of
            // the wrong count are only dropped with a warning.
            if (tris.Length % 3 != 0 || tris.Any(i => i < 0 || i >= v.Length))
            {
                Log.Error($"Mesh '{asset}': triangles must be whole and index the {v.Length} vertices");
                return null;
            }
            var mesh = new Mesh();
            mesh.Vertices = v;
            if (root.TryGetProperty("uvs", out var us))
            {
                var uv = Vectors(us, 2).Select(f => new Vector2(f[0], f[1])).ToArray();
                if (uv.Length == v.Length) mesh.Uvs = uv; else Log.Warning($"Mesh '{asset}': {uv.Length} uvs for {v.Length} vertices ignored");
            }
            mesh.Triangles = tris;
            // Becomes true only when supplied normals were accepted, so a list of the wrong length
            // falls back to computed normals just like a missing one.
            bool normals = false;
            if (root.TryGetProperty("normals", out var ns))
            {
                var n = Vectors(ns, 3).Select(f => new Vector3(f[0], f[1], f[2])).ToArray();
                if (n.Length == v.Length) { mesh.Normals = n; normals = true; }
                else Log.Warning($"Mesh '{asset}': {n.Length} normals for {v.Length} vertices ignored");
            }
            if (!normals) mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            // Runs after the vertices are set, since each shape is measured against
            // mesh.VertexCount. One bad shape discards the whole mesh.
            if (root.TryGetProperty("blendShapes", out var shapes) && !AddBlendShapes(mesh, shapes, asset)) return null;
            return mesh;
        }

        /// <summary>Named offsets per vertex; false (logged) when one does not fit the mesh.</summary>
        static bool AddBlendShapes(Mesh mesh, JsonElement shapes, string asset)
        {
            if (shapes.ValueKind != JsonValueKind.Array) { Log.Error($"Mesh '{asset}': \"blendShapes\" must be a list"); return false; }
            foreach (var shape in shapes.EnumerateArray())
            {
                // An entry that is not an object gets a null name, so the test below stops before
                // calling TryGetProperty on it, which would throw.
                string name = shape.ValueKind == JsonValueKind.Object && shape.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                if (string.IsNullOrEmpty(name) || !shape.TryGetProperty("vertices", out var vs))
                {
                    Log.Error($"Mesh '{asset}': a blend shape needs \"name\" and \"vertices\"");
                    return false;
                }
                var deltas = Vectors(vs, 3).Select(f => new Vector3(f[0], f[1], f[2])).ToArray();
                if (deltas.Length != mesh.VertexCount)
                {
                    Log.Error($"Mesh '{asset}': blend shape '{name}' has {deltas.Length} offsets for {mesh.VertexCount} vertices");
                    return false;
                }
                // Shapes are attached as they are read, so a later failure leaves the earlier ones
                // on the mesh; the caller then returns null instead of that mesh.
                mesh.AddBlendShape(name, deltas);
            }
            return true;
        }

        /// <summary>
        /// A bare number reads as a list of one, and strings, objects and null give null. A
        /// non-number inside a list throws from GetSingle.
        /// </summary>
        static float[] Floats(JsonElement a) =>
            a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(e => e.GetSingle()).ToArray()
            : a.ValueKind == JsonValueKind.Number ? new[] { a.GetSingle() } : null;

        /// <summary>
        /// Runs lazily: a bad row throws only when the caller enumerates up to it. Width is exact,
        /// so [1, 2] is refused where 3 numbers are expected.
        /// </summary>
        static IEnumerable<float[]> Vectors(JsonElement a, int width)
        {
            foreach (var e in a.EnumerateArray())
            {
                var f = Floats(e);
                if (f == null || f.Length != width)
                    throw new FormatException(string.Format(CultureInfo.InvariantCulture, "expected {0} numbers per entry", width));
                yield return f;
            }
        }
    }
}

using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Triangle geometry. Front faces wind clockwise seen from outside (the left-handed convention), so
    /// cross(b - a, c - a) of a triangle (a, b, c) points out of the surface. Arrays are copied in and
    /// out; every change bumps <see cref="Version"/> so drawers re-upload.
    /// </summary>
    public sealed class Mesh : EngineObject
    {
        Vector3[] vertices = Array.Empty<Vector3>();
        Vector3[] normals = Array.Empty<Vector3>();
        Vector2[] uvs = Array.Empty<Vector2>();
        Color[] colors = Array.Empty<Color>();
        readonly List<int[]> subMeshes = new List<int[]> { Array.Empty<int>() };
        readonly List<BlendShape> blendShapes = new List<BlendShape>();
        int[] boneIndices = Array.Empty<int>();
        Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();
        Bounds bounds;
        // Whether the arrays are this mesh's own copies (a setter refills them in place when the size
        // is unchanged) or were handed over by a generator and may be shared.
        bool ownVertices, ownNormals, ownUvs, ownColors, ownTriangles;

        public string Name { get; set; } = "Mesh";
        /// <summary>The filter this mesh is the own copy of, if any.</summary>
        internal MeshFilter InstanceOwner;
        /// <summary>Bumped on every change; GPU copies compare it.</summary>
        public int Version { get; private set; }

        public Mesh() { }
        public Mesh(string name) { Name = name ?? "Mesh"; }

        public int VertexCount => vertices.Length;
        public Bounds Bounds { get => bounds; set { bounds = value; Version++; } }

        /// <summary>Setting the positions also recomputes the bounds.</summary>
        public Vector3[] Vertices
        {
            get => (Vector3[])vertices.Clone();
            set { vertices = Refill(vertices, ref ownVertices, value); RecalculateBounds(); }
        }

        public Vector3[] Normals
        {
            get => (Vector3[])normals.Clone();
            set { normals = Refill(normals, ref ownNormals, value); Version++; }
        }

        /// <summary>Texture coordinates, origin at the texture's lower-left corner.</summary>
        public Vector2[] Uvs
        {
            get => (Vector2[])uvs.Clone();
            set { uvs = Refill(uvs, ref ownUvs, value); Version++; }
        }

        public Color[] Colors
        {
            get => (Color[])colors.Clone();
            set { colors = Refill(colors, ref ownColors, value); Version++; }
        }

        /// <summary>All triangles of every sub-mesh; setting replaces them by one sub-mesh.</summary>
        public int[] Triangles
        {
            get => subMeshes.Count == 1 ? (int[])subMeshes[0].Clone() : subMeshes.SelectMany(s => s).ToArray();
            set
            {
                // A steady rewrite of one sub-mesh of the same size goes into its own array.
                if (ownTriangles && subMeshes.Count == 1 && value != null && value.Length > 0 && value.Length == subMeshes[0].Length
                    && !ReferenceEquals(value, subMeshes[0]) && InRange(value))
                {
                    value.AsSpan().CopyTo(subMeshes[0]);
                    Version++;
                    return;
                }
                subMeshes.Clear();
                subMeshes.Add(Validate(value));
                ownTriangles = true;
                Version++;
            }
        }

        public int SubMeshCount
        {
            get => subMeshes.Count;
            set
            {
                int n = Math.Max(1, value);
                while (subMeshes.Count > n) subMeshes.RemoveAt(subMeshes.Count - 1);
                while (subMeshes.Count < n) subMeshes.Add(Array.Empty<int>());
                Version++;
            }
        }

        public int[] GetTriangles(int subMesh) =>
            subMesh >= 0 && subMesh < subMeshes.Count ? (int[])subMeshes[subMesh].Clone() : Array.Empty<int>();

        public void SetTriangles(int[] triangles, int subMesh)
        {
            if (subMesh < 0) { Log.Error($"Mesh '{Name}': sub-mesh index {subMesh} is negative"); return; }
            if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
            subMeshes[subMesh] = Validate(triangles);
            Version++;
        }

        static T[] Refill<T>(T[] current, ref bool own, T[] value)
        {
            if (value == null || value.Length == 0) { own = false; return Array.Empty<T>(); }
            if (own && current.Length == value.Length)
            {
                if (!ReferenceEquals(current, value)) value.AsSpan().CopyTo(current);
                return current;
            }
            own = true;
            return (T[])value.Clone();
        }

        bool InRange(int[] tris)
        {
            if (tris.Length % 3 != 0) return false;
            foreach (int v in tris) if (v < 0 || v >= vertices.Length) return false;
            return true;
        }

        int[] Validate(int[] tris)
        {
            if (tris == null) return Array.Empty<int>();
            int n = tris.Length - tris.Length % 3;
            if (n != tris.Length) Log.Warning($"Mesh '{Name}': triangle list length {tris.Length} is not a multiple of 3; the tail is dropped");
            var copy = new int[n];
            for (int i = 0; i < n; i++)
            {
                int v = tris[i];
                if (v < 0 || v >= vertices.Length)
                {
                    Log.Error($"Mesh '{Name}': triangle index {v} out of range (vertex count {vertices.Length}); triangles dropped");
                    return Array.Empty<int>();
                }
                copy[i] = v;
            }
            return copy;
        }

        // Views without copies, for drawers and samplers.
        public ReadOnlySpan<Vector3> VertexSpan => vertices;
        public ReadOnlySpan<Vector3> NormalSpan => normals;
        public ReadOnlySpan<Vector2> UvSpan => uvs;
        public ReadOnlySpan<Color> ColorSpan => colors;
        public ReadOnlySpan<int> SubMeshSpan(int i) => i >= 0 && i < subMeshes.Count ? subMeshes[i] : ReadOnlySpan<int>.Empty;

        public int TriangleCount => subMeshes.Sum(s => s.Length) / 3;

        /// <summary>Tells drawers that the mesh changed in a way the setters did not see.</summary>
        public void MarkModified() => Version++;

        public void Clear()
        {
            vertices = Array.Empty<Vector3>();
            normals = Array.Empty<Vector3>();
            uvs = Array.Empty<Vector2>();
            colors = Array.Empty<Color>();
            subMeshes.Clear();
            subMeshes.Add(Array.Empty<int>());
            blendShapes.Clear();
            boneIndices = Array.Empty<int>();
            bindPoses = Array.Empty<Matrix4x4>();
            bounds = default;
            Version++;
        }

        public void RecalculateBounds()
        {
            if (vertices.Length == 0) bounds = default;
            else
            {
                Vector3 min = vertices[0], max = vertices[0];
                foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                bounds = Bounds.FromMinMax(min, max);
            }
            Version++;
        }

        /// <summary>Per-vertex normals from the area-weighted normals of the faces that share the vertex.</summary>
        public void RecalculateNormals()
        {
            // The array is this mesh's own (the getter copies), so it is reused when the size is right.
            var n = normals.Length == vertices.Length && normals.Length > 0 ? normals : new Vector3[vertices.Length];
            Array.Clear(n);
            foreach (var tris in subMeshes)
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                    n[a] += f; n[b] += f; n[c] += f;
                }
            for (int i = 0; i < n.Length; i++)
                n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
            normals = n;
            ownNormals = true;
            Version++;
        }

        // ---- blend shapes ----

        public sealed class BlendShape
        {
            public string Name;
            public Vector3[] DeltaVertices;
            public Vector3[] DeltaNormals;
        }

        public int BlendShapeCount => blendShapes.Count;
        public string GetBlendShapeName(int index) => index >= 0 && index < blendShapes.Count ? blendShapes[index].Name : null;
        public int GetBlendShapeIndex(string name)
        {
            for (int i = 0; i < blendShapes.Count; i++)
                if (blendShapes[i].Name == name) return i;
            return -1;
        }
        internal BlendShape GetBlendShape(int index) => blendShapes[index];

        /// <summary>Adds a named shape: per-vertex offsets at full weight (100).</summary>
        public void AddBlendShape(string name, Vector3[] deltaVertices, Vector3[] deltaNormals = null)
        {
            if (string.IsNullOrEmpty(name) || deltaVertices == null || deltaVertices.Length != vertices.Length)
            {
                Log.Error($"Mesh '{Name}': blend shape '{name}' needs one offset per vertex ({vertices.Length})");
                return;
            }
            if (GetBlendShapeIndex(name) >= 0) { Log.Error($"Mesh '{Name}': blend shape '{name}' already exists"); return; }
            if (deltaNormals != null && deltaNormals.Length != vertices.Length) deltaNormals = null;
            blendShapes.Add(new BlendShape { Name = name, DeltaVertices = (Vector3[])deltaVertices.Clone(), DeltaNormals = (Vector3[])deltaNormals?.Clone() });
            Version++;
        }

        public void ClearBlendShapes() { blendShapes.Clear(); Version++; }

        // ---- rigid skinning ----

        /// <summary>One bone index per vertex (rigid skinning), or empty.</summary>
        public int[] BoneIndices
        {
            get => (int[])boneIndices.Clone();
            set { boneIndices = value == null ? Array.Empty<int>() : (int[])value.Clone(); Version++; }
        }

        /// <summary>Per bone: mesh space to the bone's space at bind time.</summary>
        public Matrix4x4[] BindPoses
        {
            get => (Matrix4x4[])bindPoses.Clone();
            set { bindPoses = value == null ? Array.Empty<Matrix4x4>() : (Matrix4x4[])value.Clone(); Version++; }
        }

        internal int[] BoneIndicesRaw => boneIndices;
        internal Matrix4x4[] BindPosesRaw => bindPoses;

        /// <summary>A deep copy (painting and per-object edits work on their own copy).</summary>
        public Mesh Copy()
        {
            var m = new Mesh(Name)
            {
                vertices = (Vector3[])vertices.Clone(),
                normals = (Vector3[])normals.Clone(),
                uvs = (Vector2[])uvs.Clone(),
                colors = (Color[])colors.Clone(),
                boneIndices = (int[])boneIndices.Clone(),
                bindPoses = (Matrix4x4[])bindPoses.Clone(),
                bounds = bounds,
                ownVertices = true, ownNormals = true, ownUvs = true, ownColors = true, ownTriangles = true,
            };
            m.subMeshes.Clear();
            foreach (var s in subMeshes) m.subMeshes.Add((int[])s.Clone());
            foreach (var b in blendShapes)
                m.blendShapes.Add(new BlendShape { Name = b.Name, DeltaVertices = (Vector3[])b.DeltaVertices.Clone(), DeltaNormals = (Vector3[])b.DeltaNormals?.Clone() });
            return m;
        }

        /// <summary>Fills everything at once (generators use this; arrays are taken, not copied).</summary>
        // The arrays themselves, for a bake that rewrites positions and normals in place.
        internal Vector3[] RawVertices => vertices;
        internal Vector3[] RawNormals => normals;

        internal void SetAll(Vector3[] v, Vector3[] n, Vector2[] uv, int[] tris, Color[] col = null)
        {
            vertices = v ?? Array.Empty<Vector3>();
            normals = n ?? Array.Empty<Vector3>();
            uvs = uv ?? Array.Empty<Vector2>();
            colors = col ?? Array.Empty<Color>();
            subMeshes.Clear();
            subMeshes.Add(tris ?? Array.Empty<int>());
            ownVertices = ownNormals = ownUvs = ownColors = ownTriangles = false;
            RecalculateBounds();
        }

        public override string ToString() => $"Mesh({Name}, {vertices.Length} vertices, {TriangleCount} triangles)";
    }
}

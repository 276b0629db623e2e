/*
 * Builds simple 3D shapes in code and can wrap one in a scene object ready to draw. Each shape
 * method fills a new MeshBuilder and turns it into a Mesh. The round shapes sweep a 2D profile
 * around the Y axis, where x is the distance from the axis and y the height, while Plane and
 * RoundedBox lay out vertex grids and index them by row. Create picks the shape method with its
 * default sizes, Shared keeps one result per type, and CreateObject takes a new mesh from Create.
 * The cache behind Shared is the class's one piece of static state.
 */
using System.Numerics;

namespace Engine
{
    public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Cone, Torus, RoundedBox }

    /// <summary>
    /// Generated shapes, centred on the origin. Default sizes: cube 1, sphere diameter 1, cylinder and
    /// capsule diameter 1 and height 2, plane 10 x 10 on XZ facing +Y, quad 1 x 1 on XY facing -Z
    /// (towards a camera looking along +Z), cone diameter 1 and height 1, torus outer diameter 1 in XZ.
    /// Each call makes a new mesh, so editing one never changes another.
    /// </summary>
    public static class PrimitiveMesh
    {
        /// <summary>
        /// Read and written under its own lock in Shared; any new access must take the same lock.
        /// </summary>
        static readonly Dictionary<PrimitiveType, Mesh> shared = new Dictionary<PrimitiveType, Mesh>();

        /// <summary>
        /// One mesh of the type for every caller that only draws it (made on first use, again if destroyed);
        /// edit a copy from <see cref="Create"/> instead.
        /// </summary>
        public static Mesh Shared(PrimitiveType type)
        {
            lock (shared)
            {
                // The lookup and the creation share one lock, so two threads asking at once get
                // the same mesh. A destroyed entry fails IsAlive and is replaced below.
                if (shared.TryGetValue(type, out var m) && EngineObject.IsAlive(m)) return m;
                return shared[type] = Create(type);
            }
        }

        /// <summary>
        /// Cube has no arm of its own: it falls to the default, as does any value outside the enum.
        /// </summary>
        public static Mesh Create(PrimitiveType type) => type switch
        {
            PrimitiveType.Sphere => Sphere(),
            PrimitiveType.Cylinder => Cylinder(),
            PrimitiveType.Capsule => Capsule(),
            PrimitiveType.Plane => Plane(),
            PrimitiveType.Quad => Quad(),
            PrimitiveType.Cone => Cone(),
            PrimitiveType.Torus => Torus(),
            PrimitiveType.RoundedBox => RoundedBox(),
            _ => Cube(),
        };

        public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

        public static Mesh Box(Vector3 size)
        {
            var b = new MeshBuilder();
            b.AddBox(Vector3.Zero, size);
            return b.ToMesh("Cube");
        }

        public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
        {
            // With one ring the profile would hold just the two poles, both at radius 0, and
            // enclose nothing; zero would divide by zero below.
            rings = Math.Max(2, rings);
            var profile = new List<Vector2>();
            var normals = new List<Vector2>();
            for (int i = 0; i <= rings; i++)
            {
                // The angle runs from the bottom pole to the top. With 16 rings, i = 0 gives (0,
                // -1), i = 8 gives (1, 0) and i = 16 gives (0, 1), within rounding. On a sphere
                // that direction is also the normal.
                float t = MathF.PI * i / rings;
                var d = new Vector2(MathF.Sin(t), -MathF.Cos(t));
                profile.Add(d * radius);
                normals.Add(d);
            }
            var b = new MeshBuilder();
            b.AddLathe(profile, segments, default, true, normals);
            return b.ToMesh("Sphere");
        }

        public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
        {
            float h = height * 0.5f;
            var b = new MeshBuilder();
            // Both ends of the wall carry the same sideways normal. The caps are separate discs
            // with vertical normals, which keeps the rim a sharp edge.
            b.AddLathe(new[] { new Vector2(radius, -h), new Vector2(radius, h) }, segments, default, true, new[] { Vector2.UnitX, Vector2.UnitX });
            b.AddDisc(new Vector3(0, h, 0), radius, segments, Vector3.UnitY);
            b.AddDisc(new Vector3(0, -h, 0), radius, segments, -Vector3.UnitY);
            return b.ToMesh("Cylinder");
        }

        public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
        {
            // Half the length of the straight wall. The defaults give 1 - 0.5 = 0.5, so the cap
            // centres sit at y = ±0.5 and the poles at ±1. A height below the diameter gives 0,
            // hence a full sphere taller than asked.
            float half = MathF.Max(0f, height * 0.5f - radius);
            var profile = new List<Vector2>();
            var normals = new List<Vector2>();
            for (int i = 0; i <= capRings; i++)
            {
                float t = MathF.PI * 0.5f * i / capRings;
                var d = new Vector2(MathF.Sin(t), -MathF.Cos(t));
                profile.Add(d * radius - new Vector2(0, half));
                normals.Add(d);
            }
            // Starting again at i = 0 repeats the equator, now raised to +half. The two equator
            // points have the same sideways normal, and the band between them is the straight
            // wall.
            for (int i = 0; i <= capRings; i++)
            {
                float t = MathF.PI * 0.5f * (1 + i / (float)capRings);
                var d = new Vector2(MathF.Sin(t), -MathF.Cos(t));
                profile.Add(d * radius + new Vector2(0, half));
                normals.Add(d);
            }
            var b = new MeshBuilder();
            b.AddLathe(profile, segments, default, true, normals);
            return b.ToMesh("Capsule");
        }

        public static Mesh Plane(float width = 10f, float depth = 10f, int segments = 10)
        {
            segments = Math.Max(1, segments);
            var b = new MeshBuilder();
            for (int z = 0; z <= segments; z++)
                for (int x = 0; x <= segments; x++)
                {
                    float u = x / (float)segments, w = z / (float)segments;
                    b.AddVertex(new Vector3((u - 0.5f) * width, 0, (w - 0.5f) * depth), Vector3.UnitY, new Vector2(u, w));
                }
            // A row has one more vertex than it has cells: 10 segments make 11 x 11 = 121 vertices
            // and 200 triangles.
            int stride = segments + 1;
            for (int z = 0; z < segments; z++)
                for (int x = 0; x < segments; x++)
                {
                    int a = z * stride + x;
                    b.AddTriangle(a, a + 1, a + stride + 1);
                    b.AddTriangle(a, a + stride + 1, a + stride);
                }
            return b.ToMesh("Plane");
        }

        public static Mesh Quad(float width = 1f, float height = 1f)
        {
            float hw = width * 0.5f, hh = height * 0.5f;
            var b = new MeshBuilder();
            b.AddQuad(new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0), -Vector3.UnitZ);
            return b.ToMesh("Quad");
        }

        public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
        {
            float h = height * 0.5f;
            var b = new MeshBuilder();
            // Perpendicular to the side, which runs along (-radius, height). With the defaults,
            // (1, 0.5) dotted with (-0.5, 1) is 0.
            var slope = new Vector2(height, radius);
            b.AddLathe(new[] { new Vector2(radius, -h), new Vector2(0, h) }, segments, default, true, new[] { slope, slope });
            b.AddDisc(new Vector3(0, -h, 0), radius, segments, -Vector3.UnitY);
            return b.ToMesh("Cone");
        }

        /// <summary>A ring in the XZ plane: radius to the tube's centre, and the tube's radius.</summary>
        public static Mesh Torus(float radius = 0.35f, float tube = 0.15f, int segments = 32, int sides = 12)
        {
            var profile = new List<Vector2>();
            var normals = new List<Vector2>();
            for (int i = 0; i <= sides; i++)
            {
                // Starts at the bottom of the tube and goes outward first, then up and back
                // through the hole. The last point repeats the first to close the tube. By default
                // the ring reaches from 0.2 to 0.5 from the axis.
                float t = MathF.Tau * i / sides - MathF.PI * 0.5f;
                var d = new Vector2(MathF.Cos(t), MathF.Sin(t));
                profile.Add(new Vector2(radius, 0) + d * tube);
                normals.Add(d);
            }
            var b = new MeshBuilder();
            b.AddLathe(profile, segments, default, true, normals);
            return b.ToMesh("Torus");
        }

        /// <summary>A box with rounded edges and corners (radius at most half the smallest side).</summary>
        public static Mesh RoundedBox(Vector3? size = null, float radius = 0.1f, int steps = 3)
        {
            var h = (size ?? Vector3.One) * 0.5f;
            // Capping at the smallest half side keeps every component of inner at zero or above,
            // as the clamp to ±inner below requires.
            radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
            var inner = h - new Vector3(radius);
            steps = Math.Max(1, steps);
            var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
            {
                (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
                (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
                (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            };
            var b = new MeshBuilder();
            foreach (var (fn, fu, fv) in faces)
            {
                // Each axis is a unit vector, so the dot product picks one component of inner; Abs
                // drops the sign of the negative faces.
                float innerU = MathF.Abs(Vector3.Dot(fu, inner)), innerV = MathF.Abs(Vector3.Dot(fv, inner)), innerN = MathF.Abs(Vector3.Dot(fn, inner));
                var us = EdgeParams(innerU, radius, steps);
                var vs = EdgeParams(innerV, radius, steps);
                // Faces share no vertices, so each one's indices are offset by the count already
                // added.
                int start = b.VertexCount;
                for (int j = 0; j < vs.Count; j++)
                    for (int i = 0; i < us.Count; i++)
                    {
                        // A point on the outer box's face, pulled onto the rounded surface around the inner box.
                        var p = fn * (innerN + radius) + fu * us[i] + fv * vs[j];
                        // The nearest point of the inner box. By default, a face point at 0.5
                        // along both the normal and u has its nearest point at 0.4 on both, so the
                        // vertex lands at about 0.471 on each. In the flat span the offset is
                        // purely along the normal and the point stays put.
                        var c = Vector3.Clamp(p, -inner, inner);
                        var d = p - c;
                        // With radius 0 the offset is zero and can't be normalised, so the face
                        // normal is used.
                        var nrm = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : fn;
                        // UVs follow the row index, not the distance: with 8 rows the wide flat
                        // span gets 1/7 of the texture, like each narrow rounded step.
                        b.AddVertex(c + nrm * radius, nrm, new Vector2(i / (float)(us.Count - 1), j / (float)(vs.Count - 1)));
                    }
                int stride = us.Count;
                for (int j = 0; j + 1 < vs.Count; j++)
                    for (int i = 0; i + 1 < us.Count; i++)
                    {
                        int a = start + j * stride + i;
                        b.AddTriangle(a, a + 1, a + stride + 1);
                        b.AddTriangle(a, a + stride + 1, a + stride);
                    }
            }
            return b.ToMesh("RoundedBox");
        }

        // Face coordinates: the flat span between the inner box's edges plus, on each side, rows whose
        // normals step evenly in angle up to 45 degrees (the neighbouring face covers the other half).
        static List<float> EdgeParams(float inner, float radius, int steps)
        {
            var list = new List<float>();
            // Counts down so that the list ascends. For inner 0.4, radius 0.1 and 3 steps it holds
            // about -0.5, -0.458, -0.427, -0.4, then the same values mirrored. The tangent turns
            // equal angles into distances on the flat face.
            for (int i = steps; i >= 0; i--) list.Add(-inner - radius * MathF.Tan(MathF.PI * 0.25f * i / steps));
            for (int i = 0; i <= steps; i++) list.Add(inner + radius * MathF.Tan(MathF.PI * 0.25f * i / steps));
            // Rows coincide when inner or radius is 0; dropping repeats avoids cells with no area.
            return list.Distinct().ToList();
        }

        /// <summary>A live object with a filter, a renderer and a lit material of the colour.</summary>
        public static SceneObject CreateObject(PrimitiveType type, string name = null, Color? color = null)
        {
            var go = new SceneObject(name ?? type.ToString());
            // Uses Create rather than Shared, so editing this object's mesh leaves the cached one
            // alone.
            go.AddComponent<MeshFilter>().SharedMesh = Create(type);
            var mr = go.AddComponent<MeshRenderer>();
            mr.SharedMaterial = new Material(ShaderNames.Lit) { Color = color ?? Color.White };
            return go;
        }
    }
}

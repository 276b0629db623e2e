/*
 * Gathers geometry in growing lists and copies it into a Mesh on request. The shape methods all
 * come down to AddVertex, which returns the new vertex's index, and AddTriangle, which reads the
 * stored positions and normals to pick the winding, so vertices must be added before the triangles
 * that use them. Color and the current sub-mesh are state that applies to what is added afterwards
 * and must be set first. ToMesh does not clear the builder, so adding can go on and a second call
 * includes the earlier geometry too.
 */
using System.Numerics;

namespace Engine
{
    /// <summary>
    /// Accumulates vertices and triangles. Every triangle is wound from its vertex normals, so callers
    /// only say which way a surface looks and never think about winding.
    /// </summary>
    public sealed class MeshBuilder
    {
        /// <summary>
        /// The position, normal, uv and colour lists grow together in AddVertex: entry i of each
        /// describes vertex i.
        /// </summary>
        readonly List<Vector3> v = new List<Vector3>();
        readonly List<Vector3> n = new List<Vector3>();
        readonly List<Vector2> uv = new List<Vector2>();
        readonly List<Color> col = new List<Color>();
        /// <summary>
        /// One index list per sub-mesh. The first exists from the start, so triangles have a place
        /// to go without a call to BeginSubMesh.
        /// </summary>
        readonly List<List<int>> subs = new List<List<int>> { new List<int>() };
        int current;
        /// <summary>
        /// Set by the first vertex that is not white and kept from then on; while it is false,
        /// ToMesh passes no colours.
        /// </summary>
        bool anyColor;

        public int VertexCount => v.Count;
        /// <summary>Vertex colour for the vertices added next (white by default).</summary>
        public Color Color { get; set; } = Color.White;

        /// <summary>Later triangles go to this sub-mesh (one material each).</summary>
        public void BeginSubMesh(int index)
        {
            // A negative index means sub-mesh 0. Skipped indices get empty lists: on a new
            // builder, index 3 also creates 1 and 2. Going back to an earlier index appends to its
            // list.
            index = Math.Max(0, index);
            while (subs.Count <= index) subs.Add(new List<int>());
            current = index;
        }

        public int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord)
        {
            v.Add(position);
            // Normalizing a zero vector would give NaN, so a normal shorter than about 1e-10 (its
            // square is compared) becomes straight up.
            n.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
            uv.Add(texCoord);
            col.Add(Color);
            if (Color != Color.White) anyColor = true;
            return v.Count - 1;
        }

        /// <summary>A triangle of existing vertices, turned so its front faces along their normals.</summary>
        public void AddTriangle(int a, int b, int c)
        {
            // The cross product points out of the side from which a, b, c run counter-clockwise.
            // For (0,0,0), (1,0,0), (0,1,0) it is +Z: with three +Z normals the dot product is 3
            // and the order stays, with -Z it is -3 and b and c swap. Only the sign matters, so
            // the normals are summed without averaging, and a result of zero keeps the given
            // order.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
            var s = subs[current];
            s.Add(a); s.Add(b); s.Add(c);
        }

        /// <summary>A flat quad p0..p3 (in order around its edge) facing along normal.</summary>
        public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
        {
            // Four vertices of its own keep the quad's normal apart from its neighbours', which
            // gives hard edges. The split runs along p0 to p2.
            int a = AddVertex(p0, normal, new Vector2(0, 0));
            int b = AddVertex(p1, normal, new Vector2(1, 0));
            int c = AddVertex(p2, normal, new Vector2(1, 1));
            int d = AddVertex(p3, normal, new Vector2(0, 1));
            AddTriangle(a, b, c);
            AddTriangle(a, c, d);
        }

        /// <summary>A flat triangle facing along normal (or its own face when normal is zero).</summary>
        public void AddFlatTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal = default)
        {
            // The fallback normal follows the order of the points, so in that case the winding
            // stays as the caller gave it.
            if (normal.LengthSquared() < 1e-20f) normal = Vector3.Cross(p1 - p0, p2 - p0);
            AddTriangle(AddVertex(p0, normal, Vector2.Zero), AddVertex(p1, normal, new Vector2(1, 0)), AddVertex(p2, normal, new Vector2(0, 1)));
        }

        /// <summary>An axis-aligned box with flat faces.</summary>
        public void AddBox(Vector3 center, Vector3 size)
        {
            var h = size * 0.5f;
            // Takes signs, not distances: P(1, -1, 1) is the corner at +X, -Y, +Z. Each corner is
            // added once for each of its three faces, 24 vertices in all.
            Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
            AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
            AddQuad(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), Vector3.UnitZ);
            AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), -Vector3.UnitX);
            AddQuad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX);
            AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
            AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), -Vector3.UnitY);
        }

        /// <summary>
        /// A surface of revolution about +Y: profile points are (radius, height) from bottom to top.
        /// Smooth normals come from the profile (or from profileNormals, as (radial, up) pairs); flat
        /// shading gives every band its own face normal. A zero radius closes the shape at that point.
        /// </summary>
        public void AddLathe(IReadOnlyList<Vector2> profile, int segments, Vector3 offset = default, bool smooth = true, IReadOnlyList<Vector2> profileNormals = null)
        {
            if (profile == null || profile.Count < 2) return;
            segments = Math.Max(3, segments);
            int rows = profile.Count;
            // Angle 0 lies on +X and a quarter turn on +Z.
            Vector3 Around(Vector2 p, float a) => offset + new Vector3(p.X * MathF.Cos(a), p.Y, p.X * MathF.Sin(a));
            if (!smooth)
            {
                for (int i = 0; i + 1 < rows; i++)
                {
                    var e = profile[i + 1] - profile[i];
                    // The edge turned a quarter clockwise: a rising edge (0, 1) gives (1, 0), away
                    // from the axis. This is why the profile must run from bottom to top; a
                    // falling edge would face inwards.
                    var fn = new Vector2(e.Y, -e.X);
                    for (int s = 0; s < segments; s++)
                    {
                        // The angle halfway across the facet gives all its corners one shared
                        // normal. With 4 segments the first facet looks along 45 degrees.
                        float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments, am = (a0 + a1) * 0.5f;
                        var nrm = new Vector3(fn.X * MathF.Cos(am), fn.Y, fn.X * MathF.Sin(am));
                        var q0 = Around(profile[i], a0); var q1 = Around(profile[i], a1);
                        var q2 = Around(profile[i + 1], a1); var q3 = Around(profile[i + 1], a0);
                        // At a zero radius the two corners on that ring coincide, so the band
                        // narrows to a single triangle there instead of a quad.
                        if (profile[i].X < 1e-6f) AddFlatTriangle(q0, q2, q3, nrm);
                        else if (profile[i + 1].X < 1e-6f) AddFlatTriangle(q0, q1, q2, nrm);
                        else AddQuad(q0, q1, q2, q3, nrm);
                    }
                }
                return;
            }
            // Profile normals in the (radius, height) plane: across the neighbouring points, outwards.
            var pn = new Vector2[rows];
            for (int i = 0; i < rows; i++)
            {
                // Uses the points on both sides, or just one at the ends, where the index is
                // clamped. For (1,0), (1,1), (0,2) the middle tangent is (-1, 2), and its normal
                // (2, 1) normalizes to about (0.89, 0.45).
                var t = profile[Math.Min(rows - 1, i + 1)] - profile[Math.Max(0, i - 1)];
                var nrm = new Vector2(t.Y, -t.X);
                pn[i] = nrm.LengthSquared() > 1e-20f ? Vector2.Normalize(nrm) : Vector2.UnitX;
                // A supplied normal replaces the computed one row by row; rows beyond the list or
                // with a zero entry keep the computed one.
                if (profileNormals != null && i < profileNormals.Count && profileNormals[i].LengthSquared() > 1e-20f)
                    pn[i] = Vector2.Normalize(profileNormals[i]);
            }
            int start = v.Count;
            // Each ring has one vertex more than it has segments: the last repeats the first
            // position with u = 1 instead of 0, so the texture does not run backwards across the
            // seam.
            for (int i = 0; i < rows; i++)
                for (int s = 0; s <= segments; s++)
                {
                    float a = s * MathF.Tau / segments;
                    float c = MathF.Cos(a), sn = MathF.Sin(a);
                    AddVertex(Around(profile[i], a), new Vector3(pn[i].X * c, pn[i].Y, pn[i].X * sn),
                        new Vector2(s / (float)segments, i / (float)(rows - 1)));
                }
            int stride = segments + 1;
            for (int i = 0; i + 1 < rows; i++)
                for (int s = 0; s < segments; s++)
                {
                    // a and b are neighbours on the lower ring, c and d lie above them. With 24
                    // segments the stride is 25, so c is a + 25. start allows for vertices already
                    // in the builder.
                    int a = start + i * stride + s, b = a + 1, c = a + stride, d = c + 1;
                    // On a ring of zero radius a and b share a position, as c and d do on the
                    // upper one, so the triangle using both would have no area and is left out.
                    if (profile[i].X > 1e-6f) AddTriangle(a, b, d);
                    if (profile[i + 1].X > 1e-6f) AddTriangle(a, d, c);
                }
        }

        /// <summary>A flat disc facing along normal, centred on center.</summary>
        public void AddDisc(Vector3 center, float radius, int segments, Vector3 normal)
        {
            segments = Math.Max(3, segments);
            normal = Vector3.Normalize(normal);
            // Any axis not close to the normal will do for the cross product; with a normal along
            // Y, UnitY would give zero, so UnitX is used. The normal must not be zero.
            var t = Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, normal));
            var bt = Vector3.Cross(normal, t);
            int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
            int first = v.Count;
            // The closing rim vertex repeats the first, so the fan below can use first + s + 1
            // without wrapping.
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                AddVertex(center + (t * MathF.Cos(a) + bt * MathF.Sin(a)) * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < segments; s++) AddTriangle(c, first + s, first + s + 1);
        }

        /// <summary>A prism from a simple polygon in the XY plane, from z = -depth/2 to +depth/2.</summary>
        public void AddExtrusion(IReadOnlyList<Vector2> polygon, float depth)
        {
            if (polygon == null || polygon.Count < 3) return;
            float hz = depth * 0.5f;
            bool ccw = SignedArea(polygon) > 0;
            for (int i = 0; i < polygon.Count; i++)
            {
                var a = polygon[i]; var b = polygon[(i + 1) % polygon.Count];
                var e = b - a;
                // The edge turned a quarter clockwise points outwards on a counter-clockwise
                // polygon: the bottom edge (1, 0) of a square gives (0, -1). For a clockwise
                // polygon it points inwards and is negated.
                var side = new Vector3(e.Y, -e.X, 0);
                if (!ccw) side = -side;
                AddQuad(new Vector3(a, -hz), new Vector3(b, -hz), new Vector3(b, hz), new Vector3(a, hz), side);
            }
            // One triangulation serves both caps, as AddTriangle turns each triangle to its cap's
            // normal. The caps get their own vertices, with the polygon coordinates as uvs.
            var tris = Triangulate(polygon);
            foreach (float z in new[] { -hz, hz })
            {
                var nrm = new Vector3(0, 0, MathF.Sign(z));
                int baseIndex = v.Count;
                foreach (var p in polygon) AddVertex(new Vector3(p, z), nrm, p);
                for (int i = 0; i + 2 < tris.Count; i += 3) AddTriangle(baseIndex + tris[i], baseIndex + tris[i + 1], baseIndex + tris[i + 2]);
            }
        }

        /// <summary>
        /// Shoelace sum, positive for counter-clockwise points: the unit square gives 1, and -1
        /// when listed the other way round.
        /// </summary>
        static float SignedArea(IReadOnlyList<Vector2> p)
        {
            float a = 0;
            for (int i = 0; i < p.Count; i++) { var q = p[i]; var r = p[(i + 1) % p.Count]; a += q.X * r.Y - r.X * q.Y; }
            return a * 0.5f;
        }

        /// <summary>Ear clipping of a simple polygon; triangles as indices into the polygon.</summary>
        public static List<int> Triangulate(IReadOnlyList<Vector2> poly)
        {
            var result = new List<int>();
            if (poly == null || poly.Count < 3) return result;
            var idx = Enumerable.Range(0, poly.Count).ToList();
            // Puts the remaining corners in counter-clockwise order, so that a positive cross
            // product below means a convex corner whichever way the input ran.
            if (SignedArea(poly) < 0) idx.Reverse();
            // Each pass clips one corner, so a polygon of n points fully clipped yields n - 2
            // triangles.
            for (int guard = 0; idx.Count > 3 && guard < 100000; guard++)
            {
                bool clipped = false;
                for (int i = 0; i < idx.Count; i++)
                {
                    int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                    var pa = poly[a]; var pb = poly[b]; var pc = poly[c];
                    float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
                    // Reflex and straight corners cannot be ears and are passed over.
                    if (cross <= 1e-9f) continue;
                    bool inside = false;
                    // An ear may not contain another remaining corner, or the cut would cross the
                    // outline. InTriangle counts the border as inside, so a corner touching it
                    // blocks the ear too.
                    foreach (int k in idx)
                        if (k != a && k != b && k != c && InTriangle(poly[k], pa, pb, pc)) { inside = true; break; }
                    if (inside) continue;
                    result.Add(a); result.Add(b); result.Add(c);
                    idx.RemoveAt(i);
                    clipped = true;
                    break;
                }
                // A full pass without an ear changes nothing, so another would fail alike. The
                // result then holds only the triangles clipped so far, as the last step needs
                // exactly three corners left.
                if (!clipped) break;
            }
            if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
            return result;
        }

        static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
            float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
            float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
            // The point is outside only when the edge signs differ. A zero counts as neither sign,
            // and either winding of a, b, c works.
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            return !(neg && pos);
        }

        /// <summary>Appends another mesh, transformed (row-vector matrix), into the current sub-mesh.</summary>
        public void AddMesh(Mesh mesh, Matrix4x4 transform)
        {
            if (mesh is null) return;
            int start = v.Count;
            var mv = mesh.VertexSpan; var mn = mesh.NormalSpan; var mu = mesh.UvSpan; var mc = mesh.ColorSpan;
            // AddVertex reads the Color property, so the loop overwrites it for each vertex; the
            // caller's value is kept here and put back afterwards.
            var tint = Color;
            for (int i = 0; i < mv.Length; i++)
            {
                Color = mc.Length == mv.Length ? mc[i] * tint : tint;
                AddVertex(Vector3.Transform(mv[i], transform),
                    i < mn.Length ? Vector3.TransformNormal(mn[i], transform) : Vector3.UnitY,
                    i < mu.Length ? mu[i] : Vector2.Zero);
            }
            Color = tint;
            // All sub-meshes of the source merge into the current one, their indices shifted by
            // start. Since AddTriangle winds from the transformed normals, a mirroring matrix
            // still leaves the fronts facing along them.
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var t = mesh.SubMeshSpan(s);
                for (int i = 0; i + 2 < t.Length; i += 3) AddTriangle(start + t[i], start + t[i + 1], start + t[i + 2]);
            }
        }

        public Mesh ToMesh(string name = "Mesh")
        {
            var m = new Mesh(name);
            // The lists are copied to arrays, and the vertices go in together with sub-mesh 0
            // before the other sub-meshes that index them. Empty sub-meshes are passed on too, so
            // the index given to BeginSubMesh stays the same in the mesh.
            m.SetAll(v.ToArray(), n.ToArray(), uv.ToArray(), subs[0].ToArray(), anyColor ? col.ToArray() : null);
            for (int i = 1; i < subs.Count; i++) m.SetTriangles(subs[i].ToArray(), i);
            return m;
        }
    }
}

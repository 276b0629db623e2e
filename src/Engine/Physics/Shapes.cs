/*
 * Turns colliders, already resolved into world space, into answers about rays, nearest points and
 * overlaps. A WorldShape carries the numbers for one shape, and ShapeMath reads it without keeping
 * state between calls. Contact is the entry for overlaps: it puts the simpler shape first and
 * hands the pair to RoundContact, BoxBox or BoxMesh, which share the convention that the normal
 * points from b to a and a negative depth is a gap. Mesh shapes are read through MeshTriangles,
 * which yields world-space triangles one by one. The ray routines expect a unit direction and
 * report no hit when the ray starts inside the solid.
 */
using System.Numerics;

namespace Engine
{
    /// <summary>
    /// The order of the names is a rule: Rank casts the kind to int and Contact swaps its arguments
    /// by it, so a kind inserted elsewhere would reach the wrong branch.
    /// </summary>
    internal enum ShapeKind { Sphere, Capsule, Box, Mesh }

    /// <summary>
    /// A collider resolved into world space for one query or step. Spheres use <see cref="Center"/>,
    /// capsules the segment <see cref="A"/>-<see cref="B"/>, boxes centre, unit axes and half extents,
    /// meshes their collider and local-to-world matrix.
    /// </summary>
    internal struct WorldShape
    {
        public ShapeKind Kind;
        public Vector3 Center, A, B;
        public float Radius;
        /// <summary>
        /// X, Y and Z must be unit length and at right angles, because ToBox projects on them
        /// without dividing by their length. Half is measured along them.
        /// </summary>
        public Vector3 X, Y, Z, Half;
        public MeshCollider Mesh;
        public Mesh MeshData;
        /// <summary>
        /// Matrix takes mesh vertices to world space. Inverse has to match it, so code that changes
        /// one must update the other, as Translate does.
        /// </summary>
        public Matrix4x4 Matrix, Inverse;
        /// <summary>
        /// Only the sign is read by MeshTriangles: below zero the matrix mirrors the mesh and the
        /// winding of its triangles is turned back.
        /// </summary>
        public float Det;
        /// <summary>
        /// World-aligned bounds, moved along with the shape so that bounds tests during solving see
        /// the pushed position.
        /// </summary>
        public Bounds Bounds;

        /// <summary>
        /// An index other than 0 or 1 gives the third axis; nothing is range checked.
        /// </summary>
        public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
        public static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

        /// <summary>Box: world point into the box frame (unscaled, centred).</summary>
        public Vector3 ToBox(Vector3 p)
        {
            // Projecting the offset on the three axes undoes FromBox, which holds only because the
            // axes are orthonormal. With Center (5,0,0) and X (0,1,0), the point (5,2,0) gets a
            // local x of 2.
            var d = p - Center;
            return new Vector3(Vector3.Dot(d, X), Vector3.Dot(d, Y), Vector3.Dot(d, Z));
        }

        public Vector3 FromBox(Vector3 l) => Center + X * l.X + Y * l.Y + Z * l.Z;

        /// <summary>
        /// Shifts the world-space fields whatever the kind, so no branch is needed. It changes the
        /// struct in place and must be called on the stored shape; on a copy the move would be
        /// lost.
        /// </summary>
        public void Translate(Vector3 d)
        {
            Center += d; A += d; B += d;
            // The translation sits in the last row and applies after rotation and scale, so a
            // world offset can be added to it directly.
            Matrix.Translation += d;
            // The inverse cannot simply be moved by -d, since its own translation is rotated and
            // scaled, so it is computed again.
            Matrix4x4.Invert(Matrix, out Inverse);
            Bounds.Center += d;
        }
    }

    /// <summary>Closest points, ray tests and contacts between world shapes.</summary>
    internal static class ShapeMath
    {
        /// <summary>
        /// Compared with squared lengths in ClosestSegmentSegment, so a segment shorter than about
        /// 0.0003 counts as a point there.
        /// </summary>
        public const float Eps = 1e-7f;

        /// <summary>
        /// Row i is where the matrix sends local axis i, scale included; the translation row is not
        /// reachable through this.
        /// </summary>
        public static Vector3 Row(in Matrix4x4 m, int i) =>
            i == 0 ? new Vector3(m.M11, m.M12, m.M13) : i == 1 ? new Vector3(m.M21, m.M22, m.M23) : new Vector3(m.M31, m.M32, m.M33);

        /// <summary>
        /// The limit is on the squared length, so vectors shorter than 1e-10 take the fallback
        /// instead of dividing by almost zero and giving NaN.
        /// </summary>
        public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : fallback;

        public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            var ab = b - a;
            float l2 = ab.LengthSquared();
            // A segment without length is its own start point. RoundContact relies on this to
            // treat a sphere as a capsule whose two ends coincide.
            if (l2 < 1e-20f) return a;
            // Projects p on the line and clamps to the ends. For a (0,0,0), b (10,0,0) and p
            // (12,3,0), 120 / 100 gives 1.2, clamped to 1, so b is returned.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
            return a + ab * t;
        }

        public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
        {
            var l = box.ToBox(p);
            // Clamping per axis works because the box is axis-aligned in its own frame. A point
            // inside comes back unchanged, so a caller gets distance zero and no direction from
            // it.
            l = Vector3.Clamp(l, -box.Half, box.Half);
            return box.FromBox(l);
        }

        /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
        public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
        {
            Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
            float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
            float s, t;
            // Two points, as in sphere against sphere; this leaves before any division by a or e.
            if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
            // Only the first segment is a point, so s is irrelevant and the answer is the
            // projection on the second one.
            if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
            else
            {
                float c = Vector3.Dot(d1, r);
                if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else
                {
                    float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                    // Solves for the nearest points of the two infinite lines. For nearly parallel
                    // lines denom vanishes and many answers are equally near, so s starts at 0 and
                    // t follows from it. With a = e = 4, b = 0, c = -2 and f = 2, s is 8 / 16 =
                    // 0.5 and t is 2 / 4 = 0.5.
                    s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                    t = (b * s + f) / e;
                    // When t leaves the second segment it is pinned to that end, and s must be
                    // found again for the pinned point; the old s belonged to a point that is not
                    // on the segment.
                    if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                    else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
                }
            }
            c1 = p1 + d1 * s;
            c2 = p2 + d2 * t;
        }

        public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        {
            // Finds which region of the triangle p projects to, testing corners and edges before
            // the interior. The dot products are shared between the tests, so their order matters.
            Vector3 ab = b - a, ac = c - a, ap = p - a;
            float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
            if (d1 <= 0 && d2 <= 0) return a;
            var bp = p - b;
            float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
            if (d3 >= 0 && d4 <= d3) return b;
            float vc = d1 * d4 - d3 * d2;
            // vc is the unscaled weight of c; at or below zero p lies beyond edge ab. d1 - d3
            // equals the squared length of ab, which makes the quotient the position along that
            // edge.
            if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
            var cp = p - c;
            float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
            if (d6 >= 0 && d5 <= d6) return c;
            float vb = d5 * d2 - d1 * d6;
            if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
            float va = d3 * d6 - d5 * d4;
            if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
            // Only the interior is left, and dividing by the sum of the three weights makes them
            // add up to 1.
            float denom = 1f / (va + vb + vc);
            return a + ab * (vb * denom) + ac * (vc * denom);
        }

        // ---- rays (unit direction) ----

        public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
        {
            t = 0;
            var m = o - c;
            float cc = m.LengthSquared() - r * r;
            if (cc <= 0f) return false;          // starts inside: no hit
            // b is how far the origin lies past the centre along the ray. The origin is outside by
            // now, so a positive value means the ray is moving away and cannot enter.
            float b = Vector3.Dot(m, d);
            if (b > 0f) return false;
            float disc = b * b - cc;
            if (disc < 0f) return false;
            // With a unit direction the quadratic has leading factor 1, and the smaller root is
            // the entry. From the origin along +X towards a radius 1 sphere at x = 5, cc is 24, b
            // is -5, disc is 1 and t is 4.
            t = -b - MathF.Sqrt(disc);
            return t >= 0f;
        }

        /// <summary>Entry into the infinite cylinder around a-b, kept only between the end planes.</summary>
        static bool RayCylinderBody(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
        {
            t = 0;
            var axis = b - a;
            float len = axis.Length();
            // Without an axis there is no side surface; RayCapsule still has the end spheres.
            if (len < 1e-9f) return false;
            axis /= len;
            var m = o - a;
            // Removing the part along the axis turns the cylinder into a circle in a plane, and
            // the rest is a two-dimensional ray and circle test.
            var dp = d - axis * Vector3.Dot(d, axis);
            var mp = m - axis * Vector3.Dot(m, axis);
            float qa = dp.LengthSquared(), qb = 2f * Vector3.Dot(dp, mp), qc = mp.LengthSquared() - r * r;
            // A ray parallel to the axis never crosses the side surface, and dividing by qa would
            // fail. It can only enter a capsule through an end sphere.
            if (qa < 1e-12f) return false;
            float disc = qb * qb - 4f * qa * qc;
            if (disc < 0f) return false;
            t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
            if (t < 0f) return false;
            // Height of the entry along the axis. Outside 0 to len the surface belongs to an end
            // sphere, which RayCapsule tests on its own.
            float h = Vector3.Dot(o + d * t - a, axis);
            return h >= 0f && h <= len;
        }

        public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
        {
            t = float.PositiveInfinity;
            normal = default;
            // This covers the whole capsule, not just its parts: a ray starting in the middle of a
            // long capsule is outside both end spheres and would otherwise report a hit on one of
            // them from within.
            if ((o - ClosestOnSegment(o, a, b)).LengthSquared() <= r * r) return false;
            // The capsule is the union of two spheres and a cylinder: its entry is the earliest entry.
            if (RaySphere(o, d, a, r, out float ta) && ta < t) t = ta;
            if (RaySphere(o, d, b, r, out float tb) && tb < t) t = tb;
            if (RayCylinderBody(o, d, a, b, r, out float tc) && tc < t) t = tc;
            if (float.IsPositiveInfinity(t)) return false;
            var p = o + d * t;
            // The normal runs from the nearest core point to the hit, which suits side and ends
            // alike.
            normal = SafeNormalize(p - ClosestOnSegment(p, a, b), -d);
            return true;
        }

        /// <summary>Ray against a box: entry distance, face axis (0-2) and the face's sign.</summary>
        public static bool RayBox(in WorldShape box, Vector3 o, Vector3 d, out float t, out int axis, out float sign)
        {
            t = 0; axis = 0; sign = 1;
            var lo = box.ToBox(o);
            var ld = new Vector3(Vector3.Dot(d, box.X), Vector3.Dot(d, box.Y), Vector3.Dot(d, box.Z));
            var h = box.Half;
            // Strictly inside only, so a ray starting exactly on a face and heading inwards can
            // still hit at distance 0.
            if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false;
            float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
            // Intersects the ray's time intervals between the three pairs of opposite faces. The
            // latest entry is the hit, and the ray misses once an entry comes after the earliest
            // exit.
            for (int i = 0; i < 3; i++)
            {
                float oi = WorldShape.Comp(lo, i), di = WorldShape.Comp(ld, i), hi = WorldShape.Comp(h, i);
                if (MathF.Abs(di) < 1e-12f)
                {
                    // A ray parallel to these faces is either never between them or always; in the
                    // second case it sets no limit, and the division below is avoided.
                    if (oi < -hi || oi > hi) return false;
                    continue;
                }
                float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                // t1 belongs to the negative face, so the sign starts at -1 and turns when the ray
                // runs the other way and the two are swapped.
                float s = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
                // For half extents of 1, a local start of (-5,0,0) and direction +X, t1 is 4 and
                // t2 is 6: the hit is at 4 on axis 0 with sign -1.
                if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
                tMax = MathF.Min(tMax, t2);
                if (tMin > tMax) return false;
            }
            // A negative entry means the box is behind the start or the start is on its surface
            // leading out; infinity means the direction had no usable component.
            if (tMin < 0f || float.IsNegativeInfinity(tMin)) return false;
            t = tMin;
            return true;
        }

        /// <summary>
        /// Texture coordinate of a point on a box face, each face mapped whole to 0..1 as seen from
        /// outside with +Y (or +Z on the top and bottom faces) up.
        /// </summary>
        public static Vector2 BoxFaceUv(Vector3 local, Vector3 half, int axis, float sign)
        {
            // Maps -h..h to 0..1. A box without thickness on this axis has no range to map and
            // gets the middle.
            float N(float v, float h) => h > 1e-12f ? Math.Clamp((v + h) / (2f * h), 0f, 1f) : 0.5f;
            float x = N(local.X, half.X), y = N(local.Y, half.Y), z = N(local.Z, half.Z);
            // Opposite faces are seen from opposite sides, so one of the two coordinates runs
            // backwards between them.
            return axis switch
            {
                0 => sign > 0 ? new Vector2(z, y) : new Vector2(1f - z, y),
                1 => sign > 0 ? new Vector2(x, z) : new Vector2(x, 1f - z),
                _ => sign > 0 ? new Vector2(1f - x, y) : new Vector2(x, y),
            };
        }

        /// <summary>Ray against triangle a, b, c: distance and barycentric weights of b and c.</summary>
        public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
        {
            t = u = v = 0;
            Vector3 e1 = b - a, e2 = c - a;
            var pv = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, pv);
            // The determinant nears zero when the ray runs in the triangle's plane or the triangle
            // has no area. Taking its absolute value lets the ray hit either side.
            if (MathF.Abs(det) < 1e-14f) return false;
            float inv = 1f / det;
            var tv = o - a;
            // u is the weight of b and v that of c; a has the remaining 1 - u - v. Leaving early
            // keeps whatever was computed so far, so the outputs mean something only on true.
            u = Vector3.Dot(tv, pv) * inv;
            if (u < 0f || u > 1f) return false;
            var qv = Vector3.Cross(tv, e1);
            v = Vector3.Dot(d, qv) * inv;
            if (v < 0f || u + v > 1f) return false;
            t = Vector3.Dot(e2, qv) * inv;
            return t >= 0f;
        }

        // ---- contacts ----

        /// <summary>
        /// Contact between two shapes: normal from b towards a (moving a along it separates them),
        /// depth (positive when overlapping, negative is the gap) and a contact point. False when no
        /// estimate exists (unsupported pair or far apart).
        /// </summary>
        public static bool Contact(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
        {
            normal = Vector3.UnitY; depth = float.NegativeInfinity; point = default;
            // A swapped pair is solved the other way round and its normal negated, so the caller
            // still gets b towards a. Box against sphere becomes sphere against box. Equal kinds
            // are not swapped, so the recursion is at most one deep.
            if (Rank(a.Kind) > Rank(b.Kind))
            {
                bool ok = Contact(b, a, out normal, out depth, out point);
                normal = -normal;
                return ok;
            }
            // Now a is the simpler shape: sphere < capsule < box < mesh.
            switch (a.Kind)
            {
                case ShapeKind.Sphere:
                case ShapeKind.Capsule:
                    return RoundContact(a, b, out normal, out depth, out point);
                case ShapeKind.Box:
                    if (b.Kind == ShapeKind.Box) return BoxBox(a, b, out normal, out depth, out point);
                    if (b.Kind == ShapeKind.Mesh) return BoxMesh(a, b, out normal, out depth, out point);
                    return false;
                default:
                    return false; // mesh against mesh is not simulated
            }
        }

        static int Rank(ShapeKind k) => (int)k;

        /// <summary>Sphere or capsule a against anything b.</summary>
        static bool RoundContact(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
        {
            normal = Vector3.UnitY; depth = float.NegativeInfinity; point = default;
            // A sphere enters as a core segment with equal ends, so the code below needs no case
            // of its own for it.
            Vector3 p0 = a.Kind == ShapeKind.Sphere ? a.Center : a.A;
            Vector3 p1 = a.Kind == ShapeKind.Sphere ? a.Center : a.B;
            float r = a.Radius;
            switch (b.Kind)
            {
                case ShapeKind.Sphere:
                case ShapeKind.Capsule:
                {
                    Vector3 q0 = b.Kind == ShapeKind.Sphere ? b.Center : b.A, q1 = b.Kind == ShapeKind.Sphere ? b.Center : b.B;
                    ClosestSegmentSegment(p0, p1, q0, q1, out var pa, out var pb);
                    var diff = pa - pb;
                    float dist = diff.Length();
                    // Coinciding cores have no direction between them; up is taken so the pair can
                    // still be separated.
                    normal = dist > 1e-9f ? diff / dist : Vector3.UnitY;
                    depth = r + b.Radius - dist;
                    // Halfway through the overlap. With radii 1 and 0.5 and cores 1.2 apart, depth
                    // is 0.3 and the point lies 0.35 from b's core, between the surfaces at 0.2
                    // and 0.5.
                    point = pb + normal * (b.Radius - depth * 0.5f);
                    return true;
                }
                case ShapeKind.Box:
                {
                    // Alternate closest points between the core segment and the box.
                    var p = ClosestOnSegment(b.Center, p0, p1);
                    // Both sets are convex, so stepping back and forth never increases the
                    // distance. Three rounds give an estimate of the nearest core point, not an
                    // exact one.
                    for (int i = 0; i < 3; i++) p = ClosestOnSegment(ClosestOnBox(b, p), p0, p1);
                    return PointBox(p, r, b, out normal, out depth, out point);
                }
                case ShapeKind.Mesh:
                {
                    bool any = false;
                    float best = float.PositiveInfinity;
                    Vector3 normalOut = Vector3.UnitY, pointOut = default;
                    float depthOut = float.NegativeInfinity;
                    var tris = new MeshTriangles(b);
                    while (tris.Next(out var ta, out var tb, out var tc))
                    {
                        // The same alternation as for boxes, started from the triangle's centroid
                        // and followed by two more rounds.
                        var p = ClosestOnSegment((ta + tb + tc) / 3f, p0, p1);
                        var q = ClosestOnTriangle(p, ta, tb, tc);
                        for (int i = 0; i < 2; i++) { p = ClosestOnSegment(q, p0, p1); q = ClosestOnTriangle(p, ta, tb, tc); }
                        float dist = (p - q).Length();
                        // Only the nearest triangle produces the contact; on a tie the earlier one
                        // stays.
                        if (dist >= best) continue;
                        best = dist;
                        any = true;
                        var face = SafeNormalize(Vector3.Cross(tb - ta, tc - ta), Vector3.UnitY);
                        // The normal points to whichever side the core is on, so a mesh stops
                        // round shapes from both sides. The face normal, and with it the winding,
                        // matters only when the core touches the triangle.
                        var n = dist > 1e-6f ? (p - q) / dist : face;
                        normalOut = n; depthOut = r - dist; pointOut = q;
                    }
                    normal = normalOut; depth = depthOut; point = pointOut;
                    return any;
                }
            }
            return false;
        }

        static bool PointBox(Vector3 p, float r, in WorldShape box, out Vector3 normal, out float depth, out Vector3 point)
        {
            var l = box.ToBox(p);
            var h = box.Half;
            // The two cases differ because clamping an inside point returns the point itself,
            // which gives no direction to push.
            bool inside = MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z;
            if (!inside)
            {
                var q = box.FromBox(Vector3.Clamp(l, -h, h));
                var diff = p - q;
                float dist = diff.Length();
                normal = SafeNormalize(diff, Vector3.UnitY);
                depth = r - dist;
                point = q;
                return true;
            }
            // Centre inside: leave through the nearest face.
            int axis = 0; float best = float.PositiveInfinity;
            for (int i = 0; i < 3; i++)
            {
                // Distance to the nearer face on this axis. For half extents of 1 and local
                // (0.2,0.7,0) these are 0.8, 0.3 and 1, so the way out is along +Y.
                float pen = WorldShape.Comp(h, i) - MathF.Abs(WorldShape.Comp(l, i));
                if (pen < best) { best = pen; axis = i; }
            }
            float s = WorldShape.Comp(l, axis) >= 0 ? 1f : -1f;
            normal = box.Axis(axis) * s;
            // The centre first has to reach the face and then clear it by the radius: 0.3 plus a
            // radius of 0.5 makes 0.8.
            depth = r + best;
            point = p + normal * best;
            return true;
        }

        /// <summary>Corner i (0-7) of a box: bit 0 picks +x, bit 1 +y, bit 2 +z.</summary>
        static Vector3 Corner(in WorldShape b, int i) =>
            b.FromBox(new Vector3((i & 1) != 0 ? b.Half.X : -b.Half.X, (i & 2) != 0 ? b.Half.Y : -b.Half.Y, (i & 4) != 0 ? b.Half.Z : -b.Half.Z));

        /// <summary>
        /// Half the length of the box's shadow on the axis. The axis must be unit length for this
        /// to be a distance.
        /// </summary>
        static float BoxRadius(in WorldShape b, Vector3 axis) =>
            b.Half.X * MathF.Abs(Vector3.Dot(b.X, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Y, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Z, axis));

        /// <summary>Separating axes: the least overlapping one gives normal and depth (face axes preferred).</summary>
        static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
        {
            normal = Vector3.UnitY; depth = float.PositiveInfinity; point = default;
            var between = a.Center - b.Center;
            // Three face axes from each box and up to nine from crossing their edges.
            Span<Vector3> axes = stackalloc Vector3[15];
            int n = 0;
            for (int i = 0; i < 3; i++) axes[n++] = a.Axis(i);
            for (int i = 0; i < 3; i++) axes[n++] = b.Axis(i);
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    var c = Vector3.Cross(a.Axis(i), b.Axis(j));
                    // Parallel edges cross to almost nothing, which cannot be normalised; the face
                    // axes already cover that direction.
                    if (c.LengthSquared() > 1e-6f) axes[n++] = Vector3.Normalize(c);
                }
            float bestScore = float.PositiveInfinity;
            for (int k = 0; k < n; k++)
            {
                var ax = axes[k];
                float dist = Vector3.Dot(between, ax);
                // Negative when the shadows are apart. The loop does not stop there, so separated
                // boxes come back with a negative depth and callers can apply a margin.
                float overlap = BoxRadius(a, ax) + BoxRadius(b, ax) - MathF.Abs(dist);
                // An edge axis has to be clearly better to win, which keeps the normal from
                // flickering between near-equal axes. A face overlap of 0.100 beats an edge
                // overlap of 0.098, scored as 0.103.
                float score = k < 6 ? overlap : overlap * 1.05f + 1e-4f;
                if (score < bestScore)
                {
                    bestScore = score;
                    depth = overlap;
                    // between runs from b to a, so the axis is flipped when needed to push a away
                    // from b.
                    normal = dist >= 0 ? ax : -ax;
                }
            }
            // Contact point: corners of either box inside the other, else between the closest points.
            Vector3 sum = Vector3.Zero; int count = 0;
            // Widens the inside test so that corners lying right on a face still count, as with a
            // box resting flat.
            const float slop = 1e-3f;
            for (int i = 0; i < 8; i++)
            {
                var c = Corner(a, i);
                var l = b.ToBox(c);
                if (MathF.Abs(l.X) <= b.Half.X + slop && MathF.Abs(l.Y) <= b.Half.Y + slop && MathF.Abs(l.Z) <= b.Half.Z + slop) { sum += c; count++; }
            }
            for (int i = 0; i < 8; i++)
            {
                var c = Corner(b, i);
                var l = a.ToBox(c);
                if (MathF.Abs(l.X) <= a.Half.X + slop && MathF.Abs(l.Y) <= a.Half.Y + slop && MathF.Abs(l.Z) <= a.Half.Z + slop) { sum += c; count++; }
            }
            // Averaging puts the point mid-patch: a small box resting flat on a larger one has
            // four corners counted and gets the middle of its bottom face.
            point = count > 0 ? sum / count : (ClosestOnBox(b, a.Center) + ClosestOnBox(a, b.Center)) * 0.5f;
            return true;
        }

        /// <summary>Box against each triangle by separating axes; the deepest overlap wins.</summary>
        static bool BoxMesh(in WorldShape box, in WorldShape mesh, out Vector3 normal, out float depth, out Vector3 point)
        {
            // Calling a method that is not readonly on an in parameter copies the whole struct
            // each time; the local copy avoids that inside the loops.
            var bx = box;
            bool any = false;
            float bestDepth = float.NegativeInfinity;
            Vector3 bestN = Vector3.UnitY, bestP = default;
            var tris = new MeshTriangles(mesh);
            // One triangle normal, three box axes and nine edge crosses. The spans are taken
            // outside the loop because stack memory is freed only when the method returns.
            Span<Vector3> axes = stackalloc Vector3[13];
            Span<Vector3> edges = stackalloc Vector3[3];
            while (tris.Next(out var ta, out var tb, out var tc))
            {
                var face = Vector3.Cross(tb - ta, tc - ta);
                // A triangle without area has no normal to push along.
                if (face.LengthSquared() < 1e-20f) continue;
                face = Vector3.Normalize(face);
                int n = 0;
                axes[n++] = face;
                for (int i = 0; i < 3; i++) axes[n++] = bx.Axis(i);
                edges[0] = tb - ta; edges[1] = tc - tb; edges[2] = ta - tc;
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 3; j++)
                    {
                        var c = Vector3.Cross(bx.Axis(i), edges[j]);
                        if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
                    }
                float triDepth = float.PositiveInfinity; Vector3 triN = face;
                bool apart = false;
                for (int k = 0; k < n; k++)
                {
                    var ax = axes[k];
                    float c = Vector3.Dot(bx.Center, ax), rb = BoxRadius(bx, ax);
                    float p0 = Vector3.Dot(ta, ax), p1 = Vector3.Dot(tb, ax), p2 = Vector3.Dot(tc, ax);
                    float tMin = MathF.Min(p0, MathF.Min(p1, p2)), tMax = MathF.Max(p0, MathF.Max(p1, p2));
                    // Overlap when pushing the box to the positive / negative side of the triangle.
                    float up = tMax - (c - rb), down = (c + rb) - tMin;
                    float overlap; Vector3 dir;
                    // The mesh is one-sided along its face normal, so a box that has sunk below
                    // the surface is still lifted to the front. For ground at y = 0 and a box of
                    // half height 0.5 centred at 0.4, up is 0 - (0.4 - 0.5) = 0.1.
                    if (k == 0) { overlap = up; dir = ax; }   // a mesh face pushes out along its normal
                    else if (up < down) { overlap = up; dir = ax; } else { overlap = down; dir = -ax; }
                    float score = k == 0 ? overlap : overlap * 1.05f + 1e-4f;
                    if (score < triDepth) { triDepth = overlap; triN = dir; }
                    // A gap over 0.5 on one axis rules the triangle out. Smaller gaps are kept as
                    // negative depths for the caller's margin.
                    if (overlap < -0.5f) { apart = true; break; }
                }
                if (apart) continue;
                if (triDepth > bestDepth)
                {
                    bestDepth = triDepth; bestN = triN; any = true;
                    // The point of the triangle nearest the box centre stands in for the middle of
                    // the overlap.
                    bestP = ClosestOnTriangle(bx.Center, ta, tb, tc);
                }
            }
            normal = bestN; depth = bestDepth; point = bestP;
            return any;
        }

        /// <summary>Calls f with every triangle of a mesh shape in world space.</summary>
        public static void ForEachTriangle(in WorldShape mesh, Action<Vector3, Vector3, Vector3> f)
        {
            var tris = new MeshTriangles(mesh);
            while (tris.Next(out var a, out var b, out var c)) f(a, b, c);
        }
    }

    /// <summary>The triangles of a mesh shape in world space, one at a time, wound as the shape faces.</summary>
    internal ref struct MeshTriangles
    {
        readonly Mesh mesh;
        readonly ReadOnlySpan<Vector3> verts;
        readonly Matrix4x4 matrix;
        readonly bool mirrored;
        ReadOnlySpan<int> tris;
        int sub, next;

        public MeshTriangles(in WorldShape shape)
        {
            mesh = shape.MeshData;
            // A shape without mesh data gets an empty span, and Next then ends at once.
            verts = mesh is null ? ReadOnlySpan<Vector3>.Empty : mesh.VertexSpan;
            matrix = shape.Matrix;
            mirrored = shape.Det < 0;
            // Starting before the first submesh with no indices makes the first call to Next load
            // submesh 0 by the same path as later ones.
            sub = -1;
            next = 0;
            tris = ReadOnlySpan<int>.Empty;
        }

        public bool Next(out Vector3 a, out Vector3 b, out Vector3 c)
        {
            a = b = c = default;
            if (mesh is null) return false;
            while (true)
            {
                // A loop, so empty submeshes are passed over. One or two leftover indices are
                // dropped: with 7 indices, next stands at 6 after two triangles and 8 >= 7 moves
                // on.
                while (next + 2 >= tris.Length)
                {
                    if (++sub >= mesh.SubMeshCount) return false;
                    tris = mesh.SubMeshSpan(sub);
                    next = 0;
                }
                int ia = tris[next], ib = tris[next + 1], ic = tris[next + 2];
                next += 3;
                // A triangle naming a vertex past the end is left out instead of throwing in the
                // middle of a step.
                if (ia >= verts.Length || ib >= verts.Length || ic >= verts.Length) continue;
                a = Vector3.Transform(verts[ia], matrix);
                b = Vector3.Transform(verts[ib], matrix);
                c = Vector3.Transform(verts[ic], matrix);
                // Mirroring reverses the winding; swapping two corners turns it back, so the cross
                // product of the edges faces the same side as in the unmirrored mesh.
                if (mirrored) (b, c) = (c, b);
                return true;
            }
        }
    }
}

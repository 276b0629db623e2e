using System.Numerics;

namespace Engine
{
    /// <summary>
    /// A solid or trigger shape on its object's layer, posed by the object's world transform
    /// (position, rotation and scale). Only colliders on active objects with Enabled set take part.
    /// </summary>
    public abstract class Collider : Behaviour
    {
        /// <summary>Triggers report overlaps and are skipped by ray casts unless asked for.</summary>
        public bool IsTrigger { get; set; }
        /// <summary>Shape centre in the object's local space.</summary>
        public Vector3 Center { get; set; }
        /// <summary>Sliding friction against other colliders (the two values are averaged).</summary>
        public float Friction { get; set; } = 0.6f;
        /// <summary>Share of the closing speed kept on impact, 0..1 (the larger of the two values applies).</summary>
        public float Bounciness { get; set; }

        /// <summary>The body that moves this collider: on this object or the nearest ancestor.</summary>
        public Rigidbody AttachedRigidbody
        {
            get
            {
                var rb = GetComponentInParent<Rigidbody>();
                return rb is not null && rb ? rb : null;
            }
        }

        /// <summary>World-space box around the shape.</summary>
        public Bounds Bounds => ToWorld().Bounds;

        internal bool Participates => IsActiveAndEnabled && Transform != null;

        internal abstract WorldShape ToWorld();

        /// <summary>Casts a ray against this collider alone (whatever its layer, trigger flag or state).</summary>
        public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        {
            hit = default;
            if (Transform == null || destroyed) return false;
            if (!RaycastWorld(ToWorld(), ray, out hit) || hit.Distance > maxDistance) { hit = default; return false; }
            return true;
        }

        internal bool RaycastWorld(in WorldShape s, Ray ray, out RaycastHit hit)
        {
            hit = default;
            var o = ray.Origin; var d = ray.Direction;
            float t; Vector3 normal; Vector2 uv = default;
            int tri = -1; Vector3 bary = default;
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    if (!ShapeMath.RaySphere(o, d, s.Center, s.Radius, out t)) return false;
                    normal = ShapeMath.SafeNormalize(o + d * t - s.Center, -d);
                    break;
                case ShapeKind.Capsule:
                    if (!ShapeMath.RayCapsule(o, d, s.A, s.B, s.Radius, out t, out normal)) return false;
                    break;
                case ShapeKind.Box:
                {
                    if (!ShapeMath.RayBox(s, o, d, out t, out int axis, out float sign)) return false;
                    normal = s.Axis(axis) * sign;
                    uv = ShapeMath.BoxFaceUv(s.ToBox(o + d * t), s.Half, axis, sign);
                    break;
                }
                case ShapeKind.Mesh:
                    if (!MeshCollider.RaycastMesh(s, o, d, out t, out normal, out uv, out tri, out bary)) return false;
                    break;
                default:
                    return false;
            }
            hit = new RaycastHit
            {
                Point = o + d * t,
                Normal = normal,
                Distance = t,
                Collider = this,
                TextureCoord = uv,
                TriangleIndex = tri,
                BarycentricCoordinate = bary,
            };
            return true;
        }

        /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
        public Vector3 ClosestPoint(Vector3 point)
        {
            if (Transform == null) return point;
            var s = ToWorld();
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                {
                    var d = point - s.Center;
                    return d.Length() <= s.Radius ? point : s.Center + ShapeMath.SafeNormalize(d, Vector3.UnitY) * s.Radius;
                }
                case ShapeKind.Capsule:
                {
                    var c = ShapeMath.ClosestOnSegment(point, s.A, s.B);
                    var d = point - c;
                    return d.Length() <= s.Radius ? point : c + ShapeMath.SafeNormalize(d, Vector3.UnitY) * s.Radius;
                }
                case ShapeKind.Box:
                    return ShapeMath.ClosestOnBox(s, point);
                default:
                {
                    Vector3 best = point; float bestD = float.PositiveInfinity;
                    ShapeMath.ForEachTriangle(s, (a, b, c) =>
                    {
                        var q = ShapeMath.ClosestOnTriangle(point, a, b, c);
                        float dd = (q - point).LengthSquared();
                        if (dd < bestD) { bestD = dd; best = q; }
                    });
                    return best;
                }
            }
        }

        protected override void OnWake() => Physics.Register(this);
        protected override void OnDestroyed() => Physics.Unregister(this);

        /// <summary>Lengths of the local axes in world space.</summary>
        internal static Vector3 AxisScales(in Matrix4x4 m) =>
            new Vector3(ShapeMath.Row(m, 0).Length(), ShapeMath.Row(m, 1).Length(), ShapeMath.Row(m, 2).Length());
    }

    /// <summary>An oriented box of a local size around <see cref="Collider.Center"/>.</summary>
    public sealed class BoxCollider : Collider
    {
        public Vector3 Size { get; set; } = Vector3.One;

        internal override WorldShape ToWorld()
        {
            var m = Transform.LocalToWorld;
            var s = new WorldShape { Kind = ShapeKind.Box, Center = Vector3.Transform(Center, m) };
            var scales = AxisScales(m);
            s.X = ShapeMath.SafeNormalize(ShapeMath.Row(m, 0), Vector3.UnitX);
            s.Y = ShapeMath.SafeNormalize(ShapeMath.Row(m, 1), Vector3.UnitY);
            s.Z = ShapeMath.SafeNormalize(ShapeMath.Row(m, 2), Vector3.UnitZ);
            s.Half = Vector3.Abs(Size) * 0.5f * scales;
            var ext = new Vector3(
                MathF.Abs(s.X.X) * s.Half.X + MathF.Abs(s.Y.X) * s.Half.Y + MathF.Abs(s.Z.X) * s.Half.Z,
                MathF.Abs(s.X.Y) * s.Half.X + MathF.Abs(s.Y.Y) * s.Half.Y + MathF.Abs(s.Z.Y) * s.Half.Z,
                MathF.Abs(s.X.Z) * s.Half.X + MathF.Abs(s.Y.Z) * s.Half.Y + MathF.Abs(s.Z.Z) * s.Half.Z);
            s.Bounds = new Bounds(s.Center, ext * 2f);
            return s;
        }
    }

    /// <summary>A sphere; its radius grows with the largest axis scale of the object.</summary>
    public sealed class SphereCollider : Collider
    {
        public float Radius { get; set; } = 0.5f;

        internal override WorldShape ToWorld()
        {
            var m = Transform.LocalToWorld;
            var sc = AxisScales(m);
            var s = new WorldShape { Kind = ShapeKind.Sphere, Center = Vector3.Transform(Center, m) };
            s.Radius = MathF.Abs(Radius) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
            s.A = s.B = s.Center;
            s.Bounds = new Bounds(s.Center, new Vector3(s.Radius * 2f));
            return s;
        }
    }

    public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

    /// <summary>
    /// A capsule along a local axis: <see cref="Height"/> is the whole length including both caps
    /// (never less than the diameter).
    /// </summary>
    public sealed class CapsuleCollider : Collider
    {
        public float Radius { get; set; } = 0.5f;
        public float Height { get; set; } = 2f;
        public CapsuleAxis Direction { get; set; } = CapsuleAxis.Y;

        internal override WorldShape ToWorld()
        {
            var m = Transform.LocalToWorld;
            var sc = AxisScales(m);
            int ax = Math.Clamp((int)Direction, 0, 2);
            float along = WorldShape.Comp(sc, ax);
            float across = ax == 0 ? MathF.Max(sc.Y, sc.Z) : ax == 1 ? MathF.Max(sc.X, sc.Z) : MathF.Max(sc.X, sc.Y);
            var s = new WorldShape { Kind = ShapeKind.Capsule, Center = Vector3.Transform(Center, m) };
            s.Radius = MathF.Abs(Radius) * across;
            float halfSeg = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - s.Radius);
            var dir = ShapeMath.SafeNormalize(ShapeMath.Row(m, ax), Vector3.UnitY);
            s.A = s.Center + dir * halfSeg;
            s.B = s.Center - dir * halfSeg;
            var b = Bounds.FromMinMax(Vector3.Min(s.A, s.B) - new Vector3(s.Radius), Vector3.Max(s.A, s.B) + new Vector3(s.Radius));
            s.Bounds = b;
            return s;
        }
    }

    /// <summary>
    /// Triangles of a mesh as a collider (static geometry and ray picking; bodies bounce off it but it
    /// does not move as part of a body). Without a mesh set it uses the object's mesh filter.
    /// Ray casts hit front faces only unless <see cref="Physics.QueriesHitBackfaces"/> is set.
    /// </summary>
    public sealed class MeshCollider : Collider
    {
        Mesh mesh;

        public Mesh Mesh
        {
            get
            {
                if (mesh is not null && mesh) return mesh;
                var f = GetComponent<MeshFilter>();
                return f is not null && f ? f.SharedMesh : null;
            }
            set => mesh = value;
        }

        internal override WorldShape ToWorld()
        {
            var m = Transform.LocalToWorld;
            var data = Mesh;
            var s = new WorldShape { Kind = ShapeKind.Mesh, Mesh = this, MeshData = data, Matrix = m, Det = m.GetDeterminant() };
            Matrix4x4.Invert(m, out s.Inverse);
            var lb = data is null ? new Bounds(Vector3.Zero, Vector3.Zero) : data.Bounds;
            s.Bounds = lb.Transformed(m);
            s.Center = s.Bounds.Center;
            return s;
        }

        internal static bool RaycastMesh(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal, out Vector2 uv, out int triangle, out Vector3 bary)
        {
            t = float.PositiveInfinity; normal = default; uv = default; triangle = -1; bary = default;
            var m = s.MeshData;
            if (m is null || m.VertexCount == 0) return false;
            if (!s.Bounds.IntersectRay(new Ray(o, d), out _)) return false;
            // The ray in mesh space: an affine map keeps the ray parameter, so t stays a world distance.
            var lo = Vector3.Transform(o, s.Inverse);
            var ld = Vector3.TransformNormal(d, s.Inverse);
            var verts = m.VertexSpan;
            var uvs = m.UvSpan;
            bool hasUv = uvs.Length == verts.Length;
            float orient = s.Det < 0 ? -1f : 1f;
            bool backfaces = Physics.QueriesHitBackfaces;
            int baseIndex = 0;
            Vector3 bestLocalN = default;
            for (int sub = 0; sub < m.SubMeshCount; sub++)
            {
                var tris = m.SubMeshSpan(sub);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                    var a = verts[ia]; var b = verts[ib]; var c = verts[ic];
                    var n = Vector3.Cross(b - a, c - a);
                    float facing = Vector3.Dot(ld, n) * orient;
                    if (facing >= 0f && !backfaces) continue;
                    if (!ShapeMath.RayTriangle(lo, ld, a, b, c, out float tt, out float u, out float v) || tt >= t) continue;
                    t = tt;
                    triangle = (baseIndex + i) / 3;
                    bary = new Vector3(1f - u - v, u, v);
                    uv = hasUv ? uvs[ia] * bary.X + uvs[ib] * bary.Y + uvs[ic] * bary.Z : default;
                    bestLocalN = facing >= 0f ? -n : n;
                }
                baseIndex += tris.Length;
            }
            if (triangle < 0) return false;
            // Normals go through the inverse transpose; a mirroring transform flips the winding.
            var wn = Vector3.TransformNormal(bestLocalN, Matrix4x4.Transpose(s.Inverse)) * orient;
            normal = ShapeMath.SafeNormalize(wn, -d);
            return true;
        }
    }
}

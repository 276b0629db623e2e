/*
 * Provides the value types for spatial queries: a ray, a box, a plane and a 2D rectangle. Ray
 * keeps its direction normalized, so the numbers that the box and plane tests return are distances
 * in world units, ready for GetPoint. Bounds stores centre and half size and derives its corners
 * on each read, while its growing methods go through min and max and convert back. These are
 * mutable structs, so a method such as Encapsulate changes only the copy it is called on.
 */
using System.Globalization;
using System.Numerics;

namespace Engine
{
    /// <summary>A half line: origin and unit direction.</summary>
    public struct Ray
    {
        /// <summary>
        /// Private so that the constructor and the setter both pass through Normalize.
        /// </summary>
        Vector3 direction;
        public Vector3 Origin;

        public Ray(Vector3 origin, Vector3 direction)
        {
            Origin = origin;
            this.direction = Normalize(direction);
        }

        public Vector3 Direction { get => direction; set => direction = Normalize(value); }
        public Vector3 GetPoint(float distance) => Origin + direction * distance;

        /// <summary>
        /// A vector shorter than about 1e-10 has no usable direction and normalizing zero would
        /// give NaN, so +Z stands in.
        /// </summary>
        static Vector3 Normalize(Vector3 v) => v.LengthSquared() < 1e-20f ? Vector3.UnitZ : Vector3.Normalize(v);
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Ray({0}, {1})", Origin, direction);
    }

    /// <summary>An axis-aligned box by centre and extents (half size).</summary>
    public struct Bounds
    {
        public Vector3 Center;
        public Vector3 Extents;

        /// <summary>
        /// Takes the full size but stores half: size (2, 4, 6) gives extents (1, 2, 3).
        /// </summary>
        public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

        public Vector3 Size { get => Extents * 2f; set => Extents = value * 0.5f; }
        public Vector3 Min => Center - Extents;
        public Vector3 Max => Center + Extents;

        public static Bounds FromMinMax(Vector3 min, Vector3 max) => new Bounds((min + max) * 0.5f, max - min);

        public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

        /// <summary>
        /// Both arguments are computed from the old box before SetMinMax overwrites it. A default
        /// box is a point at the origin, so growing one keeps the origin inside; start from a real
        /// point instead.
        /// </summary>
        public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
        public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

        public bool Contains(Vector3 p)
        {
            var a = Min; var b = Max;
            // Both ends are inclusive, so points on a face count as inside.
            return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y && p.Z >= a.Z && p.Z <= b.Z;
        }

        public bool Intersects(Bounds o)
        {
            var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
            return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
        }

        /// <summary>Slab test; distance from the ray origin to the entry point (0 when inside).</summary>
        public bool IntersectRay(Ray ray, out float distance)
        {
            distance = 0;
            // Starting at 0 rejects boxes wholly behind the origin and yields 0 when the ray
            // starts inside.
            float tMin = 0f, tMax = float.PositiveInfinity;
            var min = Min; var max = Max;
            for (int i = 0; i < 3; i++)
            {
                float o = Axis(ray.Origin, i), d = Axis(ray.Direction, i), lo = Axis(min, i), hi = Axis(max, i);
                // A ray parallel to this pair of faces never crosses them, and dividing could give
                // 0/0, so the origin alone decides.
                if (MathF.Abs(d) < 1e-12f)
                {
                    if (o < lo || o > hi) return false;
                    continue;
                }
                float t1 = (lo - o) / d, t2 = (hi - o) / d;
                // With a negative direction the ray meets the high face first; the swap keeps t1
                // as the entry.
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = MathF.Max(tMin, t1);
                tMax = MathF.Min(tMax, t2);
                // The ray must be inside all three slabs at once. From (0, 0, -5) along +Z, a box
                // of extents 1 at the origin gives 4 and 6 on Z, so the distance is 4.
                if (tMin > tMax) return false;
            }
            distance = tMin;
            return true;
        }

        /// <summary>The box around this one after a transform (eight corners).</summary>
        public Bounds Transformed(Matrix4x4 m)
        {
            var min = Min; var max = Max;
            // Seeded with a transformed corner, not a default box, which would pull in the origin.
            var r = new Bounds(Vector3.Transform(min, m), Vector3.Zero);
            for (int i = 1; i < 8; i++)
            {
                // Bits of i choose the corner: 5 (binary 101) takes max X, min Y, max Z. Corner 0
                // is already the seed.
                var c = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
                r.Encapsulate(Vector3.Transform(c, m));
            }
            return r;
        }

        static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Bounds(center {0}, size {1})", Center, Size);
    }

    /// <summary>A plane: points p with dot(Normal, p) + Distance = 0.</summary>
    public struct Plane
    {
        public Vector3 Normal;
        public float Distance;

        public Plane(Vector3 normal, Vector3 point)
        {
            Normal = normal.LengthSquared() < 1e-20f ? Vector3.UnitY : Vector3.Normalize(normal);
            // Uses the normalized normal: +Y through (0, 3, 0) gives -3.
            Distance = -Vector3.Dot(Normal, point);
        }

        public Plane(Vector3 normal, float distance)
        {
            Normal = normal.LengthSquared() < 1e-20f ? Vector3.UnitY : Vector3.Normalize(normal);
            // Stored without rescaling, so the caller must give the value that fits the unit
            // normal.
            Distance = distance;
        }

        /// <summary>
        /// Order matters: swapping b and c flips the normal. Collinear points give a zero cross
        /// product and so fall back to +Y.
        /// </summary>
        public static Plane FromPoints(Vector3 a, Vector3 b, Vector3 c) => new Plane(Vector3.Cross(b - a, c - a), a);

        /// <summary>
        /// Signed: positive on the side the normal points to, which lets ClosestPointOnPlane work
        /// from both sides.
        /// </summary>
        public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
        public bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;
        public Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);

        /// <summary>
        /// Distance along the ray to the plane. False when parallel (distance 0) or when the plane is
        /// behind the origin (distance negative).
        /// </summary>
        public bool Raycast(Ray ray, out float enter)
        {
            float denom = Vector3.Dot(Normal, ray.Direction);
            float num = -Vector3.Dot(Normal, ray.Origin) - Distance;
            if (MathF.Abs(denom) < 1e-12f) { enter = 0f; return false; }
            // Solves dot(Normal, origin + t * direction) + Distance = 0 for t. From height 5
            // straight down to the plane y = 0, -5 / -1 gives 5. An origin exactly on the plane
            // gives 0 and returns false.
            enter = num / denom;
            return enter > 0f;
        }
    }

    /// <summary>An axis-aligned rectangle: x, y of the lower-left corner, width and height.</summary>
    public struct Rect : IEquatable<Rect>
    {
        public float X, Y, Width, Height;

        public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

        public float XMax => X + Width;
        public float YMax => Y + Height;
        public Vector2 Position => new Vector2(X, Y);
        public Vector2 Size => new Vector2(Width, Height);
        public Vector2 Center => new Vector2(X + Width * 0.5f, Y + Height * 0.5f);

        /// <summary>
        /// The lower edges are inside and the upper ones outside, so a point on the shared edge of
        /// two adjoining rectangles belongs to one only, and a zero-width rectangle contains
        /// nothing.
        /// </summary>
        public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

        public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
        public override bool Equals(object obj) => obj is Rect r && Equals(r);
        public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
        public static bool operator ==(Rect a, Rect b) => a.Equals(b);
        public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Rect({0}, {1}, {2}, {3})", X, Y, Width, Height);
    }
}

using System.Numerics;

namespace Engine
{
    /// <summary>Angle and rotation helpers for the left-handed, degrees, Z-X-Y convention.</summary>
    public static class MathUtil
    {
        public const float Deg2Rad = MathF.PI / 180f;
        public const float Rad2Deg = 180f / MathF.PI;

        /// <summary>Rotation applying Z, then X, then Y (about the fixed axes), angles in degrees.</summary>
        public static Quaternion Euler(float x, float y, float z)
        {
            var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
            var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
            var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
            // Hamilton product: the right-most factor applies first.
            return Quaternion.Normalize(qy * qx * qz);
        }

        public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

        /// <summary>Euler angles of a rotation, each normalised to [0, 360).</summary>
        public static Vector3 ToEuler(Quaternion q)
        {
            q = Quaternion.Normalize(q);
            Vector3 c0 = Vector3.Transform(Vector3.UnitX, q);
            Vector3 c1 = Vector3.Transform(Vector3.UnitY, q);
            Vector3 c2 = Vector3.Transform(Vector3.UnitZ, q);
            // m[row][col] with columns c0, c1, c2; R = Ry * Rx * Rz gives m12 = -sin(x).
            float m12 = c2.Y;
            float x = MathF.Asin(Math.Clamp(-m12, -1f, 1f));
            float y, z;
            if (MathF.Abs(m12) < 0.99999f)
            {
                y = MathF.Atan2(c2.X, c2.Z);
                z = MathF.Atan2(c0.Y, c1.Y);
            }
            else
            {
                z = 0;
                y = MathF.Atan2(-c0.Z, c0.X);
            }
            return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
        }

        public static float Wrap360(float a)
        {
            a %= 360f;
            if (a < 0) a += 360f;
            if (a >= 360f - 1e-4f) a = 0;
            return a;
        }

        /// <summary>Signed shortest difference b - a in degrees, in (-180, 180].</summary>
        public static float DeltaAngle(float a, float b)
        {
            float d = Wrap360(b - a);
            if (d > 180f) d -= 360f;
            return d;
        }

        public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
        public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
        public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
        public static bool Approximately(float a, float b) => MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);

        /// <summary>Rotation whose forward (+Z) looks along dir with up as close to up as possible.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
            Vector3 f = Vector3.Normalize(forward);
            Vector3 r = Vector3.Cross(up, f);
            if (r.LengthSquared() < 1e-12f)
                r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Normalize(r);
            Vector3 u = Vector3.Cross(f, r);
            // Columns r, u, f form the rotation; System.Numerics matrices are row-vector, so they are rows here.
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0,
                u.X, u.Y, u.Z, 0,
                f.X, f.Y, f.Z, 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

        /// <summary>Rotates v by q.</summary>
        public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    }
}

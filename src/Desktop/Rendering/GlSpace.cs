using System.Numerics;
using Engine;

namespace Desktop.Rendering
{
    /// <summary>
    /// The one place where the engine's left-handed space meets OpenGL's right-handed one. The view
    /// matrix gets a Z mirror appended and the projection the same mirror prepended, so the mirror
    /// cancels in the product and the image equals what the engine's camera conversions predict, while
    /// GL sees a standard right-handed eye space. A single mirror turns the engine's clockwise front
    /// faces counter-clockwise on screen only if the winding is flipped too, which the mesh upload does.
    /// Raylib stores matrices transposed relative to System.Numerics' row-vector form.
    /// </summary>
    internal static class GlSpace
    {
        static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

        /// <summary>Engine world to GL eye space, in raylib's layout.</summary>
        public static Matrix4x4 View(Camera cam) => Matrix4x4.Transpose(cam.WorldToCameraMatrix * MirrorZ);

        /// <summary>GL eye space to clip space, in raylib's layout.</summary>
        public static Matrix4x4 Projection(Camera cam) => Matrix4x4.Transpose(MirrorZ * cam.ProjectionMatrix);

        /// <summary>An engine model matrix in raylib's layout (no mirror: models stay in engine space).</summary>
        public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

        /// <summary>Triangle corner order for GL: (a, b, c) becomes (a, c, b).</summary>
        public static void FlipWinding(Span<ushort> indices)
        {
            for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }
}

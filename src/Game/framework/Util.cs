using System.Numerics;
using System.Security.Cryptography;
using Engine;

namespace MiniFramework
{
    /// <summary>Small scene and math helpers of the framework.</summary>
    public static class Util
    {
        public static int insId = 0;

        /// <summary>Destroys every child's object (end of frame), from the last child to the first.</summary>
        public static void RemoveAllChildren(Transform trs)
        {
            if (trs == null) return;
            for (int i = trs.ChildCount - 1; i >= 0; i--)
                SceneObject.Destroy(trs.GetChild(i).SceneObject);
        }

        /// <summary>
        /// Where the line through point along direct meets the plane through planePoint with normal
        /// planeNormal. A line parallel to the plane gives infinite or undefined components.
        /// </summary>
        public static Vector3 GetIntersectWithLineAndPlane(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint)
        {
            var d = Vector3.Normalize(direct);
            float t = Vector3.Dot(planePoint - point, planeNormal) / Vector3.Dot(d, planeNormal);
            return point + d * t;
        }

        /// <summary>Sets the render layer of the object and all its descendants.</summary>
        public static void SetLayer(Transform trs, int layer)
        {
            if (trs == null) return;
            trs.SceneObject.Layer = layer;
            for (int i = 0; i < trs.ChildCount; i++) SetLayer(trs.GetChild(i), layer);
        }

        /// <summary>MD5 of the file's bytes as 32 lower-case hex digits; a failure raises an error naming its cause.</summary>
        public static string md5file(string file)
        {
            try
            {
                using var fs = File.OpenRead(file);
                return Convert.ToHexStringLower(MD5.HashData(fs));
            }
            catch (Exception e)
            {
                throw new Exception("md5file fail, error:" + e.Message, e);
            }
        }

        /// <summary>
        /// The target Euler angles adjusted per axis for the shortest turn from source: a difference
        /// above 180 lowers the target by 360, one below -180 raises it by 360; exactly ±180 stays.
        /// </summary>
        public static Vector3 GetLatelyVector(Vector3 source, Vector3 target)
        {
            return new Vector3(Nearest(source.X, target.X), Nearest(source.Y, target.Y), Nearest(source.Z, target.Z));

            static float Nearest(float s, float t)
            {
                float d = t - s;
                if (d > 180f) return t - 360f;
                if (d < -180f) return t + 360f;
                return t;
            }
        }

        /// <summary>The app's writable data folder.</summary>
        public static string DataPath => DataFolders.Writable;
    }

    /// <summary>Marks a field that names a draw-order layer (editor aid; no behaviour).</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class DrawLayerAttribute : Attribute { }

    /// <summary>Exposes an object's draw-order layer to the editor (no behaviour).</summary>
    public sealed class DrawLayerExposed : Behaviour { }
}

using System.Numerics;
using Engine;

namespace TheGame
{
    /// <summary>
    /// Developer tool: pushes (primary button, or Space) and pulls (secondary button, or Left Shift
    /// with Space) the surface of the listed meshes with a soft round brush where the ray from the
    /// centre of the view hits. It locks the pointer to the centre (hidden) while it lives. Nothing in
    /// the game places it; the "sculpt" scene does.
    /// </summary>
    public class MeshTool : Behaviour
    {
        public enum ExtrudeMethod { Vertical = 0, MeshNormal = 1 }

        public List<MeshFilter> m_Filters = new List<MeshFilter>();
        public float m_Radius = 1.5f;
        public float m_Power = 2.0f;
        public ExtrudeMethod m_Method = ExtrudeMethod.Vertical;
        public RaycastHit m_HitInfo;

        protected override void OnFirstFrame() => Input.PointerLocked = true;

        protected override void OnDestroyed() => Input.PointerLocked = false;

        protected override void OnUpdate()
        {
            var cam = Camera.Main;
            if (cam == null) return;
            var ray = new Ray(cam.Transform.Position, cam.Transform.Forward);
            if (!Physics.Raycast(ray, out m_HitInfo)) return;
            // The red debug ray along the normal shows only in an editor; there is none here.
            var dir = m_Method == ExtrudeMethod.Vertical ? Vector3.UnitY : m_HitInfo.Normal;
            bool space = Input.GetKey(Key.Space), shift = Input.GetKey(Key.LeftShift);
            if (Input.PointerHeld || (space && !shift)) ModifyMesh(dir * m_Power, m_HitInfo.Point);
            else if (Input.SecondaryHeld || (space && shift)) ModifyMesh(dir * -m_Power, m_HitInfo.Point);
        }

        /// <summary>Moves every vertex by displacement weighted with the brush around centre (world space).</summary>
        public void ModifyMesh(Vector3 displacement, Vector3 center)
        {
            foreach (var filter in m_Filters)
            {
                var mesh = filter != null ? filter.SharedMesh : null;
                if (mesh == null) continue;
                var toWorld = filter.Transform.LocalToWorld;
                var v = mesh.Vertices;
                for (int i = 0; i < v.Length; i++)
                {
                    var p = Vector3.Transform(v[i], toWorld);
                    v[i] += displacement * Gaussian(p, center, m_Radius);
                }
                mesh.Vertices = v;
                mesh.RecalculateBounds();
                var collider = filter.GetComponent<MeshCollider>();
                if (collider != null)
                    collider.Mesh = new Mesh { Vertices = v, Triangles = mesh.Triangles };
            }
        }

        /// <summary>The isotropic normal density in the plane: e^(-|pos - mean|² / 2dev²) / (2π dev²).</summary>
        public static float Gaussian(Vector3 pos, Vector3 mean, float dev)
        {
            const float e = 2.7182817f, twoPi = 6.2831855f;
            float d2 = Vector3.DistanceSquared(pos, mean);
            return 1f / (twoPi * dev * dev) * MathF.Pow(e, -d2 / (2f * dev * dev));
        }
    }
}

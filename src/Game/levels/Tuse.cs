using System.Globalization;
using System.Numerics;
using Engine;

namespace TheGame
{
    /// <summary>
    /// Developer probe for painting on a model's texture: while the pointer is held it finds the texture
    /// pixel under the pointer and logs the pixels a brush centred there would cover. It changes no
    /// pixel; the texture is applied as it is. Acts only where a scene object carries it.
    /// </summary>
    public class Tuse : Behaviour
    {
        /// <summary>Longest ray cast from the camera.</summary>
        public const float MaxDistance = 100f;
        public const string Separator = " :::: ";

        /// <summary>Only its width and height are used.</summary>
        public Texture2D brush;
        /// <summary>The camera the ray is cast from.</summary>
        public Camera m_camera;

        protected override void OnUpdate()
        {
            if (!Input.PointerHeld || !EngineObject.IsAlive(m_camera)) return;
            var ray = m_camera.ScreenPointToRay(Input.PointerPosition);
            if (!Physics.Raycast(ray, out var hit, MaxDistance)) return;
            var target = hit.SceneObject;
            if (target == null) return;
            Renderer renderer = target.GetComponent<MeshRenderer>();
            if (renderer == null) renderer = target.GetComponent<SkinnedMeshRenderer>();
            var material = renderer != null ? renderer.SharedMaterial : null;
            if (material == null || material.MainTex is not Texture2D texture) return;
            var pixel = new Vector2(hit.TextureCoord.X * texture.Width, hit.TextureCoord.Y * texture.Height);
            Draw(pixel, texture);
        }

        /// <summary>Logs the point, then each covered pixel inside the texture, then applies the texture.</summary>
        public void Draw(Vector2 pPoint, Texture2D pTexture)
        {
            if (pTexture == null) return;
            int bw = brush != null ? brush.Width : 0;
            int bh = brush != null ? brush.Height : 0;
            pPoint -= new Vector2(bw / 2, bh / 2);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1})", pPoint.X, pPoint.Y));
            int x0 = (int)MathF.Floor(pPoint.X);
            int y0 = (int)MathF.Floor(pPoint.Y);
            for (int i = 0; i < bw; i++)
                for (int j = 0; j < bh; j++)
                {
                    int x = x0 + i, y = y0 + j;
                    if (x < 0 || y < 0 || x >= pTexture.Width || y >= pTexture.Height) continue;
                    // The row is written as the start row followed by the brush row, as the probe always has.
                    Log.Info(x.ToString(CultureInfo.InvariantCulture) + Separator + y0.ToString(CultureInfo.InvariantCulture) + j.ToString(CultureInfo.InvariantCulture));
                }
            pTexture.Apply();
        }
    }
}

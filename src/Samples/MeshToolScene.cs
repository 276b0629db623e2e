using System.Numerics;
using Engine;
using TheGame;

namespace Samples
{
    /// <summary>
    /// A fixture for the sculpting tool ("--scene sculpt"): a finely divided checkered ground seen from
    /// a raised camera that carries the tool, so holding the left button (or Space) raises a hill where
    /// the view's centre meets the ground and the right button (or Shift + Space) digs it down again.
    /// </summary>
    public static class MeshToolScene
    {
        public const int Segments = 60;
        public const float Size = 12f;

        public static List<SceneObject> Build()
        {
            var roots = new List<SceneObject>();

            var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var cam = camObj.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.2f, 0.24f, 0.34f);
            cam.FieldOfView = 55f;
            camObj.Transform.Position = new Vector3(0f, 4f, -8f);
            camObj.Transform.LookAt(Vector3.Zero);
            roots.Add(camObj);

            var lightObj = new SceneObject("Light");
            var light = lightObj.AddComponent<Light>();
            light.Intensity = 0.9f;
            lightObj.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
            RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.55f);
            roots.Add(lightObj);

            var ground = new SceneObject("Ground");
            var filter = ground.AddComponent<MeshFilter>();
            filter.SharedMesh = PrimitiveMesh.Plane(Size, Size, Segments);
            var renderer = ground.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material(ShaderNames.Lit) { MainTex = Checker(), Color = Color.White };
            ground.AddComponent<MeshCollider>();
            roots.Add(ground);

            var tool = camObj.AddComponent<MeshTool>();
            tool.m_Filters.Add(filter);
            camObj.AddComponent<FPS>();
            return roots;
        }

        /// <summary>Twelve squares a side, so the ground's bends show in the pattern.</summary>
        static Texture2D Checker()
        {
            const int cells = 12, px = 8;
            var tex = new Texture2D(cells * px, cells * px) { Filter = FilterMode.Point };
            var a = new Rgba32(250, 214, 165);
            var b = new Rgba32(150, 110, 190);
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++)
                    tex.SetPixel32(x, y, ((x / px) + (y / px)) % 2 == 0 ? a : b);
            tex.Apply();
            return tex;
        }
    }
}

using System.Numerics;
using Engine;

namespace TheGame
{
    /// <summary>Registers the game's scenes and systems; the application scene (0) is the start.</summary>
    public static class GameBoot
    {
        public const int ApplicationScene = 0;

        public static void Configure()
        {
            SceneManager.Register(ApplicationScene, "Application", BuildApplication);
        }

        public static void Start() => SceneManager.LoadNow(ApplicationScene);

        /// <summary>The application root: a camera over a lit floor.</summary>
        static IEnumerable<SceneObject> BuildApplication()
        {
            var root = new SceneObject("Root");

            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.SetParent(root.Transform, false);
            cameraObject.Transform.LocalPosition = new Vector3(0f, 2f, -6f);
            cameraObject.Transform.LocalEulerAngles = new Vector3(15f, 0f, 0f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.ClearFlags = CameraClear.SolidColor;
            camera.BackgroundColor = new Color(0.98f, 0.84f, 0.78f, 1f);
            camera.FieldOfView = 60f;

            var lightObject = new SceneObject("Directional Light");
            lightObject.Transform.SetParent(root.Transform, false);
            lightObject.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
            lightObject.AddComponent<Light>().Type = LightType.Directional;

            var floor = PrimitiveMesh.CreateObject(PrimitiveType.Plane, "Floor", new Color(0.55f, 0.42f, 0.36f, 1f));
            floor.Transform.SetParent(root.Transform, false);
            floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);

            return new[] { root };
        }
    }
}

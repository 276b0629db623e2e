/*
 * Builds a small stage with camera, light, floor and stool, and places three character templates
 * on it for viewing. Build creates the objects and returns them as a list of roots; its local Put
 * loads, copies and turns each character. A Driver component then applies the environment
 * variables on its first frame, once the characters it searches for exist.
 */
using System.Numerics;
using Engine;
using TheGame;

namespace Samples
{
    /// <summary>
    /// The two characters side by side, and the girl seated: "--scene character". The environment
    /// variable CHARACTER_TRIGGER fires one animation trigger on all of them (e.g. "happy"),
    /// CHARACTER_SKIN dresses the girls in an outfit (e.g. "1004"), CHARACTER_FACE sets a face (0..3).
    /// </summary>
    public static class CharacterSample
    {
        public static List<SceneObject> Build()
        {
            var roots = new List<SceneObject>();

            var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var cam = camObj.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.98f, 0.9f, 0.86f);
            cam.FieldOfView = 34f;
            camObj.Transform.Position = new Vector3(0, 1.3f, -6.2f);
            // LookAt works from the current position, so the camera must be placed before it is
            // aimed.
            camObj.Transform.LookAt(new Vector3(0, 0.78f, 0));
            roots.Add(camObj);

            var lightObj = new SceneObject("Light");
            var light = lightObj.AddComponent<Light>();
            light.Color = new Color(1f, 0.97f, 0.92f);
            light.Intensity = 0.85f;
            lightObj.Transform.EulerAngles = new Vector3(40, 20, 0);
            RenderSettings.AmbientColor = new Color(0.5f, 0.47f, 0.52f);
            roots.Add(lightObj);

            var floor = PrimitiveMesh.CreateObject(PrimitiveType.Plane, "Floor", new Color(0.86f, 0.78f, 0.72f));
            roots.Add(floor);

            // Returns null and adds nothing when the template cannot be loaded, so the rest of the
            // scene is still built.
            SceneObject Put(string template, Vector3 pos)
            {
                var proto = Resources.Load<SceneObject>(template);
                if (proto == null) return null;
                var o = SceneObject.Instantiate(proto);
                o.Transform.Position = pos;
                o.Transform.EulerAngles = new Vector3(0, 180, 0);   // face the camera
                roots.Add(o);
                return o;
            }

            Put("Entities/Role/Girl", new Vector3(-0.62f, 0, 0));
            Put("Entities/Role/Boy", new Vector3(0.62f, 0, 0));
            var seated = Put("Entities/Role/GirlSeated", new Vector3(0, 0, -1.1f));
            var stool = PrimitiveMesh.CreateObject(PrimitiveType.Cylinder, "Stool", new Color(0.75f, 0.6f, 0.5f));
            // The stool's z of -1.08 goes with the seated girl's -1.1; move both together or she
            // no longer sits on it.
            stool.Transform.Position = new Vector3(0, 0.14f, -1.08f);
            stool.Transform.LocalScale = new Vector3(0.36f, 0.14f, 0.36f);
            roots.Add(stool);

            var driver = new SceneObject("SampleDriver");
            driver.AddComponent<Driver>();
            roots.Add(driver);
            return roots;
        }

        sealed class Driver : Behaviour
        {
            protected override void OnFirstFrame()
            {
                string skin = Environment.GetEnvironmentVariable("CHARACTER_SKIN");
                string trigger = Environment.GetEnvironmentVariable("CHARACTER_TRIGGER");
                string face = Environment.GetEnvironmentVariable("CHARACTER_FACE");
                // Each RoleAni found gets all three settings, whichever character it belongs to.
                foreach (var ra in SceneObject.FindComponents<RoleAni>())
                {
                    // TryParse fails on null and on text that is not a number, so an unset or
                    // malformed variable leaves the outfit as it is; the face below follows the
                    // same rule.
                    if (int.TryParse(skin, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id)) ra.OnChangeSki(id);
                    if (!string.IsNullOrEmpty(trigger)) ra.SetTrigger(trigger);
                    if (int.TryParse(face, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int f)) ra.SetFace((RoleAni.Face)f);
                }
            }
        }
    }
}

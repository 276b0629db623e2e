/*
 * Builds a fixed scene that exercises the drawing features side by side: plain primitives, a
 * dissolve material, particles, a line and 3D text. Build creates everything in one pass and
 * returns the root objects, with the local Put handling the simple shapes. Nothing here runs after
 * that; the movement comes from the particle system.
 */
using System.Numerics;
using Engine;

namespace Samples
{
    /// <summary>A small scene to look at the drawing: "--scene sample".</summary>
    public static class DrawingSample
    {
        public static List<SceneObject> Build()
        {
            var roots = new List<SceneObject>();

            var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var cam = camObj.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.98f, 0.88f, 0.84f);
            cam.FieldOfView = 50f;
            camObj.Transform.Position = new Vector3(0, 4.5f, -9f);
            // Must follow the position, and must precede the label below, which copies the
            // resulting rotation.
            camObj.Transform.LookAt(new Vector3(0, 0.8f, 0));
            roots.Add(camObj);

            var lightObj = new SceneObject("Light");
            var light = lightObj.AddComponent<Light>();
            light.Color = new Color(1f, 0.96f, 0.9f);
            light.Intensity = 0.9f;
            lightObj.Transform.EulerAngles = new Vector3(50, 30, 0);
            RenderSettings.AmbientColor = new Color(0.45f, 0.43f, 0.5f);
            roots.Add(lightObj);

            var floor = PrimitiveMesh.CreateObject(PrimitiveType.Plane, "Floor", new Color(0.85f, 0.78f, 0.7f));
            roots.Add(floor);

            // Without an euler argument the shape keeps the rotation it was created with.
            void Put(PrimitiveType type, string name, Vector3 pos, Color color, Vector3? euler = null)
            {
                var o = PrimitiveMesh.CreateObject(type, name, color);
                o.Transform.Position = pos;
                if (euler.HasValue) o.Transform.EulerAngles = euler.Value;
                roots.Add(o);
            }

            Put(PrimitiveType.Cube, "Cube", new Vector3(-2.6f, 0.5f, 0), new Color(0.95f, 0.55f, 0.55f), new Vector3(0, 30, 0));
            Put(PrimitiveType.Sphere, "Sphere", new Vector3(-1.3f, 0.5f, 1.5f), new Color(0.55f, 0.7f, 0.95f));
            Put(PrimitiveType.Cylinder, "Cylinder", new Vector3(0, 1f, 2.2f), new Color(0.6f, 0.85f, 0.6f));
            Put(PrimitiveType.Capsule, "Capsule", new Vector3(1.4f, 1f, 1.4f), new Color(0.98f, 0.85f, 0.45f));
            Put(PrimitiveType.Cone, "Cone", new Vector3(2.7f, 0.5f, 0), new Color(0.8f, 0.6f, 0.9f));
            Put(PrimitiveType.Torus, "Torus", new Vector3(0.2f, 0.15f, -1.6f), new Color(0.95f, 0.65f, 0.8f));
            Put(PrimitiveType.RoundedBox, "RoundedBox", new Vector3(-0.9f, 0.5f, -0.6f), new Color(0.6f, 0.85f, 0.9f), new Vector3(0, -20, 0));

            // Dissolving sphere: half gone, with a glowing edge.
            var dis = PrimitiveMesh.CreateObject(PrimitiveType.Sphere, "Dissolve");
            dis.Transform.Position = new Vector3(1.4f, 0.6f, -0.9f);
            dis.Transform.LocalScale = new Vector3(1.2f);
            // The sphere gets a material of its own, replacing the one from CreateObject, so the
            // dissolve settings do not touch the other shapes.
            var dm = new Material(ShaderNames.Dissolve) { Color = new Color(0.4f, 0.8f, 0.75f) };
            dm.SetFloat("_Threshold", 0.45f);
            dm.SetFloat("_EdgeWidth", 0.06f);
            dm.SetColor("_EdgeColor", new Color(1f, 0.55f, 0.2f));
            dis.GetComponent<MeshRenderer>().SharedMaterial = dm;
            roots.Add(dis);

            // A repeating burst of sparkles.
            var fx = new SceneObject("Sparkles");
            fx.Transform.Position = new Vector3(0, 2.2f, 0.4f);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.Duration = 1.5f;
            // With no steady emission, the particles come from the burst of 40 at the start of
            // each cycle.
            ps.EmissionRate = 0f;
            ps.Bursts.Add(new ParticleBurst(0f, 40));
            // The longest life of 1.4 s is shorter than the 1.5 s cycle, so one burst has vanished
            // before the next appears.
            ps.StartLifetime = new ParticleRange(0.8f, 1.4f);
            ps.StartSpeed = new ParticleRange(1.5f, 3f);
            ps.StartSize = new ParticleRange(0.12f, 0.25f);
            ps.StartColor = new Color(1f, 0.85f, 0.4f);
            // The end colour has alpha 0, so sparkles fade out instead of popping away.
            ps.ColorOverLifetime = new ColorGradient(new GradientKey(0, Color.White), new GradientKey(1, new Color(1f, 0.4f, 0.6f, 0f)));
            ps.GravityModifier = 0.3f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.2f;
            // A fixed seed makes the burst repeatable, so that two runs can be compared by eye.
            ps.RandomSeed = 7;
            roots.Add(fx);

            // A ribbon line and a label.
            var lineObj = new SceneObject("Ribbon");
            var line = lineObj.AddComponent<LineRenderer>();
            // 24 points 0.26 apart run from x = -3 to -3 + 23 * 0.26 = 2.98, while y swings
            // between about 2.55 and 3.05. The sine covers 23 * 0.6 = 13.8 radians, a little over
            // two waves.
            line.SetPositions(Enumerable.Range(0, 24).Select(i => new Vector3(-3f + i * 0.26f, 2.8f + 0.25f * MathF.Sin(i * 0.6f), 2.5f)));
            // Different widths and colours at the two ends show whether both are blended along the
            // line.
            line.StartWidth = 0.05f; line.EndWidth = 0.2f;
            line.StartColor = new Color(0.4f, 0.6f, 1f); line.EndColor = new Color(1f, 0.5f, 0.7f, 0.6f);
            roots.Add(lineObj);

            var label = new SceneObject("Label");
            label.Transform.Position = new Vector3(0, 3.5f, 2.5f);
            // Taking the camera's rotation sets the text parallel to the view, so it reads without
            // slant.
            label.Transform.Rotation = camObj.Transform.Rotation;
            var text = label.AddComponent<TextMesh3D>();
            text.Text = "Hello 3D";
            text.FontSize = 5;
            text.Color = new Color(0.35f, 0.25f, 0.45f);
            roots.Add(label);

            return roots;
        }
    }
}

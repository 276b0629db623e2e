using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using TheGame;

namespace Samples
{
    /// <summary>
    /// The girl alone in one outfit: "--scene girl-views". GIRL_OUTFIT picks the outfit (default the
    /// starting one). GIRL_VIEW "sheet" (default) shows her from the front, the side and above beside
    /// the outfit's wardrobe icon; "icon" shows her alone from the front on a flat backdrop
    /// (GIRL_BACKDROP, "#RRGGBB"), which the icon script turns into the wardrobe icon.
    /// </summary>
    public static class GirlViews
    {
        /// <summary>A backdrop no outfit uses, keyed out by the icon script.</summary>
        public static readonly Color IconBackdrop = new Color(0.0f, 1f, 0.0f);

        const int GirlLayer = 12;

        public static List<SceneObject> Build()
        {
            var roots = new List<SceneObject>();
            int outfit = int.TryParse(Environment.GetEnvironmentVariable("GIRL_OUTFIT"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int o) ? o : 1001;
            string view = Environment.GetEnvironmentVariable("GIRL_VIEW") ?? "sheet";

            var lightObj = new SceneObject("Light");
            var light = lightObj.AddComponent<Light>();
            light.Color = new Color(1f, 0.97f, 0.93f);
            light.Intensity = 0.8f;
            lightObj.Transform.EulerAngles = new Vector3(35, 25, 0);
            RenderSettings.AmbientColor = new Color(0.55f, 0.52f, 0.57f);
            roots.Add(lightObj);

            if (view == "icon")
            {
                var backdrop = ParseColor(Environment.GetEnvironmentVariable("GIRL_BACKDROP")) ?? IconBackdrop;
                roots.Add(Girl(outfit, Vector3.Zero, 180 + 20, floor: false));
                // Framed from her hair to her shoes, a little from above, as the wardrobe shows her.
                roots.Add(CameraAt("Icon Camera", new Vector3(0, 0.95f, -4.6f), new Vector3(0, 0.74f, 0), 20f, backdrop, new Rect(0, 0, 1, 1), -1));
                return roots;
            }

            // Three views, each its own girl far from the others, seen by its own camera in one quarter of the picture.
            var bg = new Color(0.99f, 0.93f, 0.94f);
            var front = new Vector3(0, 0, 0);
            var side = new Vector3(20, 0, 0);
            var above = new Vector3(40, 0, 0);
            roots.Add(Girl(outfit, front, 180));
            roots.Add(Girl(outfit, side, 90));
            roots.Add(Girl(outfit, above, 180));
            roots.Add(CameraAt("Front", front + new Vector3(0, 0.85f, -4.2f), front + new Vector3(0, 0.74f, 0), 24f, bg, new Rect(0, 0.5f, 0.5f, 0.5f), 0));
            roots.Add(CameraAt("Side", side + new Vector3(0, 0.85f, -4.2f), side + new Vector3(0, 0.74f, 0), 24f, bg, new Rect(0.5f, 0.5f, 0.5f, 0.5f), 1));
            roots.Add(CameraAt("Above", above + new Vector3(0, 3.6f, -2.2f), above + new Vector3(0, 0.6f, 0), 30f, bg, new Rect(0, 0, 0.5f, 0.5f), 2));
            var floorCam = CameraAt("Icon", new Vector3(0, -50, 0), new Vector3(0, -60, 0), 20f, new Color(1f, 0.97f, 0.95f), new Rect(0.5f, 0, 0.5f, 0.5f), 3);
            floorCam.GetComponent<Camera>().CullingMask = 0;
            roots.Add(floorCam);
            roots.Add(IconCanvas(outfit));
            return roots;
        }

        static SceneObject Girl(int outfit, Vector3 at, float yaw, bool floor = true)
        {
            var proto = Resources.Load<SceneObject>("Entities/Role/Girl");
            var girl = SceneObject.Instantiate(proto);
            girl.Transform.Position = at;
            girl.Transform.EulerAngles = new Vector3(0, yaw, 0);
            girl.GetComponentInChildren<RoleAni>()?.OnChangeSki(outfit);
            if (!floor) return girl;
            var disc = PrimitiveMesh.CreateObject(PrimitiveType.Cylinder, "Floor", new Color(0.93f, 0.8f, 0.85f));
            disc.Transform.SetParent(girl.Transform, false);
            disc.Transform.LocalPosition = new Vector3(0, -0.02f, 0);
            disc.Transform.LocalScale = new Vector3(0.9f, 0.02f, 0.9f);
            return girl;
        }

        static SceneObject CameraAt(string name, Vector3 pos, Vector3 look, float fov, Color bg, Rect rect, int depth)
        {
            var obj = new SceneObject(name);
            var cam = obj.AddComponent<Camera>();
            cam.BackgroundColor = bg;
            cam.FieldOfView = fov;
            cam.Rect = rect;
            cam.Depth = depth;
            cam.NearClipPlane = 0.1f;
            obj.Transform.Position = pos;
            obj.Transform.LookAt(look);
            return obj;
        }

        /// <summary>The wardrobe icon of the outfit in the lower right quarter, with its key under it.</summary>
        static SceneObject IconCanvas(int outfit)
        {
            var root = new SceneObject("Canvas");
            root.AddComponent<Canvas>();
            var row = SkinTemplate.Tem(outfit);
            var iconObj = new SceneObject("Icon");
            iconObj.Transform.SetParent(root.Transform, false);
            var rt = RectTransform.Of(iconObj);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.75f, 0.25f);
            rt.SizeDelta = new Vector2(440, 440);
            var img = iconObj.AddComponent<Image>();
            img.Sprite = row != null ? Resources.Load<Sprite>("UI/Texture/Skin/" + row.icon) : null;

            var label = new SceneObject("Key");
            label.Transform.SetParent(root.Transform, false);
            var lrt = RectTransform.Of(label);
            lrt.AnchorMin = lrt.AnchorMax = new Vector2(0.75f, 0.06f);
            lrt.SizeDelta = new Vector2(500, 60);
            var text = label.AddComponent<Text>();
            text.Value = row != null ? $"{row.key}  {row.icon}" : $"{outfit}?";
            text.FontSize = 56;
            text.Alignment = Align.MiddleCenter;
            text.Color = new Color(0.35f, 0.25f, 0.4f);
            return root;
        }

        static Color? ParseColor(string hex)
        {
            if (string.IsNullOrEmpty(hex) || hex.Length != 7 || hex[0] != '#') return null;
            if (!int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return null;
            return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        }
    }
}

/*
 * Demonstrates camera tweens, window handling and a recycled grid in one scene. Build sets up the
 * stage and adds a Driver, which on its first frame starts the endless camera tour, opens the
 * window and schedules its closing and reopening. FrameworkSampleView wires its grid and button
 * once in OnWake, and Init runs for each opening to refresh the title and the list. The grid calls
 * FillCell whenever a cell needs content.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace Samples
{
    /// <summary>
    /// The framework sample ("--scene sample-framework"): the camera glides through three points over a
    /// small set, a window with a scrolling recycled-cell grid opens, closes at 1.5 s and opens again at
    /// 2 s (reused, its title counting the openings). Its close button closes it.
    /// </summary>
    public static class FrameworkSample
    {
        /// <summary>
        /// Seconds counted from the driver's first frame. ReopenAt must stay the larger, or the
        /// second opening would come before the close.
        /// </summary>
        public const float CloseAt = 1.5f, ReopenAt = 2f;

        public static List<SceneObject> Build()
        {
            // The window is drawn by this overlay handler, on top of the scene's own drawing.
            Desktop.Shell.DrawScene += Desktop.UI.UiDrawer.DrawOverlay;
            var roots = new List<SceneObject>();

            var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            var cam = camObj.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.84f, 0.9f, 0.98f);
            cam.FieldOfView = 50f;
            camObj.Transform.Position = new Vector3(0, 5f, -10f);
            camObj.Transform.EulerAngles = new Vector3(20, 0, 0);
            camObj.AddComponent<CameraController>();
            roots.Add(camObj);

            var lightObj = new SceneObject("Light");
            var light = lightObj.AddComponent<Light>();
            light.Intensity = 0.9f;
            lightObj.Transform.EulerAngles = new Vector3(50, 30, 0);
            RenderSettings.AmbientColor = new Color(0.45f, 0.45f, 0.5f);
            roots.Add(lightObj);

            roots.Add(PrimitiveMesh.CreateObject(PrimitiveType.Plane, "Floor", new Color(0.8f, 0.85f, 0.75f)));
            void Put(PrimitiveType type, string name, Vector3 pos, Color color)
            {
                var o = PrimitiveMesh.CreateObject(type, name, color);
                o.Transform.Position = pos;
                roots.Add(o);
            }
            Put(PrimitiveType.Cube, "Cube", new Vector3(-2.5f, 0.5f, 1f), new Color(0.95f, 0.55f, 0.55f));
            Put(PrimitiveType.Sphere, "Sphere", new Vector3(0, 0.5f, 2.5f), new Color(0.55f, 0.7f, 0.95f));
            Put(PrimitiveType.Cylinder, "Cylinder", new Vector3(2.5f, 1f, 1f), new Color(0.98f, 0.85f, 0.45f));

            var driver = new SceneObject("FrameworkSample");
            driver.AddComponent<Driver>();
            roots.Add(driver);
            return roots;
        }

        /// <summary>Runs the sample's timeline.</summary>
        public sealed class Driver : Behaviour
        {
            /// <summary>
            /// The last point repeats the pose Build gives the camera, so the first round ends
            /// where it began and later rounds start from there.
            /// </summary>
            static readonly List<CameraPoint> Tour = new List<CameraPoint>
            {
                new CameraPoint(new Vector3(-6f, 4f, -7f), new Vector3(22, 40, 0), 50f, 1.2f),
                new CameraPoint(new Vector3(6f, 3f, -7f), new Vector3(15, -40, 0), 50f, 1.2f),
                new CameraPoint(new Vector3(0, 5f, -10f), new Vector3(20, 0, 0), 50f, 1.2f),
            };

            protected override void OnFirstFrame()
            {
                Move();
                UiHandle.OpenWindow<FrameworkSampleView>(-1);
                After(CloseAt, UiHandle.CloseWindow<FrameworkSampleView>);
                After(ReopenAt, () => UiHandle.OpenWindow<FrameworkSampleView>(-1));
            }

            // The tour repeats from wherever the camera is when the last one ends.
            static void Move() => CameraController.CameraTween(Tour, Move);
        }
    }

    /// <summary>
    /// The fields are not assigned here, so the view checks each one for null before using it.
    /// </summary>
    public sealed class FrameworkSampleViewNode : Node
    {
        public Text title_Text;
        public Image close_Image;

        public FrameworkSampleViewNode(Transform root) : base(root) { }
    }

    /// <summary>The sample window: a title that counts openings, a 60-cell grid and a close button.</summary>
    public sealed class FrameworkSampleView : BaseView
    {
        public const int CellCount = 60;

        static readonly Color[] Palette =
        {
            new Color(0.98f, 0.75f, 0.7f), new Color(0.75f, 0.88f, 0.98f), new Color(0.8f, 0.95f, 0.78f),
            new Color(0.99f, 0.9f, 0.65f), new Color(0.88f, 0.8f, 0.98f),
        };

        FrameworkSampleViewNode node;
        LoopLayoutGrid grid;
        /// <summary>
        /// Counts Init calls. It lives in the view, so it goes past 1 because the closed window is
        /// reused and not built anew.
        /// </summary>
        int openings;

        protected override void OnWake()
        {
            node = new FrameworkSampleViewNode(Transform);
            // If the path is missing, grid stays null and the window still opens with its title
            // but no list.
            grid = Transform.Find("Scroll/Viewport/Content")?.SceneObject.GetComponent<LoopLayoutGrid>();
            // Hooked up here and not in Init, since Init runs again on a reused window and would
            // add another click handler each time.
            if (grid != null) grid.onRefreshCellCall = FillCell;
            if (node.close_Image != null)
                EventHandle.Add<EventHandle.Click>(node.close_Image.Transform, _ => UiHandle.CloseWindow<FrameworkSampleView>());
        }

        public override void Init(object[] args)
        {
            openings++;
            if (node.title_Text != null)
                node.title_Text.Value = openings == 1 ? "Window opened once" : $"Window opened {openings} times";
            if (grid == null) return;
            // The order matters: the count and a finished layout have to be in place before Reset
            // fills the grid, and the glide needs the filled grid. The first opening glides to
            // cell 40, later ones to cell 0.
            grid.totalCount = CellCount;
            UiSystem.LayoutNow(SceneObject);
            grid.Reset();
            // Glide down the list so the recycling shows.
            grid.GoToCell(openings == 1 ? 40 : 0, 1f);
        }

        /// <summary>
        /// Cells are recycled, so both colour and number are written on each call, or a cell would
        /// show its former item. The five colours repeat: index 7 takes Palette[2].
        /// </summary>
        static void FillCell(int index, Transform cell, int slot)
        {
            var image = cell.SceneObject.GetComponent<Image>();
            if (image != null) image.Color = Palette[index % Palette.Length];
            var label = cell.Find("Label")?.SceneObject.GetComponent<Text>();
            if (label != null) label.Value = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

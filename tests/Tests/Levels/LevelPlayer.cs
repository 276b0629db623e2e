using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;
using TheGame;

namespace Tests.Levels
{
    /// <summary>
    /// Plays the built levels and the delivery note on the headless host the way a player does: foods
    /// dragged on screen, answers and buttons tapped, the note signed by a drag across it.
    /// </summary>
    public sealed partial class LevelPlayer
    {
        readonly HeadlessHost host;

        public LevelPlayer(HeadlessHost host) => this.host = host;

        public static Camera Cam => Camera.Main;

        public static Vector2 ScreenOf(Vector3 world) => ScreenOf(Cam, world);

        public static Vector2 ScreenOf(Camera camera, Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        static readonly float[] Across = { 0.5f, 0.25f, 0.75f, 0.1f, 0.9f };

        /// <summary>
        /// Where a tap through the camera reaches the object with a collider: its middle when nothing lies in
        /// front of it, else the first point over the top of its collider that the pointer ray reaches (a
        /// thrown good may lie on part of a button, as a player would tap around it). Null when every
        /// point is covered.
        /// </summary>
        public static Vector2? Reachable(Camera camera, Transform target)
        {
            var box = target.SceneObject.GetComponent<Collider>().Bounds;
            foreach (float u in Across)
                foreach (float v in Across)
                {
                    var world = new Vector3(box.Min.X + box.Size.X * u, box.Max.Y, box.Min.Z + box.Size.Z * v);
                    var s = ScreenOf(camera, world);
                    var hit = EventSystem.Raycast(s);
                    if (hit.Object != null && hit.Object.Transform.IsChildOf(target)) return s;
                }
            return null;
        }

        public static bool EndViewOpen()
        {
            var end = UiHandle.GetWindow<EndView>();
            return end != null && EngineObject.IsAlive(end) && end.SceneObject.ActiveInHierarchy;
        }

        // ---- guessing level ----

        /// <summary>Where a player grabs a food: the middle of its box.</summary>
        public static Vector3 MiddleOf(Transform food) => food.SceneObject.GetComponent<BoxCollider>().Bounds.Center;

        public static Transform Food(Guess g, int i) => g.itemCon.GetChild(i);

        /// <summary>Waits until both foods have slid in.</summary>
        public void WaitForFoods(Guess g)
        {
            Assert.True(host.RunUntil(() => g.itemCon.ChildCount == 2 && !Tweens.IsTweening(Food(g, 0)) && !Tweens.IsTweening(Food(g, 1)), 4f),
                "the foods did not arrive");
        }

        /// <summary>Drags a food from where it lies to the plate's drop point on screen.</summary>
        public void DragOntoPlate(Guess g, Transform food)
        {
            var from = ScreenOf(MiddleOf(food));
            var to = ScreenOf(g.targetPoint.Position + (MiddleOf(food) - food.Position));
            host.Drag(from, to, 12);
        }

        /// <summary>A started guessing level (every row of the kind has one turn): the first food onto the plate, on to the level-won window.</summary>
        public void PlayGuess(Guess g)
        {
            WaitForFoods(g);
            DragOntoPlate(g, Food(g, 0));
            Assert.True(g.isOver, "the food did not land on the plate");
            Assert.True(host.RunUntil(EndViewOpen, 30f), "the level-won window did not open");
        }

        // ---- placing level ----

        static PlaceMainView PlaceView => UiHandle.GetWindow<PlaceMainView>();

        static bool Shown(Transform t) => t != null && t.SceneObject.ActiveInHierarchy;

        /// <summary>Runs until the placing window asks the question and its buttons are up.</summary>
        public void RunToQuestion()
        {
            Assert.True(host.RunUntil(() => PlaceView != null && Shown(PlaceView.btns), 14f), "the buttons never came");
            host.RunSeconds(0.5f);
        }

        public void Answer(bool yes) => Assert.True(host.Tap("PlaceMainView/btns/" + (yes ? "Yes" : "No")), "the button could not be tapped");

        /// <summary>A started placing level (every row of the kind has one turn): answered Yes, on to the level-won window.</summary>
        public void PlayPlace()
        {
            RunToQuestion();
            Answer(true);
            Assert.True(host.RunUntil(EndViewOpen, 30f), "the level-won window did not open");
        }

        // ---- delivery note ----

        /// <summary>The screen point of a place on the note, in texture coordinates (0..1 across, 0..1 up).</summary>
        public static Vector2 OnNote(Express e, float u, float v)
        {
            var mesh = e.inkCanvas.GetComponent<MeshFilter>().SharedMesh;
            var b = mesh.Bounds;
            var local = new Vector3(b.Min.X + (b.Max.X - b.Min.X) * u, b.Min.Y + (b.Max.Y - b.Min.Y) * v, 0f);
            var world = Vector3.Transform(local, e.inkCanvas.Transform.LocalToWorld);
            return ScreenOf(e.mainCamera, world);
        }

        /// <summary>Signs the note with one stroke across its lower half.</summary>
        public void Sign(Express e) => host.Drag(OnNote(e, 0.3f, 0.4f), OnNote(e, 0.8f, 0.45f), 12);
    }
}

/*
 * Checks camera moves made by CameraController by running the engine frame by frame and reading
 * back the transform and the controller's static state. The constructor builds one camera object
 * per test; a test then starts a move through the static CameraTween, pumps frames with Frames or
 * RunUntil, and compares positions, angles and callback counts. Moves advance only while frames
 * are pumped, so what a test asserts before the first Frames call is what CameraTween did
 * synchronously.
 */
using System.Numerics;
using Engine;
using MiniFramework;

namespace Tests.Framework
{
    public class CameraMoveTests : FrameworkAssetTest
    {
        readonly CameraController ctrl;

        public CameraMoveTests()
        {
            // Runs before any test can start a tween.
            Tweens.EnsureRegistered();
            var cam = new SceneObject("Main Camera");
            cam.AddComponent<Camera>();
            // As the last controller added, this is the one the static CameraTween calls drive.
            ctrl = cam.AddComponent<CameraController>();
        }

        /// <summary>
        /// Signed turn in degrees from one angle to another, folded into -180 to 180. The remainder
        /// keeps the sign of the difference, so one correction either way is enough: 350 to 10
        /// gives -340, then 20.
        /// </summary>
        static float Signed(float from, float to)
        {
            float d = (to - from) % 360f;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            return d;
        }

        /// <summary>
        /// Pumps frames until the condition holds or the limit is hit, so a move that never ends
        /// fails the test instead of hanging it. The condition is read again at the end, so
        /// completion on the last allowed frame still counts.
        /// </summary>
        static bool RunUntil(Func<bool> done, int maxFrames = 600)
        {
            for (int i = 0; i < maxFrames && !done(); i++) Frames();
            return done();
        }

        [Theory]
        [InlineData(0f, 350f, -10f)]
        [InlineData(10f, 350f, -20f)]
        [InlineData(350f, 10f, 20f)]
        [InlineData(0f, 90f, 90f)]
        [InlineData(270f, 0f, 90f)]
        public void Each_axis_turns_the_short_way(float startYaw, float targetYaw, float turn)
        {
            // The start angle must be in place before the move begins, since every sample is
            // measured from it.
            ctrl.Transform.EulerAngles = new Vector3(0, startYaw, 0);
            var seen = new List<float>();
            bool done = false;
            CameraController.CameraTween(new CameraPoint(Vector3.Zero, new Vector3(0, targetYaw, 0), 60f, 0.3f),
                () => done = true, () => seen.Add(Signed(startYaw, ctrl.Transform.EulerAngles.Y)));
            Assert.True(RunUntil(() => done));

            Assert.NotEmpty(seen);
            // All samples must lie between no turn and the full turn. For 0 to 350 that is -10.01
            // to 0.01, so going the long way through 90 would fall outside.
            float lo = Math.Min(0, turn) - 0.01f, hi = Math.Max(0, turn) + 0.01f;
            Assert.All(seen, d => Assert.InRange(d, lo, hi));
            Assert.Equal(turn, seen[^1], 2);
        }

        [Fact]
        public void Three_points_are_reached_in_order_with_one_completion_and_a_step_call_every_frame()
        {
            var points = new List<CameraPoint>
            {
                new CameraPoint(new Vector3(1, 0, 0), Vector3.Zero, 60f, 0.1f),
                new CameraPoint(new Vector3(1, 2, 0), Vector3.Zero, 60f, 0.1f),
                new CameraPoint(new Vector3(1, 2, 3), Vector3.Zero, 60f, 0.1f),
            };
            var reached = new List<int>();
            int completions = 0, updates = 0, frames = 0;
            CameraController.CameraTween(points, () => completions++, () =>
            {
                updates++;
                // Notes each point the first time the camera is on it. Each point differs from the
                // one before on a single axis, so no later point is touched early.
                for (int i = 0; i < points.Count; i++)
                    if (Vector3.Distance(ctrl.Transform.Position, points[i].p) < 1e-4f && !reached.Contains(i)) reached.Add(i);
            });
            Assert.True(CameraController.isPlayMoveTween);
            while (completions == 0 && frames < 120) { Frames(); frames++; }
            // Ten spare frames would expose a second completion. They are not added to frames, so
            // step calls continuing after the end could also break the upper bound on updates.
            Frames(10);

            Assert.Equal(1, completions);
            Assert.Equal(new[] { 0, 1, 2 }, reached);
            Assert.False(CameraController.isPlayMoveTween);
            // The index ends one past the last point, equal to the number of points.
            Assert.Equal(3, CameraController.index);
            // Six frames a step at 60 fps, each with its step call.
            Assert.InRange(updates, 18, frames);
            Assert.Equal(points[2].p, ctrl.Transform.Position);
        }

        [Fact]
        public void A_tenth_of_a_second_point_completes_after_about_six_frames()
        {
            bool done = false;
            CameraController.CameraTween(new CameraPoint(Vector3.One, Vector3.Zero, 60f, 0.1f), () => done = true);
            int frames = 0;
            while (!done && frames < 60) { Frames(); frames++; }
            // 0.1 s at 60 frames a second is 6 frames; one more is tolerated.
            Assert.InRange(frames, 6, 7);
        }

        [Theory]
        [InlineData(3)]    // in the middle of the first step
        [InlineData(6)]    // right as the first step ends
        [InlineData(9)]    // in the middle of the second step
        public void A_move_whose_camera_dies_still_completes_once(int framesBeforeDeath)
        {
            int calls = 0;
            var points = new List<CameraPoint>
            {
                new CameraPoint(Vector3.One, Vector3.Zero, 60f, 0.1f),
                new CameraPoint(Vector3.UnitZ, Vector3.Zero, 60f, 0.1f),
            };
            CameraController.CameraTween(points, () => calls++);
            Frames(framesBeforeDeath);
            SceneObject.Destroy(ctrl.SceneObject);
            // At most 9 of the 12 frames of the move remain, so 30 is ample for a late or repeated
            // completion to show.
            Frames(30);
            Assert.Equal(1, calls);
            Assert.False(CameraController.isPlayMoveTween);
        }

        [Fact]
        public void An_empty_or_absent_list_completes_at_once()
        {
            int calls = 0;
            CameraController.CameraTween(new List<CameraPoint>(), () => calls++);
            // The cast selects the list overload, as CameraTween also takes a single point. No
            // frame is pumped before the assertions, so both completions must come from inside the
            // calls.
            CameraController.CameraTween((List<CameraPoint>)null, () => calls++);
            Assert.Equal(2, calls);
            Assert.False(CameraController.isPlayMoveTween);
        }

        [Fact]
        public void The_look_at_point_follows_the_view_axis_onto_the_plane_x_zero()
        {
            bool done = false;
            // Looking along -X from x = 5.
            CameraController.CameraTween(new CameraPoint(new Vector3(5, 1, 2), new Vector3(0, 270, 0), 60f, 0.1f), () => done = true);
            Assert.True(RunUntil(() => done));
            // With a level view along -X from (5, 1, 2), the axis meets x = 0 at (0, 1, 2).
            var p = ctrl.towardPos;
            Assert.Equal(0f, p.X, 3);
            Assert.Equal(1f, p.Y, 3);
            Assert.Equal(2f, p.Z, 3);

            // Setting the point shifts the camera by the same offset: one unit in z takes it from
            // (5, 1, 2) to (5, 1, 3).
            ctrl.towardPos = p + new Vector3(0, 0, 1);
            Assert.Equal(new Vector3(5, 1, 3), ctrl.Transform.LocalPosition);
        }

        [Fact]
        public void The_view_value_is_carried_and_not_applied_and_remove_stops_the_step()
        {
            var cam = ctrl.mycamera;
            float fov = cam.FieldOfView;
            CameraController.CameraTween(new CameraPoint(new Vector3(0, 0, 10), Vector3.Zero, 20f, 1f), null);
            // Ten frames are about a sixth of the one-second move, so it is still under way when
            // it is removed.
            Frames(10);
            Assert.Equal(fov, cam.FieldOfView);
            ctrl.RemoveTween();
            var at = ctrl.Transform.Position;
            Frames(10);
            Assert.Equal(at, ctrl.Transform.Position);
            Assert.False(CameraController.isPlayMoveTween);
        }

        [Fact]
        public void The_last_woken_controller_is_current_until_another_is_named()
        {
            var other = new SceneObject("Other");
            other.AddComponent<Camera>();
            var second = other.AddComponent<CameraController>();
            Assert.Same(second, CameraController.Instanse);
            CameraController.ResetToTrs(ctrl.Transform);
            Assert.Same(ctrl, CameraController.Instanse);
            // A transform without a controller leaves the current one in place.
            CameraController.ResetToTrs(new SceneObject("Plain").Transform);
            Assert.Same(ctrl, CameraController.Instanse);
        }
    }
}

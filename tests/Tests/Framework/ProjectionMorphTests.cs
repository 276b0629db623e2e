/*
 * Tests the animated switch of a camera between perspective and orthographic projection. The
 * constructor builds a camera with the morph component, runs one frame, and then computes the two
 * end matrices from the camera's own aspect and clip planes. The tests start a morph with Change,
 * advance time with Frames and read the camera's mode flag, override flag and matrix. One frame
 * lasts 1/60 s, so a duration in seconds times 60 is the frame in which the morph ends.
 */
using System.Numerics;
using Engine;
using MiniFramework;
using TheGame;

namespace Tests.Framework
{
    public class ProjectionMorphTests : FrameworkAssetTest
    {
        readonly Camera cam;
        readonly viewchange morph;
        readonly Matrix4x4 pers, ortho;

        public ProjectionMorphTests()
        {
            var obj = new SceneObject("House Camera");
            cam = obj.AddComponent<Camera>();
            cam.FieldOfView = 50f;
            cam.OrthographicSize = 4f;
            obj.AddComponent<CameraController>();
            morph = obj.AddComponent<viewchange>();
            Frames();
            pers = Camera.PerspectiveMatrix(50f, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane);
            ortho = Camera.OrthographicMatrix(4f, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane);
        }

        [Fact]
        public void The_camera_switches_mode_in_the_first_frame_that_reaches_the_duration()
        {
            Assert.Same(morph, viewchange.Instance);
            Assert.Same(cam, morph.myCamera);
            morph.Change(0.85f);
            // 0.85 s is 51 frames. After 50 only 0.833 s have passed, so the override matrix is
            // still in use and the mode flag is unchanged.
            Frames(50);
            Assert.False(cam.Orthographic);
            Assert.True(cam.HasProjectionOverride);
            Frames();
            Assert.True(cam.Orthographic);
            Assert.False(cam.HasProjectionOverride);
            Assert.False(morph.IsChanging);
        }

        [Fact]
        public void A_request_during_a_morph_is_dropped_and_the_running_one_keeps_its_duration()
        {
            morph.Change(0.5f);
            Frames(10);
            morph.Change(2f);
            // 10 + 20 frames complete the first request's 0.5 s; the 2 s of the second would have
            // needed 120.
            Frames(20);
            Assert.True(cam.Orthographic);
            Assert.False(morph.IsChanging);
            // Nothing was left pending: the camera stays orthographic.
            Frames(150);
            Assert.True(cam.Orthographic);
            Assert.False(morph.ChangeProjection);
        }

        [Theory]
        // From perspective the matrix moves by the square root of the fraction; back from orthographic, linearly.
        [InlineData(false, 15, 60, 0.5f)]
        [InlineData(false, 30, 60, 0.70710677f)]
        [InlineData(true, 15, 60, 0.25f)]
        [InlineData(true, 45, 60, 0.75f)]
        public void The_matrix_follows_its_curve(bool fromOrtho, int frames, int total, float expected)
        {
            if (fromOrtho)
            {
                morph.Change(0.2f);
                // The 0.2 s morph needs 12 frames, so the measured one starts from a settled
                // orthographic camera.
                Frames(20);
                Assert.True(cam.Orthographic);
            }
            morph.Change(total / 60f);
            Frames(frames);
            var (a, b) = fromOrtho ? (ortho, pers) : (pers, ortho);
            var want = Matrix4x4.Lerp(a, b, expected);
            var got = cam.ProjectionMatrix;
            // During a morph the flag still shows the starting mode; only the matrix moves.
            Assert.Equal(fromOrtho, cam.Orthographic);
            Assert.Equal(want.M11, got.M11, 4);
            Assert.Equal(want.M33, got.M33, 4);
            Assert.Equal(want.M34, got.M34, 4);
            Assert.Equal(want.M43, got.M43, 4);
        }

        [Fact]
        public void A_morph_ends_in_the_mode_it_was_started_for_even_if_the_flag_was_flipped_meanwhile()
        {
            morph.Change(0.5f);
            Frames(10);
            // Someone changes the camera's settings while it morphs.
            cam.Orthographic = true;
            // 35 frames in all pass the 30 of the morph. An ending that merely toggled the flag
            // would turn the true set above back to false.
            Frames(25);
            Assert.False(morph.IsChanging);
            Assert.True(cam.Orthographic);
            Assert.False(cam.HasProjectionOverride);
        }

        [Fact]
        public void Back_to_back_requests_go_there_and_back()
        {
            morph.Change(0.3f);
            Frames(20);
            Assert.True(cam.Orthographic);
            morph.Change(0.3f);
            // 0.3 s is 18 frames, so 20 finish each morph before the next request, which would
            // otherwise be dropped.
            Frames(20);
            Assert.False(cam.Orthographic);
            Assert.Equal(pers.M11, cam.ProjectionMatrix.M11, 4);
        }
    }
}

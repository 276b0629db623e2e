/*
 * Checks the sculpting tool by feeding held buttons and keys to the engine's input, stepping the
 * host and reading the ground mesh back. The constructor builds the fixture scene and steps once,
 * so every test starts with a running tool. Most tests compare vertices before and after the
 * steps, and the centre vertex serves as the gauge of height.
 */
using System.Numerics;
using Engine;
using Samples;
using TheGame;

namespace Tests.Levels
{
    /// <summary>The sculpting tool in its fixture scene, driven by the engine's input a frame at a time.</summary>
    public class MeshToolTests : IDisposable
    {
        // The brush centre moves by power / (2π radius²) a frame: 2 / (2π × 2.25).
        const float Step = 0.14147f;
        /// <summary>
        /// Row-major index of the middle vertex in a grid with Segments + 1 vertices a row: 4
        /// segments would give 2 * 5 + 2 = 12, the middle of 25.
        /// </summary>
        const int Centre = MeshToolScene.Segments / 2 * (MeshToolScene.Segments + 1) + MeshToolScene.Segments / 2;

        readonly HeadlessHost host = new HeadlessHost();
        readonly MeshTool tool;
        readonly MeshFilter ground;

        public MeshToolTests()
        {
            var roots = MeshToolScene.Build();
            // The scene has several roots, and the tool is taken from the first one that carries
            // it.
            tool = roots.Select(r => r.GetComponent<MeshTool>()).First(t => t != null);
            ground = tool.m_Filters[0];
            host.Step();
        }

        public void Dispose() => host.Dispose();

        float CentreHeight => ground.SharedMesh.Vertices[Centre].Y;

        [Theory]
        [InlineData("", 0f)]
        [InlineData("left", 1f)]
        [InlineData("space", 1f)]
        [InlineData("right", -1f)]
        [InlineData("shift space", -1f)]
        [InlineData("shift", 0f)]
        [InlineData("left right", 1f)]          // pushing wins
        [InlineData("left shift space", 1f)]    // the primary button pushes whatever the keys say
        public void Each_frame_pushes_or_pulls_by_what_is_held(string held, float direction)
        {
            // The vertex starts at the origin, so its height after one step is the whole push.
            Assert.Equal(Vector3.Zero, ground.SharedMesh.Vertices[Centre]);
            // Dropping empty entries turns the "" case into nothing held.
            var set = held.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Input.Feed(new Vector2(10, 10), set.Contains("left"));
            Input.FeedSecondary(set.Contains("right"));
            Input.FeedKey(Key.Space, set.Contains("space"));
            Input.FeedKey(Key.LeftShift, set.Contains("shift"));
            host.Step();
            Assert.Equal(Step * direction, CentreHeight, 4);
        }

        [Fact]
        public void The_pointer_is_locked_to_the_centre_while_the_tool_lives()
        {
            Assert.True(Input.PointerLocked);
            Input.Feed(new Vector2(5, 5), false);
            host.Step();
            // The pointer was fed (5, 5), yet it reads as the screen's centre.
            Assert.Equal(new Vector2(270, 480), Input.PointerPosition);
            SceneObject.Destroy(tool);
            host.Step();
            Assert.False(Input.PointerLocked);
        }

        [Fact]
        public void The_collision_mesh_follows_so_the_next_ray_hits_the_raised_ground()
        {
            Input.FeedKey(Key.Space, true);
            host.Step(10);
            // Ten frames must give more than 5 * 0.14147, about 0.71; the bound is loose because
            // the ray's hit point shifts as the hill grows.
            Assert.True(CentreHeight > 5 * Step, "the hill did not grow: " + CentreHeight);
            // The ray now meets the hill: nearer the camera and above the flat ground.
            Assert.True(tool.m_HitInfo.Point.Y > 0.5f, "the ray still meets the flat ground: " + tool.m_HitInfo.Point);
        }

        [Theory]
        [InlineData(MeshTool.ExtrudeMethod.Vertical)]
        [InlineData(MeshTool.ExtrudeMethod.MeshNormal)]
        public void The_push_goes_up_or_along_the_surface_normal(MeshTool.ExtrudeMethod method)
        {
            // A tilt of 20 degrees separates the two methods: the dot of normal and up is about
            // 0.94, well under the 0.999 demanded below.
            ground.Transform.EulerAngles = new Vector3(-20f, 0f, 0f);
            tool.m_Method = method;
            host.Step();
            var normal = tool.m_HitInfo.Normal;
            Assert.True(normal.Z < -0.2f, "the tilted ground faces the camera: " + normal);
            var before = ground.SharedMesh.Vertices;
            Input.FeedKey(Key.Space, true);
            host.Step();
            var after = ground.SharedMesh.Vertices;
            // The vertex that moved farthest gives a direction that is not lost in rounding.
            int moved = Enumerable.Range(0, after.Length).OrderByDescending(i => (after[i] - before[i]).Length()).First();
            var d = Vector3.Normalize(after[moved] - before[moved]);
            var expected = method == MeshTool.ExtrudeMethod.Vertical ? Vector3.UnitY : normal;
            Assert.True(Vector3.Dot(d, expected) > 0.999f, $"moved along {d}, expected {expected}");
        }

        [Fact]
        public void Without_a_hit_or_without_meshes_nothing_changes()
        {
            var before = ground.SharedMesh.Vertices;
            tool.Transform.EulerAngles = new Vector3(-80f, 0f, 0f);   // at the sky
            Input.FeedKey(Key.Space, true);
            host.Step(3);
            Assert.Equal(before, ground.SharedMesh.Vertices);

            // Aiming at the ground again leaves the empty mesh list as the reason nothing changes.
            tool.Transform.LookAt(Vector3.Zero);
            tool.m_Filters.Clear();
            host.Step(3);
            Assert.Equal(before, ground.SharedMesh.Vertices);
        }
    }
}

using System.Numerics;
using Engine;
using TheGame;

namespace Tests.Levels
{
    /// <summary>
    /// The developer texture probe on a small fixture: a camera looking along +Z at an 8 x 8 textured
    /// quad 5 units away, a probe with a 3 x 3 brush, the pointer held on the quad.
    /// </summary>
    public sealed class TuseTests : IDisposable
    {
        const int Size = 8;
        readonly HeadlessHost host = new HeadlessHost();
        readonly List<(LogLevel level, string text)> logged = new List<(LogLevel, string)>();
        readonly Action<LogLevel, string> sink;
        readonly Camera camera;
        readonly Tuse probe;

        public TuseTests()
        {
            sink = (l, t) => { lock (logged) logged.Add((l, t)); };
            Log.AddSink(sink);
            var cam = new SceneObject("Camera");
            camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 60f;
            probe = new SceneObject("Probe").AddComponent<Tuse>();
            probe.m_camera = camera;
            probe.brush = new Texture2D(3, 3);
        }

        public void Dispose()
        {
            Log.RemoveSink(sink);
            host.Dispose();
        }

        /// <summary>A 2 x 2 quad facing the camera, uv (0, 0) at its lower left and (1, 1) at its upper right.</summary>
        static Mesh UvQuad()
        {
            var m = new Mesh("uv quad")
            {
                Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
                Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            };
            m.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
            return m;
        }

        static Texture2D Checker()
        {
            var t = new Texture2D(Size, Size);
            var px = t.Pixels;
            for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
            return t;
        }

        /// <summary>The target quad at distance along +Z, drawn by a mesh or a skinned renderer with the given main texture.</summary>
        static SceneObject Target(float distance, EngineObject texture, bool skinned = false)
        {
            var o = new SceneObject("Target");
            o.Transform.Position = new Vector3(0, 0, distance);
            var mesh = UvQuad();
            var material = new Material(ShaderNames.Unlit);
            if (texture != null) material.SetTexture(Material.MainTexture, texture);
            if (skinned)
            {
                var r = o.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = mesh;
                r.SharedMaterial = material;
            }
            else
            {
                o.AddComponent<MeshFilter>().SharedMesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
            o.AddComponent<MeshCollider>().Mesh = mesh;
            return o;
        }

        /// <summary>Holds the pointer on the screen point of a world point for one frame.</summary>
        List<string> HoldOn(Vector3 world, bool held = true)
        {
            host.Step();
            var s = camera.WorldToScreenPoint(world);
            lock (logged) logged.Clear();
            if (held) host.PointerDown(s.X, s.Y);
            else host.PointerMove(s.X, s.Y);
            host.Step();
            host.PointerUp(s.X, s.Y);
            lock (logged) return logged.Select(l => l.text).ToList();
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_held_pointer_logs_the_brush_corner_and_every_covered_pixel_and_changes_none(bool skinned)
        {
            var texture = Checker();
            var before = (byte[])texture.Pixels.Clone();
            int version = texture.Version;
            Target(5f, texture, skinned);
            // uv (0.7, 0.7) is pixel (5.6, 5.6); the 3 x 3 brush starts one pixel down and left.
            var lines = HoldOn(new Vector3(0.4f, 0.4f, 5f));
            Assert.Equal("(4.6, 4.6)", lines[0]);
            var expected = new List<string>();
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    expected.Add((4 + i) + Tuse.Separator + "4" + j);
            Assert.Equal(expected, lines.Skip(1));
            Assert.Equal(before, texture.Pixels);
            Assert.Equal(version + 1, texture.Version);
        }

        [Fact]
        public void Brush_pixels_outside_the_texture_are_skipped()
        {
            Target(5f, Checker());
            // Near the upper right corner: pixel (7.6, 7.6), the brush from (6.6, 6.6); only x, y of 6 and 7 lie inside.
            var lines = HoldOn(new Vector3(0.9f, 0.9f, 5f));
            Assert.Equal("(6.6, 6.6)", lines[0]);
            Assert.Equal(new[] { "6 :::: 60", "6 :::: 61", "7 :::: 60", "7 :::: 61" }, lines.Skip(1));
        }

        [Fact]
        public void Nothing_happens_without_a_press_beyond_100_units_or_without_a_2D_main_texture()
        {
            var texture = Checker();
            int version = texture.Version;
            var near = Target(5f, texture);
            Assert.Empty(HoldOn(new Vector3(0.2f, 0.2f, 5f), held: false));
            Assert.Equal(version, texture.Version);
            SceneObject.DestroyImmediate(near);

            foreach (var (distance, main) in new (float, EngineObject)[] { (101f, Checker()), (5f, null), (5f, new RenderTexture(Size, Size)) })
            {
                var target = Target(distance, main);
                var lines = HoldOn(new Vector3(0.2f, 0.2f, distance));
                Assert.True(lines.Count == 0, $"at {distance} with {main?.GetType().Name ?? "no texture"}: {string.Join(" | ", lines)}");
                SceneObject.DestroyImmediate(target);
            }
        }
    }
}

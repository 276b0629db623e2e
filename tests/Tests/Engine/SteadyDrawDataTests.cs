/*
 * Checks the values that per-frame drawing code reads and, for most of them, that reading them
 * again allocates nothing. The allocation tests share one pattern: run the work once or more so
 * buffers reach their size, note GC.GetAllocatedBytesForCurrentThread, repeat the work, and
 * require a difference of zero. That counter covers the current thread only, and the measured
 * loops hold no assertions, whose messages could allocate. Small helpers build gradient keys and
 * filled images and measure the area of a mesh.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace EngineTests
{
    /// <summary>
    /// What the drawers read every frame (gradients per particle, 3D text lines, line strips, filled
    /// images, label text bytes): the right values, and no garbage once warm.
    /// </summary>
    public class SteadyDrawDataTests : EngineTestBase
    {
        static readonly Color Red = new Color(1, 0, 0, 1), Green = new Color(0, 1, 0, 1), Blue = new Color(0, 0, 1, 1), White = Color.White;

        /// <summary>
        /// Compares each channel with a small tolerance, alpha included, because interpolated
        /// colours may differ in the last bits.
        /// </summary>
        static void Near(Color want, Color got, string what) =>
            Assert.True(MathF.Abs(want.R - got.R) < 1e-4f && MathF.Abs(want.G - got.G) < 1e-4f && MathF.Abs(want.B - got.B) < 1e-4f && MathF.Abs(want.A - got.A) < 1e-4f,
                $"{what}: want {want}, got {got}");

        static GradientKey K(float t, Color c) => new GradientKey(t, c);

        /// <summary>
        /// Keys in and out of order must give the same colour, and times outside the keys take the
        /// nearest end key. With Green and White both at 0.5, time 0.75 lies halfway from White to
        /// Blue, while time 0.5 itself still reads Green, the first of the two. That holds only if
        /// sorting keeps the given order of equal times.
        /// </summary>
        public static TheoryData<string, GradientKey[], float, Color> GradientCases => new()
        {
            { "in order, between", new[] { K(0, Red), K(1, Blue) }, 0.25f, Color.Lerp(Red, Blue, 0.25f) },
            { "out of order, between", new[] { K(1, Blue), K(0, Red) }, 0.25f, Color.Lerp(Red, Blue, 0.25f) },
            { "before the first key", new[] { K(0.5f, Green), K(0.2f, Red) }, 0.1f, Red },
            { "after the last key", new[] { K(0.5f, Green), K(0.2f, Red) }, 0.9f, Green },
            // Keys at one time keep their given order: the later one starts the next stretch.
            { "equal times, in order", new[] { K(0, Red), K(0.5f, Green), K(0.5f, White), K(1, Blue) }, 0.75f, Color.Lerp(White, Blue, 0.5f) },
            { "equal times, out of order", new[] { K(0.5f, Green), K(1, Blue), K(0, Red), K(0.5f, White) }, 0.75f, Color.Lerp(White, Blue, 0.5f) },
            { "equal times, at the time", new[] { K(0.5f, Green), K(1, Blue), K(0, Red), K(0.5f, White) }, 0.5f, Green },
            { "no keys", new GradientKey[0], 0.5f, White },
        };

        [Theory]
        [MemberData(nameof(GradientCases))]
        public void A_gradient_reads_its_keys_in_time_order(string name, GradientKey[] keys, float t, Color want)
        {
            var g = new ColorGradient(keys);
            Near(want, g.Evaluate(t), name);
            // Twice: the reused sort buffer must not carry anything over.
            Near(want, g.Evaluate(t), name + ", again");
        }

        [Fact]
        public void Evaluating_a_gradient_per_particle_allocates_nothing()
        {
            // Both orders are measured, because keys that need sorting must not cost an allocation
            // at each evaluation either.
            var sorted = new ColorGradient(K(0, Red), K(0.5f, Green), K(1, Blue));
            var unsorted = new ColorGradient(K(1, Blue), K(0, Red), K(0.5f, Green));
            // One call each before measuring, so that a buffer made on first use is not counted.
            sorted.Evaluate(0.3f); unsorted.Evaluate(0.3f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) { sorted.Evaluate(i / 200f); unsorted.Evaluate(i / 200f); }
            // The counter is read as an argument, before Assert.Equal runs, so the assertion's own
            // work is not part of the difference.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        [Theory]
        [InlineData(false, ParticleShape.Cone)]
        [InlineData(true, ParticleShape.Cone)]
        [InlineData(false, ParticleShape.Sphere)]
        [InlineData(false, ParticleShape.Hemisphere)]
        [InlineData(false, ParticleShape.Point)]
        public void A_steady_step_of_particles_and_a_trail_allocates_nothing(bool bursts, ParticleShape shape)
        {
            var emitter = new SceneObject("Sparks");
            var ps = emitter.AddComponent<ParticleSystem>();
            ps.Shape = shape;
            ps.EmissionRate = 60;
            if (bursts) ps.Bursts.Add(new ParticleBurst { Time = 0.1f, Count = 3 });
            // A short life lets particles die as fast as new ones appear well within the warm-up,
            // so their buffer stops growing.
            ps.StartLifetime = 0.5f;
            // The keys are given out of order on purpose, so that Appearance also goes through the
            // gradient's sorting.
            ps.ColorOverLifetime = new ColorGradient(K(1, Blue), K(0, Red));
            ps.Play();
            var mover = new SceneObject("Mover");
            var trail = mover.AddComponent<TrailRenderer>();
            trail.Time = 0.25f;
            // Past the first second: the particle buffer, the trail and the gradient's sort buffer have reached their steady size.
            for (int i = 0; i < 90; i++) { mover.Transform.Position = new Vector3(i % 2, 0, 0); Frames(1); }
            // Without live particles the loops below would do nothing and the zero would prove
            // nothing.
            Assert.True(ps.ParticleCount > 0);
            // Reads the appearance once outside the measurement, so the gradient's first
            // evaluation and its sort buffer are already paid for.
            foreach (ref readonly var p in ps.Particles) ps.Appearance(p);
            // The rendering systems' step alone: other systems of the engine have their own tests.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                // Jumping between x = 0 and x = 1 keeps the trail busy in each step: new points
                // come in while old ones expire. A mover at rest would leave that work unmeasured.
                mover.Transform.Position = new Vector3(i % 2, 0, 0);
                RenderingSystems.Step();
                foreach (ref readonly var p in ps.Particles) ps.Appearance(p);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        /// <summary>
        /// "\r\n" counts as one break, a break at the end opens a last empty line, and empty text
        /// is one empty line rather than none.
        /// </summary>
        [Theory]
        [InlineData("one", new[] { "one" })]
        [InlineData("a\nb", new[] { "a", "b" })]
        [InlineData("a\r\nb\n", new[] { "a", "b", "" })]
        [InlineData("", new[] { "" })]
        public void Text_in_the_scene_splits_at_line_breaks(string text, string[] lines)
        {
            var tm = new SceneObject("Label").AddComponent<TextMesh3D>();
            tm.Text = text;
            Assert.Equal(lines, tm.Lines);
        }

        [Fact]
        public void Text_in_the_scene_splits_again_only_when_it_changes()
        {
            var tm = new SceneObject("Label").AddComponent<TextMesh3D>();
            tm.Text = "12\n34";
            var first = tm.Lines;
            // The very same array must come back, since a drawer asks for the lines each frame and
            // a fresh split would allocate each time.
            Assert.Same(first, tm.Lines);
            tm.Text = "5";
            Assert.Equal(new[] { "5" }, tm.Lines);
            // Null is read like empty text, so a drawer still gets one line and needs no null
            // check on the result.
            tm.Text = null;
            Assert.Equal(new[] { "" }, tm.Lines);
        }

        [Fact]
        public void A_local_space_line_gives_its_world_points_and_bounds_without_garbage()
        {
            var go = new SceneObject("Line");
            go.Transform.Position = new Vector3(10, 0, 0);
            var lr = go.AddComponent<LineRenderer>();
            lr.UseWorldSpace = false;
            lr.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(-1, 0, 3) });
            // The list starts with a leftover point, so the exact comparison below also shows that
            // WorldPoints replaces the content instead of adding to it.
            var into = new List<Vector3> { Vector3.One };
            lr.WorldPoints(into);
            Assert.Equal(new[] { new Vector3(10, 0, 0), new Vector3(11, 2, 0), new Vector3(9, 0, 3) }, into);
            var b = lr.Bounds;
            // Each axis takes its extremes on its own: the lowest x comes from the third point and
            // the highest y from the second. The corner (9, 0, 0) is not a point of the line.
            Assert.Equal(new Vector3(9, 0, 0), b.Min);
            Assert.Equal(new Vector3(11, 2, 3), b.Max);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The same list is passed again, already large enough from the call above, so only
            // garbage made by the line itself would show.
            for (int i = 0; i < 50; i++) { lr.WorldPoints(into); _ = lr.Bounds; }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // ---- filled images ----

        static Image FilledImage(FillMethod method, float amount)
        {
            // The image needs a canvas above it and a fixed size. At 200 by 100 the rect is not
            // square, so a radial fill measured by plain angle would miss the expected shares of
            // the area.
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Fill");
            o.Transform.SetParent(canvas.Transform, false);
            RectTransform.Of(o).SizeDelta = new Vector2(200, 100);
            var img = o.AddComponent<Image>();
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillClockwise = false;
            img.FillAmount = amount;
            return img;
        }

        /// <summary>
        /// Sums half the cross product of two sides per triangle. The absolute value makes winding
        /// irrelevant, and overlapping triangles would count twice, so a wrong fan shows up as a
        /// wrong share. An empty mesh gives 0.
        /// </summary>
        static float Area(UiMesh m)
        {
            float a = 0;
            for (int i = 0; i + 2 < m.Indices.Count; i += 3)
            {
                var p0 = m.Vertices[m.Indices[i]].Position;
                var p1 = m.Vertices[m.Indices[i + 1]].Position;
                var p2 = m.Vertices[m.Indices[i + 2]].Position;
                a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
            }
            return a;
        }

        // From the middle of the bottom edge: an eighth of a turn reaches the corner, so every eighth is
        // an eighth of the rect, one triangle per stretch between corners.
        [Theory]
        [InlineData(FillMethod.Radial360, 0.125f, 1)]
        [InlineData(FillMethod.Radial360, 0.25f, 2)]
        [InlineData(FillMethod.Radial360, 0.5f, 3)]
        [InlineData(FillMethod.Radial360, 0.875f, 4)]
        [InlineData(FillMethod.Horizontal, 0.25f, 2)]
        [InlineData(FillMethod.Vertical, 0.5f, 2)]
        public void A_filled_image_covers_its_share_and_builds_without_garbage(FillMethod method, float amount, int triangles)
        {
            var img = FilledImage(method, amount);
            var full = new UiMesh();
            // The full image is built first as the measure for both area and texture coordinates;
            // the wanted amount is then set again for the mesh under test.
            img.FillAmount = 1f;
            img.BuildMesh(full);
            img.FillAmount = amount;
            var mesh = new UiMesh();
            img.BuildMesh(mesh);
            // The radial sweep passes corners at 1/8, 3/8, 5/8 and 7/8 of a turn. An amount of 0.5
            // passes two of them and gives three stretches, while 0.875 stops exactly on the
            // fourth and must not add an empty triangle. Straight fills are one quad, so two
            // triangles.
            Assert.Equal(triangles, mesh.Indices.Count / 3);
            Assert.Equal(amount, Area(mesh) / Area(full), 3);
            // Texture coordinates follow the positions across the full rect.
            var min = full.Vertices.Aggregate(new Vector2(float.MaxValue), (a, v) => Vector2.Min(a, v.Position));
            var max = full.Vertices.Aggregate(new Vector2(float.MinValue), (a, v) => Vector2.Max(a, v.Position));
            // The wanted coordinate is the vertex's place within the full rect, from 0 to 1 on
            // each axis. A partial image therefore cuts the texture off instead of squeezing it: a
            // horizontal fill of 0.25 spans a quarter of its width.
            foreach (var v in mesh.Vertices)
            {
                var want = (v.Position - min) / (max - min);
                Assert.True(Vector2.Distance(want, v.Uv) < 1e-3f, $"uv {v.Uv} at {v.Position}, want {want}");
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Clearing and refilling one mesh reuses the storage grown by the first build, as a
            // drawer would from frame to frame.
            for (int i = 0; i < 20; i++) { mesh.Clear(); img.BuildMesh(mesh); }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        [Fact]
        public void A_text_set_to_equal_words_each_frame_keeps_its_layout()
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Percent");
            o.Transform.SetParent(canvas.Transform, false);
            RectTransform.Of(o).SizeDelta = new Vector2(200, 60);
            var text = o.AddComponent<Text>();
            int percent = 0;
            // string.Format makes a new string object each time, so the second assignment has
            // equal words but another reference. A literal would be the same object twice and
            // would not show that the text is compared by content.
            text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", percent);
            var first = text.LayoutForRect();
            text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", percent);
            Assert.Same(first, text.LayoutForRect());
            text.Value = "5%";
            var changed = text.LayoutForRect();
            // The opposite case: different words must give a new layout, otherwise the label would
            // keep showing the old ones.
            Assert.NotSame(first, changed);
            Assert.Equal("5%", changed.Text);
        }

        // ---- label text for the native drawer ----

        [Fact]
        public void Label_text_goes_out_as_zero_terminated_utf8_in_a_reused_buffer()
        {
            // Too small for the first text, whose six bytes and terminator need seven, so the
            // method has to put a larger array into the ref parameter.
            var buffer = new byte[4];
            // The long text comes before the short ones, so the buffer still holds its bytes when
            // "ok", "" and null are written, and the zero has to be set anew each time.
            foreach (var text in new[] { "fps:60", "día ñ 日本 😀", "ok", "", null })
            {
                // The result counts bytes, not characters, and leaves out the terminator: the
                // accented and Japanese text gives 19, and the zero then sits at index 19.
                int n = Desktop.UI.GuiLabelDrawer.Utf8Z(text, ref buffer);
                var want = Encoding.UTF8.GetBytes(text ?? "");
                Assert.Equal(want.Length, n);
                Assert.Equal(want, buffer.AsSpan(0, n).ToArray());
                Assert.Equal(0, buffer[n]);
            }
            // By now the buffer has grown for the longest text, so another short one must fit
            // without a new array.
            var kept = buffer;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Desktop.UI.GuiLabelDrawer.Utf8Z("fps:59", ref buffer);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(kept, buffer);
        }
    }
}

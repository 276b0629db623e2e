/*
 * Checks how TexturePainter paints, erases and measures coverage on a quad's texture, addressed by
 * texture coordinate, ray hit or world point. The constructor makes a white 64 x 64 texture and
 * one material that the painted notes share, and Note builds an object ready to be painted. A test
 * then strokes with a Pen and reads single pixels back through At. xUnit makes a new instance for
 * each test, so a test may change the shared texture without affecting the next.
 */
using System.Numerics;
using Engine;

namespace EngineTests
{
    public sealed class PaintingTests : EngineTestBase
    {
        const int Size = 64;
        static readonly Rgba32 White = new Rgba32(255, 255, 255);
        static readonly Rgba32 Red = new Rgba32(255, 0, 0);

        /// <summary>A 2 x 2 quad on XY facing -Z with uv (0,0) at (-1,-1) and (1,1) at (1,1).</summary>
        static Mesh UvQuad()
        {
            // Corner (x, y) has uv ((x + 1) / 2, (y + 1) / 2), which the tests use to work out the
            // expected pixels. The indices wind so that (v1 - v0) x (v2 - v0) points to -Z.
            var m = new Mesh("uv quad")
            {
                Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
                Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            };
            m.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
            return m;
        }

        readonly Texture2D shared;
        readonly Material material;

        public PaintingTests()
        {
            Physics.EnsureRegistered();
            shared = new Texture2D(Size, Size) { Name = "note" };
            var px = shared.Pixels;
            // Setting all four bytes of each pixel to 255 gives opaque white, the colour the tests
            // read as unpainted.
            for (int i = 0; i < px.Length; i++) px[i] = 255;
            material = new Material(ShaderNames.Unlit);
            material.SetTexture(Material.MainTexture, shared);
        }

        /// <summary>
        /// Each note gets its own quad but the same material, so paint that leaked into the
        /// material would reach the others. The collider takes the filter's mesh, so a ray hit
        /// reports the uv that is drawn.
        /// </summary>
        TexturePainter Note(string name = "note", Vector3? at = null)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at ?? Vector3.Zero;
            o.AddComponent<MeshFilter>().SharedMesh = UvQuad();
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            o.AddComponent<MeshCollider>().Mesh = o.GetComponent<MeshFilter>().SharedMesh;
            return o.AddComponent<TexturePainter>();
        }

        /// <summary>
        /// The size is a radius, not a width. Full hardness leaves the pixels near the line pure
        /// red, so tests can compare them exactly.
        /// </summary>
        static Brush Pen(float pixels = 2f, float hardness = 1f) => new Brush(new Color(1, 0, 0, 1), pixels, sizeInUV: false, hardness: hardness);

        static Rgba32 At(TexturePainter p, int x, int y) => p.Texture.GetPixel32(x, y);

        [Fact]
        public void A_stroke_paints_along_its_line_only_and_leaves_the_shared_texture_alone()
        {
            var p = Note();
            int version = 0;
            p.StrokeUV(new Vector2(0.2f, 0.5f), Pen());
            Frames(1);
            version = p.Texture.Version;
            p.StrokeUV(new Vector2(0.8f, 0.5f), Pen());
            Assert.True(p.Texture.Version > version);
            // The whole row between the points, not just the two dabs.
            for (int x = (int)(0.2f * Size); x < (int)(0.8f * Size); x++)
                Assert.Equal(Red, At(p, x, Size / 2));
            for (int x = 0; x < Size; x++)
            {
                // Six rows off is well beyond the radius of 2, and columns 4 and 60 lie past the
                // stroke's ends at about 12.8 and 51.2.
                Assert.Equal(White, At(p, x, Size / 2 + 6));
                Assert.Equal(White, At(p, x, Size / 2 - 6));
            }
            Assert.Equal(White, At(p, 4, Size / 2));
            Assert.Equal(White, At(p, Size - 4, Size / 2));
            // Another user of the material and the asset texture itself are untouched.
            Assert.All(shared.GetPixels32(), c => Assert.Equal(White, c));
            Assert.NotSame(shared, p.GetComponent<MeshRenderer>().DrawMaterials[0].GetTexture(Material.MainTexture));
            Assert.Same(shared, material.GetTexture(Material.MainTexture));
        }

        [Theory]
        [InlineData(false, 1, true)]    // next frame, same stroke: joined
        [InlineData(true, 1, false)]    // stroke ended in between
        [InlineData(false, 3, false)]   // frames without a stroke call end it
        public void Successive_stroke_points_join_only_within_one_stroke(bool endStroke, int framesBetween, bool joined)
        {
            var p = Note();
            p.StrokeUV(new Vector2(0.2f, 0.5f), Pen());
            if (endStroke) p.EndStroke();
            Frames(framesBetween);
            p.StrokeUV(new Vector2(0.8f, 0.5f), Pen());
            // The middle pixel is far from both ends, so only a joining line can redden it; the
            // second dab is painted either way.
            Assert.Equal(joined ? Red : White, At(p, Size / 2, Size / 2));
            Assert.Equal(Red, At(p, (int)(0.8f * Size), Size / 2));
        }

        [Fact]
        public void Erasing_over_a_stroke_restores_the_original_pixels()
        {
            // A texture with a pattern, so erasing cannot pass by writing white.
            var px = shared.Pixels;
            // Red repeats every 251 pixels and green is the row number, so neighbouring pixels
            // differ; blue and alpha stay 255.
            for (int i = 0; i < Size * Size; i++) { px[i * 4] = (byte)(i % 251); px[i * 4 + 1] = (byte)(i / 64); }
            var before = shared.GetPixels32();
            var p = Note();
            p.StrokeUV(new Vector2(0.1f, 0.3f), Pen(3));
            p.StrokeUV(new Vector2(0.9f, 0.7f), Pen(3));
            Assert.NotEqual(before, p.Texture.GetPixels32());
            Assert.True(p.Coverage() > 0f);
            // Ending the stroke keeps the first erase from joining on to the last painted point.
            p.EndStroke();
            // The eraser's radius is twice the pen's, so it covers the stroke's rim too and the
            // comparison can be exact.
            p.EraseStrokeUV(new Vector2(0.1f, 0.3f), Pen(6));
            p.EraseStrokeUV(new Vector2(0.9f, 0.7f), Pen(6));
            Assert.Equal(before, p.Texture.GetPixels32());
            Assert.Equal(0f, p.Coverage());
        }

        [Fact]
        public void A_ray_hit_and_a_world_point_paint_at_the_same_texture_coordinate()
        {
            var p = Note(at: new Vector3(0, 0, 3));
            // x = 0.5 on the quad gives u = (0.5 + 1) / 2 = 0.75, so pixel 0.75 * 64 = 48. The
            // check at 16 would catch a mirrored u.
            Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 0, -5), Vector3.UnitZ), out var hit, 100f));
            Assert.Equal(0.75f, hit.TextureCoord.X, 3);
            Assert.Equal(0.5f, hit.TextureCoord.Y, 3);
            Assert.True(p.Paint(hit, Pen(1.5f)));
            Assert.Equal(Red, At(p, 48, 32));
            Assert.Equal(White, At(p, 16, 32));

            // The point lies 0.2 behind the quad's plane and must still find the surface: uv
            // (0.25, 0.75), pixel (16, 48).
            Assert.True(p.TryGetUV(new Vector3(-0.5f, 0.5f, 3.2f), out var uv));
            Assert.True(Vector2.Distance(new Vector2(0.25f, 0.75f), uv) < 1e-4f, $"{uv}");
            Assert.True(p.PaintAtWorldPoint(new Vector3(-0.5f, 0.5f, 3.2f), Pen(1.5f)));
            Assert.Equal(Red, At(p, 16, 48));
            Assert.True(p.EraseAtWorldPoint(new Vector3(-0.5f, 0.5f, 3.2f), Pen(3f)));
            Assert.Equal(White, At(p, 16, 48));
        }

        [Fact]
        public void A_soft_brush_fades_towards_its_rim_and_a_brush_in_uv_scales_with_the_texture()
        {
            var p = Note();
            p.PaintUV(new Vector2(0.5f, 0.5f), Pen(8, hardness: 0f));
            // uv 0.5 falls on the border between pixels 31 and 32, so pixel 32 is slightly off the
            // brush's centre and need not be pure red. The radius of 8 ends at 40, short of pixel
            // 41.
            Assert.True(At(p, 32, 32).G < 30);
            var rim = At(p, 38, 32);
            Assert.True(rim.G > 0 && rim.G < 255, $"{rim}");
            Assert.Equal(White, At(p, 41, 32));

            var q = Note("other");
            // Without a sizeInUV argument the size counts in uv: 0.25 * 64 = 16 pixels, so pixel
            // 47 is inside and 49 outside.
            q.PaintUV(new Vector2(0.5f, 0.5f), new Brush(new Color(0, 0, 1, 1), 0.25f));
            Assert.Equal(new Rgba32(0, 0, 255), At(q, 32 + 15, 32));
            Assert.Equal(White, At(q, 32 + 17, 32));
        }

        [Fact]
        public void Coverage_counts_painted_pixels_in_an_area_or_mask()
        {
            var p = Note();
            var fill = new Brush(Color.Black, 3f, sizeInUV: false);
            for (int y = 0; y < Size / 2; y += 2)
            {
                // Without this, each row would join on to the right end of the row before and draw
                // a slanted line.
                p.EndStroke();
                p.StrokeUV(new Vector2(0f, (y + 0.5f) / Size), fill);
                p.StrokeUV(new Vector2(1f, (y + 0.5f) / Size), fill);
            }
            Assert.Equal(1f, p.Coverage(new Vector2(0, 0), new Vector2(1, 0.45f)));
            Assert.Equal(0f, p.Coverage(new Vector2(0, 0.6f), new Vector2(1, 1)));
            // The last stroke is centred at 30.5 with radius 3, so paint spills past row 31: 33
            // rows of 64 give about 0.516.
            Assert.InRange(p.Coverage(), 0.5f, 0.56f);
            var mask = new Texture2D(2, 2);
            mask.SetPixel32(0, 1, new Rgba32(0, 0, 0, 255));   // top-left quarter only: row 32 painted
            // One mask pixel stands for a 32 x 32 block, here with one painted row in 32. Adding
            // the block below makes it 33 rows of 64.
            Assert.Equal(1f / 32f, p.Coverage(mask), 4);
            mask.SetPixel32(0, 0, new Rgba32(0, 0, 0, 255));   // and bottom-left
            Assert.Equal(33f / 64f, p.Coverage(mask), 4);
            p.Clear();
            Assert.Equal(0f, p.Coverage());
            Assert.Equal(White, At(p, 0, 0));
        }

        [Fact]
        public void Without_a_renderer_nothing_is_painted_and_it_says_so_once()
        {
            var p = new SceneObject("bare").AddComponent<TexturePainter>();
            Assert.False(p.PaintUV(new Vector2(0.5f, 0.5f)));
            Assert.False(p.StrokeUV(new Vector2(0.6f, 0.5f)));
            Assert.Null(p.Texture);
            // Two failed calls must leave one warning between them. The empty hit comes after this
            // count, so only its result is tested.
            Assert.Single(Warnings);
            Assert.False(p.Paint(default(RaycastHit)));
        }

        [Fact]
        public void A_material_without_a_texture_gets_a_blank_one_to_paint_on()
        {
            var o = new SceneObject("plain");
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit);
            var p = o.AddComponent<TexturePainter>();
            // Set before painting, as the blank texture takes its size from here; uv 0.5 then
            // lands on pixel 8.
            p.BlankWidth = p.BlankHeight = 16;
            Assert.True(p.PaintUV(new Vector2(0.5f, 0.5f), Pen(2)));
            Assert.Equal(16, p.Texture.Width);
            Assert.Equal(Red, At(p, 8, 8));
            Assert.Same(p.Texture, o.GetComponent<MeshRenderer>().DrawMaterials[0].GetTexture(Material.MainTexture));
        }
    }
}

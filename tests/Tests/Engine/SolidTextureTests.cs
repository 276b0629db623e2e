using Desktop.Rendering;
using Engine;

namespace EngineTests
{
    /// <summary>
    /// Opaque draws skip colour blending only when every texel has full alpha: a single see-through texel,
    /// or a render texture whose contents are not known, keeps the blending (and its look).
    /// </summary>
    public class SolidTextureTests : EngineTestBase
    {
        static byte[] Pixels(int count, byte alpha, int seeThroughAt = -1, byte seeThrough = 0)
        {
            var px = new byte[count * 4];
            for (int i = 0; i < count; i++)
            {
                px[i * 4] = 200; px[i * 4 + 1] = 100; px[i * 4 + 2] = 50;
                px[i * 4 + 3] = i == seeThroughAt ? seeThrough : alpha;
            }
            return px;
        }

        public static TheoryData<string, byte[], bool> PixelCases => new()
        {
            { "all full", Pixels(16, 255), true },
            { "last texel 254", Pixels(16, 255, 15, 254), false },
            { "first texel clear", Pixels(16, 255, 0, 0), false },
            { "all half", Pixels(4, 128), false },
            // Colour bytes of 255 do not count: only the alpha byte of each texel is read.
            { "white, clear", new byte[] { 255, 255, 255, 0 }, false },
        };

        [Theory]
        [MemberData(nameof(PixelCases))]
        public void Only_full_alpha_in_every_texel_is_solid(string name, byte[] rgba, bool want)
        {
            Assert.True(want == GpuCache.AllSolid(rgba), name);
            Assert.True(want == GpuCache.IsSolid(new Texture2D(rgba.Length / 4, 1, rgba)), name + " (texture)");
        }

        [Fact]
        public void No_texture_is_white_and_a_render_texture_is_not_known_to_be_solid()
        {
            Assert.True(GpuCache.IsSolid(null));
            Assert.False(GpuCache.IsSolid(new RenderTexture(4, 4)));
        }
    }
}

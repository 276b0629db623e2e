/*
 * Checks what Resources.Load answers for textures, sprites, JSON records, text and custom types,
 * and when its cache keeps or drops an answer. PngFixture builds PNG bytes in memory, so the
 * decoding tests compare against samples they already hold rather than against image files. The
 * loading tests write their assets with WriteAsset, load them by a path without extension, then
 * check the object or the Warnings and Errors lists. LevelRecord and DayPart are the targets the
 * JSON tests fill.
 */
using System.IO.Compression;
using System.Numerics;
using Engine;

namespace EngineTests
{
    /// <summary>Writes small PNG files of any 8-bit colour type, rows filtered as asked.</summary>
    public static class PngFixture
    {
        /// <summary>
        /// CRC-32 remainders for each byte value in the reflected bit order PNG uses, so Crc can
        /// take a byte at a time instead of a bit.
        /// </summary>
        static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();

        static uint Crc(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFF;
        }

        /// <summary>raw: samples top row first, channels by colour type; filters: one per row (cycled).</summary>
        public static byte[] Encode(int w, int h, int colorType, byte[] raw, int[] filters, byte[] palette = null, byte[] trns = null)
        {
            // Samples per pixel: a palette image (3) stores one index per pixel. At 8 bits a
            // sample is one byte, so this is also the distance to the left neighbour in the
            // filters.
            int ch = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
            int stride = w * ch;
            var filtered = new MemoryStream();
            var prev = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                var row = raw.AsSpan(y * stride, stride).ToArray();
                int f = filters[y % filters.Length];
                filtered.WriteByte((byte)f);
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above-left bytes, all unfiltered. Neighbours outside the
                    // image count as 0, which is why prev starts as a zeroed row.
                    int a = i >= ch ? row[i - ch] : 0, b = prev[i], c = i >= ch ? prev[i - ch] : 0;
                    int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                    // The cast wraps modulo 256, and the decoder's addition wraps back: sample 3
                    // with prediction 10 is stored as 249, and 249 + 10 = 259 gives 3 again.
                    filtered.WriteByte((byte)(row[i] - pred));
                }
                prev = row;
            }
            var z = new MemoryStream();
            // Disposing the ZLibStream writes the last block and the checksum, so it must happen
            // before z is read; the true argument leaves z open.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(filtered.ToArray());
            var png = new MemoryStream();
            png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            var ihdr = new byte[13];
            WriteBE(ihdr, 0, (uint)w); WriteBE(ihdr, 4, (uint)h);
            // Bytes 10 to 12 stay 0: deflate compression, the standard filter set and no
            // interlacing.
            ihdr[8] = 8; ihdr[9] = (byte)colorType;
            Chunk(png, "IHDR", ihdr);
            // PNG requires the palette before its transparency, and both before the image data.
            if (palette != null) Chunk(png, "PLTE", palette);
            if (trns != null) Chunk(png, "tRNS", trns);
            var zb = z.ToArray();
            // Split the image data over two chunks, as encoders may.
            Chunk(png, "IDAT", zb.Take(zb.Length / 2).ToArray());
            Chunk(png, "IDAT", zb.Skip(zb.Length / 2).ToArray());
            Chunk(png, "IEND", Array.Empty<byte>());
            return png.ToArray();
        }

        static int Paeth(int a, int b, int c)
        {
            // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a=10,
            // b=20, c=12 the estimate is 18, the distances are 8, 2 and 6, so b wins. A different
            // tie order would disagree with decoders.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        static void WriteBE(byte[] d, int o, uint v) { d[o] = (byte)(v >> 24); d[o + 1] = (byte)(v >> 16); d[o + 2] = (byte)(v >> 8); d[o + 3] = (byte)v; }

        static void Chunk(Stream s, string type, byte[] data)
        {
            // The length counts the data alone, while the checksum covers the type and the data.
            // An empty chunk such as IEND therefore still carries a CRC of its four type letters.
            var len = new byte[4]; WriteBE(len, 0, (uint)data.Length);
            s.Write(len);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(body);
            var crc = new byte[4]; WriteBE(crc, 0, Crc(body));
            s.Write(crc);
        }

        /// <summary>A w x h RGBA image with distinct, position-dependent pixels (top row first).</summary>
        public static byte[] Pattern(int w, int h, int channels)
        {
            var raw = new byte[w * h * channels];
            // The second term shifts the sequence every 7 samples, and the cast keeps the low
            // byte: sample 6 is 222, sample 7 is 259 + 11 = 270, stored as 14.
            for (int i = 0; i < raw.Length; i++) raw[i] = (byte)(i * 37 + i / 7 * 11);
            return raw;
        }
    }

    /// <summary>
    /// Mixes public fields with a property, and plain values with a vector, a list and an enum, so
    /// that one JSON file exercises each kind of member.
    /// </summary>
    public sealed class LevelRecord
    {
        public int id;
        public string Title { get; set; }
        public Vector3 camera;
        public List<int> stars;
        public DayPart part;
    }

    /// <summary>
    /// The JSON test uses Evening because Morning is the default value, which would also appear if
    /// the member were skipped.
    /// </summary>
    public enum DayPart { Morning, Evening }

    public class ResourcesTests : EngineTestBase
    {
        [Theory]
        [InlineData(6)] // RGBA
        [InlineData(2)] // RGB
        [InlineData(0)] // grey
        [InlineData(4)] // grey-alpha
        public void Png_colour_types_decode_with_every_row_filter(int colorType)
        {
            int ch = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
            int w = 7, h = 10;
            var raw = PngFixture.Pattern(w, h, ch);
            // Ten rows cycle through the five filters twice, so each filter also runs with a real
            // row above it. The load below spells the path in different case on purpose.
            WriteAsset("Tex/p.png", PngFixture.Encode(w, h, colorType, raw, new[] { 0, 1, 2, 3, 4 }));
            var tex = Resources.Load<Texture2D>("tex/P");
            Assert.NotNull(tex);
            Assert.Equal((w, h), (tex.Width, tex.Height));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // For x=2, y=0 with four channels this is (9 * 7 + 2) * 4 = 260, in the last
                    // row of raw.
                    int s = ((h - 1 - y) * w + x) * ch; // textures keep the bottom row first
                    // Grey spreads to all three colours, and types without an alpha channel must
                    // come out opaque.
                    var expected = colorType switch
                    {
                        0 => new Rgba32(raw[s], raw[s], raw[s], 255),
                        4 => new Rgba32(raw[s], raw[s], raw[s], raw[s + 1]),
                        2 => new Rgba32(raw[s], raw[s + 1], raw[s + 2], 255),
                        _ => new Rgba32(raw[s], raw[s + 1], raw[s + 2], raw[s + 3]),
                    };
                    Assert.Equal(expected, tex.GetPixel32(x, y));
                }
        }

        [Fact]
        public void Png_palette_with_transparency_decodes()
        {
            var palette = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 };
            var trns = new byte[] { 128, 0 }; // the third entry stays opaque
            // Palette indices, top row first: red, green, blue, then blue, green, red.
            var raw = new byte[] { 0, 1, 2, 2, 1, 0 };
            WriteAsset("pal.png", PngFixture.Encode(3, 2, 3, raw, new[] { 4, 1 }, palette, trns));
            var tex = Resources.Load<Texture2D>("pal");
            Assert.Equal(new Rgba32(255, 0, 0, 128), tex.GetPixel32(0, 1)); // top-left
            Assert.Equal(new Rgba32(0, 0, 255, 255), tex.GetPixel32(2, 1));
            // Bottom middle has index 1, whose alpha is 0; its green must survive even though the
            // pixel is fully transparent.
            Assert.Equal(new Rgba32(0, 255, 0, 0), tex.GetPixel32(1, 0));
        }

        /// <summary>
        /// The first case has no PNG signature; the second has a valid one but ends before a whole
        /// chunk length can be read.
        /// </summary>
        [Theory]
        [InlineData(new byte[] { 1, 2, 3 })]
        [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0 })]
        public void A_broken_png_answers_null_with_an_error(byte[] bytes)
        {
            WriteAsset("bad.png", bytes);
            Assert.Null(Resources.Load<Texture2D>("bad"));
            Assert.NotEmpty(Errors);
        }

        [Fact]
        public void Texture_edits_bump_the_version_on_apply()
        {
            var t = new Texture2D(2, 2);
            int v = t.Version;
            t.SetPixel(1, 0, new Vector4(1, 0.5f, 0, 1));
            // SetPixel alone must leave the version unchanged; only Apply raises it, by one
            // however many pixels were edited before.
            Assert.Equal(v, t.Version);
            t.Apply();
            Assert.Equal(v + 1, t.Version);
            // 0.5 * 255 is 127.5, so the expected 128 demands rounding rather than truncation.
            // Pixels is a byte array with four bytes per pixel, making index 4 the red of pixel
            // (1, 0).
            Assert.Equal(new Rgba32(255, 128, 0, 255), t.GetPixel32(1, 0));
            Assert.Equal(255, t.Pixels[4]);
        }

        [Fact]
        public void A_sprite_reads_its_sidecar_and_shares_the_texture()
        {
            WriteAsset("UI/Texture/panel.png", PngFixture.Encode(20, 10, 6, PngFixture.Pattern(20, 10, 4), new[] { 0 }));
            WriteAsset("UI/Texture/panel.sprite.json", "{\"border\": [4, 3, 4, 3], \"pivot\": [0, 1], \"pixelsPerUnit\": 50}");
            var s = Resources.Load<Sprite>("UI/Texture/panel");
            Assert.NotNull(s);
            Assert.Equal(new Vector4(4, 3, 4, 3), s.Border);
            Assert.Equal(new Vector2(0, 1), s.Pivot);
            Assert.Equal(50f, s.PixelsPerUnit);
            Assert.Equal(new Vector2(20, 10), s.Size);
            // Same instance, not an equal copy: loading the sprite and loading its texture must
            // meet in one cached Texture2D.
            Assert.Same(Resources.Load<Texture2D>("UI/Texture/panel"), s.Texture);
            Assert.Equal("panel", s.Name);
            Assert.Null(Resources.Load<TextAsset>("UI/Texture/panel.sprite")); // a sidecar is not an asset of its own
        }

        [Fact]
        public void Records_and_text_load_case_insensitively_and_are_cached()
        {
            // The text also holds a trailing comma and a comment, which strict JSON forbids, and
            // member names whose case differs from the class.
            WriteAsset("Map/Guess.json", "{\"ID\": 3, \"title\": \"Hi\", \"camera\": [1, 2, 3], \"stars\": [1, 2], \"part\": \"evening\", // note\n}");
            var r = Resources.Load<LevelRecord>("map/GUESS");
            Assert.NotNull(r);
            Assert.Equal(3, r.id);
            Assert.Equal("Hi", r.Title);
            Assert.Equal(new Vector3(1, 2, 3), r.camera);
            Assert.Equal(new[] { 1, 2 }, r.stars);
            Assert.Equal(DayPart.Evening, r.part);
            Assert.Same(r, Resources.Load<LevelRecord>("Map/Guess"));
            // The same file now loads as text although a LevelRecord from it is cached, so the
            // cache must tell asset types apart; the backslash must work as a separator too.
            Assert.Contains("\"title\"", Resources.Load<TextAsset>("Map\\Guess").Text);
            Assert.True(Resources.Exists("MAP/guess"));
            Resources.ClearCache();
            Assert.NotSame(r, Resources.Load<LevelRecord>("Map/Guess"));
        }

        [Fact]
        public void Unload_unused_keeps_assets_still_in_use()
        {
            WriteAsset("a.txt", "A");
            var kept = Resources.Load<TextAsset>("a");
            Resources.UnloadUnused();
            GC.Collect();
            // Using kept here also keeps it reachable through the collection above; without a
            // later use the runtime could collect it and the test would prove nothing.
            Assert.Same(kept, Resources.Load<TextAsset>("a"));
        }

        [Theory]
        [InlineData("Nope/missing")]
        [InlineData("../outside")]
        [InlineData("")]
        [InlineData(null)]
        public void A_missing_asset_answers_null_with_the_engines_own_line(string path)
        {
            // Makes the Nope folder exist, so the first case misses a file rather than a folder.
            WriteAsset("Nope/other.txt", "x");
            Assert.Null(Resources.Load<TextAsset>(path));
            Assert.Null(Resources.Load<SceneObject>(path));
            Assert.False(Resources.Exists(path));
            Assert.Contains(Warnings, w => w.StartsWith("Resources: no asset at"));
            Assert.DoesNotContain(Warnings.Concat(Errors), w => w.Contains("can't find the asset"));
        }

        [Fact]
        public void A_broken_record_answers_null_with_an_error()
        {
            // Wrong twice over: text where the number id belongs, and no closing brace. The error
            // must name the asset path.
            WriteAsset("Data/broken.json", "{\"id\": \"three\"");
            Assert.Null(Resources.Load<LevelRecord>("Data/broken"));
            Assert.Contains(Errors, e => e.Contains("Data/broken"));
        }

        [Fact]
        public void Load_all_collects_a_folder_and_its_subfolders_in_path_order()
        {
            // b is written before a so that creation order can't pass for path order. The PNG has
            // the wrong type and Other lies outside the folder, so neither may appear.
            WriteAsset("Lines/b.txt", "b");
            WriteAsset("Lines/a.txt", "a");
            WriteAsset("Lines/sub/c.txt", "c");
            WriteAsset("Lines/d.png", PngFixture.Encode(1, 1, 6, new byte[4], new[] { 0 }));
            WriteAsset("Other/e.txt", "e");
            Assert.Equal(new[] { "a", "b", "c" }, Resources.LoadAll<TextAsset>("lines").Select(t => t.Text));
        }

        sealed class Custom { public string text; }

        [Fact]
        public void A_load_the_cache_was_cleared_during_answers_its_asset_without_keeping_it()
        {
            // As when a worker's read ends after a run let go of its assets: what it read is not kept.
            int loads = 0;
            Resources.RegisterLoader(new[] { ".cst" }, (full, asset) =>
            {
                // Clears the cache only in the first call, while that load is still under way. The
                // second load must run the loader again and be kept, so the third doesn't reach
                // it: two calls in all.
                if (loads++ == 0) Resources.ClearCache();
                return new Custom { text = File.ReadAllText(full) };
            });
            WriteAsset("Audio/bg.cst", "data");
            var first = Resources.Load<Custom>("Audio/bg");
            Assert.Equal("data", first.text);
            var second = Resources.Load<Custom>("Audio/bg");
            Assert.NotSame(first, second);
            Assert.Same(second, Resources.Load<Custom>("Audio/bg"));
            Assert.Equal(2, loads);
        }

        [Fact]
        public void Other_systems_register_their_own_loaders()
        {
            Resources.RegisterLoader(new[] { ".cst" }, (full, asset) => new Custom { text = asset + ":" + File.ReadAllText(full) });
            WriteAsset("Audio/bg.cst", "data");
            // The loader receives the path without extension and in the case on disk, not as the
            // caller typed it.
            Assert.Equal("Audio/bg:data", Resources.Load<Custom>("Audio/BG").text);
        }
    }
}

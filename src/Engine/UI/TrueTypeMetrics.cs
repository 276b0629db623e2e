/*
 * Measures text from the bytes of a TrueType font without drawing anything. Load wraps Parse and
 * turns read failures into a logged null; Parse finds the tables, collects one advance per glyph
 * and has ReadCmap build the map from code points to glyph indices. The constructor stores both
 * with the scale from font units to pixels. Advance then chains them: code point to glyph, glyph
 * to whole pixels at the load size, pixels to the requested font size.
 */
using System.Buffers.Binary;

namespace Engine.UI
{
    /// <summary>
    /// Glyph advances read from a TrueType file, measured as the desktop draws them: the font is laid
    /// out at a load size in whole pixels (size = ascent minus descent) and scaled from there, and a
    /// character outside the loaded set measures as '?' (or a full em when it is Chinese, Japanese or
    /// Korean). Lets a headless run lay text out exactly as the window shows it.
    /// </summary>
    public sealed class TrueTypeMetrics : ITextMeasurer
    {
        readonly Dictionary<int, int> glyphOf = new Dictionary<int, int>();
        readonly ushort[] advances;
        readonly float pixelScale;
        readonly int loadSize;
        /// <summary>
        /// Null means no restriction; otherwise a code point outside the set counts as missing even
        /// when the font has its glyph.
        /// </summary>
        readonly HashSet<int> loaded;

        /// <summary>Height of the capital letters as a share of the font size (0 when the font does not say).</summary>
        public float CapHeight { get; private set; }

        TrueTypeMetrics(Dictionary<int, int> cmap, ushort[] adv, int ascent, int descent, int loadSize, HashSet<int> loaded)
        {
            glyphOf = cmap;
            advances = adv;
            this.loadSize = loadSize;
            // Descent is normally negative, so the subtraction adds its depth: ascent 1900,
            // descent -500 and load size 48 give 48 / 2400 = 0.02 pixels per font unit. Math.Max
            // rules out a division by zero.
            pixelScale = loadSize / (float)Math.Max(1, ascent - descent);
            this.loaded = loaded;
        }

        /// <summary>Reads a font file; null (logged) when it cannot be read. loaded: the code points the desktop loads (null: all).</summary>
        public static TrueTypeMetrics Load(string path, int loadSize, IEnumerable<int> loaded = null)
        {
            // Slicing past the end of a cut-off file throws ArgumentOutOfRangeException, which is
            // an ArgumentException, so it ends in the logged null too.
            try { return Parse(File.ReadAllBytes(path), loadSize, loaded); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is IndexOutOfRangeException || e is InvalidDataException)
            {
                Log.Error($"TrueTypeMetrics: '{path}': {e.Message}");
                return null;
            }
        }

        public static TrueTypeMetrics Parse(byte[] data, int loadSize, IEnumerable<int> loaded = null)
        {
            var span = data.AsSpan();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(4));
            var dir = new Dictionary<string, int>();
            for (int i = 0; i < tables; i++)
            {
                var rec = span.Slice(12 + 16 * i, 16);
                string tag = System.Text.Encoding.ASCII.GetString(rec.Slice(0, 4));
                dir[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            }
            foreach (var need in new[] { "hhea", "hmtx", "cmap", "maxp" })
                if (!dir.ContainsKey(need)) throw new InvalidDataException($"no '{need}' table");
            var hhea = span.Slice(dir["hhea"]);
            int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(4));
            int descent = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(6));
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea.Slice(34));
            int glyphs = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(dir["maxp"] + 4));
            var adv = new ushort[glyphs];
            var hmtx = span.Slice(dir["hmtx"]);
            // Only the first metrics entries of hmtx carry an advance; later glyphs share the last
            // one. With 3 entries, glyph 7 reads entry 2, at byte 8.
            for (int g = 0; g < glyphs; g++)
                adv[g] = BinaryPrimitives.ReadUInt16BigEndian(hmtx.Slice(4 * Math.Min(g, metrics - 1)));
            var cmap = ReadCmap(span, dir["cmap"]);
            float cap = 0;
            // The capital height sits at byte 88 and exists only from version 2 of this table on.
            // A value of 1680 over 2400 units gives 0.7.
            if (dir.TryGetValue("OS/2", out int os2) && BinaryPrimitives.ReadUInt16BigEndian(span.Slice(os2)) >= 2)
                cap = BinaryPrimitives.ReadInt16BigEndian(span.Slice(os2 + 88)) / (float)Math.Max(1, ascent - descent);
            return new TrueTypeMetrics(cmap, adv, ascent, descent, loadSize, loaded != null ? new HashSet<int>(loaded) : null) { CapHeight = cap };
        }

        static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> font, int at)
        {
            var map = new Dictionary<int, int>();
            var cmap = font.Slice(at);
            int count = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(2));
            int best = -1, bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                var rec = cmap.Slice(4 + 8 * i);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(4));
                int format = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(offset));
                if (platform != 0 && platform != 3) continue;
                // Format 12 wins over format 4 in either order, because it can map code points
                // above 0xFFFF; within one format the last record wins.
                if (format == 12 || (format == 4 && bestFormat != 12)) { best = offset; bestFormat = format; }
            }
            if (best < 0) throw new InvalidDataException("no Unicode character map");
            var sub = cmap.Slice(best);
            if (bestFormat == 12)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub.Slice(12));
                for (int g = 0; g < groups; g++)
                {
                    var gr = sub.Slice(16 + 12 * g);
                    int start = (int)BinaryPrimitives.ReadUInt32BigEndian(gr);
                    int end = (int)BinaryPrimitives.ReadUInt32BigEndian(gr.Slice(4));
                    int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(gr.Slice(8));
                    for (int c = start; c <= end; c++) map[c] = glyph + (c - start);
                }
                return map;
            }
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(6));
            // Four parallel arrays of segX2 bytes each; a padding word after the end codes
            // accounts for 16 instead of 14. With 4 segments segX2 is 8 and the offsets are 14,
            // 24, 32 and 40.
            int ends = 14, starts = 16 + segX2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(ends + 2 * s));
                int start = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(starts + 2 * s));
                int delta = BinaryPrimitives.ReadInt16BigEndian(sub.Slice(deltas + 2 * s));
                int range = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(ranges + 2 * s));
                // 0xFFFF closes the segment list and is no character, so it gets no entry.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range value counts bytes from its own slot in the ranges array. With
                        // ranges at 40, segment 1, range 6 and the third character of the segment,
                        // the glyph is read at 40 + 2 + 6 + 4 = 52.
                        int pos = ranges + 2 * s + range + 2 * (c - start);
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(pos));
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    // Glyph 0 stands for a missing glyph; leaving it out makes Has answer false,
                    // so Advance takes its fallback.
                    if (glyph != 0) map[c] = glyph;
                }
            }
            return map;
        }

        /// <summary>Whether the font has a glyph for the code point (and the desktop loads it).</summary>
        public bool Has(int cp) => glyphOf.ContainsKey(cp) && (loaded == null || loaded.Contains(cp));

        public float Advance(int cp, float fontSize)
        {
            float px;
            if (Has(cp)) px = Pixels(glyphOf[cp]);
            else if (TextLayout.IsWide(cp)) px = loadSize;
            else px = glyphOf.TryGetValue('?', out int q) ? Pixels(q) : loadSize * 0.5f;
            // Pixels has already cut the advance to a whole number, so the rounding of the load
            // size carries into each font size: 1130 units * 0.02 = 22.6 becomes 22, and at load
            // size 48 and font size 24 the result is 22 * 24 / 48 = 11.
            return px * fontSize / loadSize;
        }

        // Whole pixels at the load size, as the glyph atlas stores them.
        float Pixels(int glyph) => (int)(advances[Math.Min(glyph, advances.Length - 1)] * pixelScale);

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }
}

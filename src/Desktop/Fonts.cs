using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.UI;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Desktop
{
    /// <summary>
    /// The UI font: assets/Fonts/ui.ttf at a large size, drawn scaled. Glyphs are rasterised on demand:
    /// printable ASCII at start, then each character of the shipped languages (assets/Fonts/chars.txt)
    /// when a text first measures or draws it; the atlas is rebuilt at most once a frame, when it is next
    /// read. A character outside the list draws as '?'. Falls back to Raylib's built-in font.
    /// </summary>
    public static unsafe class Fonts
    {
        /// <summary>Pixel size glyphs are made at; draw at any size by scaling from it.</summary>
        public const int LoadSize = 64;
        const int Padding = 4;

        static Font main;
        static byte[] ttf;
        static readonly HashSet<int> allowed = new HashSet<int>();
        static readonly Dictionary<int, int> slots = new Dictionary<int, int>();
        static readonly List<GlyphInfo> glyphs = new List<GlyphInfo>();
        static GlyphInfo* atlasGlyphs;
        static Rectangle* atlasRecs;
        static bool dirty;
        static int[] pending = new int[64];

        /// <summary>The font with every glyph asked for so far (the atlas is brought up to date here).</summary>
        public static Font Main
        {
            get
            {
                if (dirty) Rebuild();
                return main;
            }
        }

        /// <summary>Whether <see cref="Main"/> is the shipped font rather than the fallback.</summary>
        public static bool IsShipped { get; private set; }

        /// <summary>Glyphs rasterised so far.</summary>
        public static int GlyphCount => IsShipped ? glyphs.Count : main.GlyphCount;

        /// <summary>The size glyph metrics are given at (without bringing the atlas up to date).</summary>
        public static int BaseSize => IsShipped ? LoadSize : main.BaseSize;

        public static float ScaleFor(float pixelSize) => BaseSize > 0 ? pixelSize / BaseSize : 1f;

        // What Prepare read, for the folder it read it from (null: nothing prepared).
        static string preparedFolder;
        static bool preparedFound;

        /// <summary>
        /// Reads the font and rasterises printable ASCII, which needs no GL context: a worker may do it
        /// while the window opens, and <see cref="Load"/> then only builds the atlas. Does nothing when a
        /// font is loaded already.
        /// </summary>
        public static void Prepare(string shippedFolder)
        {
            if (IsShipped || main.Texture.Id != 0) return;
            Unload();
            string path = Path.Combine(shippedFolder ?? "", "Fonts", "ui.ttf");
            string chars = Path.Combine(shippedFolder ?? "", "Fonts", "chars.txt");
            preparedFolder = shippedFolder ?? "";
            preparedFound = File.Exists(path);
            if (!preparedFound) return;
            try { ttf = File.ReadAllBytes(path); }
            catch (Exception e) { Log.Warning($"Font: cannot read '{path}': {e.Message}"); ttf = null; }
            if (ttf == null) return;
            foreach (int cp in Codepoints(File.Exists(chars) ? SafeRead(chars) : "")) allowed.Add(cp);
            IsShipped = true;
            Span<int> ascii = stackalloc int[95];
            for (int c = 0; c < ascii.Length; c++) ascii[c] = 32 + c;
            Add(ascii);
        }

        /// <summary>Loads from the shipped assets folder (what <see cref="Prepare"/> read, if it read this folder); needs the window (a GL context).</summary>
        public static void Load(string shippedFolder)
        {
            if (preparedFolder != (shippedFolder ?? ""))
            {
                Unload();
                Prepare(shippedFolder);
            }
            bool found = preparedFound;
            preparedFolder = null;
            string path = Path.Combine(shippedFolder ?? "", "Fonts", "ui.ttf");
            if (found)
            {
                if (IsShipped)
                {
                    if (glyphs.Count > 0)
                    {
                        Rebuild();
                        if (main.Texture.Id != 0)
                        {
                            Log.Info($"Font: {Path.GetFileName(path)} with {glyphs.Count} of {allowed.Count} glyphs at {LoadSize} px, the rest on demand");
                            return;
                        }
                    }
                    Unload();
                }
                Log.Warning($"Font: could not load '{path}', using the built-in font");
            }
            else Log.Warning($"Font: '{path}' not found, using the built-in font");
            main = Raylib.GetFontDefault();
            IsShipped = false;
        }

        public static void Unload()
        {
            if (IsShipped)
            {
                if (main.Texture.Id != 0) Raylib.UnloadTexture(main.Texture);
                foreach (var g in glyphs) Raylib.UnloadImage(g.Image);
                if (atlasGlyphs != null) NativeMemory.Free(atlasGlyphs);
                if (atlasRecs != null) Raylib.MemFree(atlasRecs);
            }
            atlasGlyphs = null;
            atlasRecs = null;
            glyphs.Clear();
            slots.Clear();
            allowed.Clear();
            ttf = null;
            dirty = false;
            IsShipped = false;
            main = default;
            preparedFolder = null;
        }

        /// <summary>Makes sure the glyph of a code point is (or will be, at the next read of Main) in the atlas.</summary>
        public static void Require(int cp)
        {
            if (IsShipped && !slots.ContainsKey(cp) && allowed.Contains(cp)) Add(cp);
        }

        /// <summary>Requires every character of a text.</summary>
        public static void Require(string text)
        {
            if (!IsShipped || string.IsNullOrEmpty(text)) return;
            int missing = 0;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(text[i], text[++i]);
                if (cp < 32 || slots.ContainsKey(cp) || !allowed.Contains(cp) || pending.AsSpan(0, missing).Contains(cp)) continue;
                if (missing == pending.Length) Array.Resize(ref pending, missing * 2);
                pending[missing++] = cp;
            }
            Add(pending.AsSpan(0, missing));
        }

        /// <summary>
        /// The advance of a code point at the load size, from the glyphs made so far (the atlas need not be
        /// rebuilt); a character without a glyph takes the '?' advance, or a full em when it is wide.
        /// </summary>
        public static float Advance(int cp)
        {
            if (!IsShipped) return AdvanceIn(main, cp);
            Require(cp);
            if (slots.TryGetValue(cp, out int i) || slots.TryGetValue('?', out i))
            {
                var g = glyphs[i];
                float a = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                return g.Value != cp && TextLayout.IsWide(cp) ? LoadSize : a;
            }
            return TextLayout.IsWide(cp) ? LoadSize : 0.55f * LoadSize;
        }

        static float AdvanceIn(Font font, int cp)
        {
            if (font.BaseSize <= 0 || font.GlyphCount <= 0) return 0f;
            int i = Raylib.GetGlyphIndex(font, cp);
            var g = font.Glyphs[i];
            float a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            return g.Value != cp && TextLayout.IsWide(cp) ? font.BaseSize : a;
        }

        static void Add(int cp) => Add(new ReadOnlySpan<int>(ref cp));

        /// <summary>Rasterises the glyphs of the code points (one call into the font library for all).</summary>
        static void Add(ReadOnlySpan<int> cps)
        {
            if (cps.Length == 0) return;
            GlyphInfo* made;
            fixed (byte* data = ttf)
            fixed (int* list = cps)
                made = Raylib.LoadFontData(data, ttf.Length, LoadSize, list, cps.Length, FontType.Default);
            if (made == null) return;
            for (int i = 0; i < cps.Length; i++)
            {
                slots[cps[i]] = glyphs.Count;
                glyphs.Add(made[i]);
            }
            Raylib.MemFree(made);
            dirty = true;
        }

        /// <summary>Packs every glyph made so far into a new atlas texture.</summary>
        static void Rebuild()
        {
            dirty = false;
            int n = glyphs.Count;
            var list = (GlyphInfo*)NativeMemory.Alloc((nuint)n, (nuint)sizeof(GlyphInfo));
            for (int i = 0; i < n; i++) list[i] = glyphs[i];
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(list, &recs, n, LoadSize, Padding, 0);
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            if (texture.Id == 0)
            {
                NativeMemory.Free(list);
                if (recs != null) Raylib.MemFree(recs);
                return;
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            if (main.Texture.Id != 0) Raylib.UnloadTexture(main.Texture);
            if (atlasGlyphs != null) NativeMemory.Free(atlasGlyphs);
            if (atlasRecs != null) Raylib.MemFree(atlasRecs);
            atlasGlyphs = list;
            atlasRecs = recs;
            main = new Font { BaseSize = LoadSize, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = list };
        }

        static string SafeRead(string path)
        {
            try { return File.ReadAllText(path, Encoding.UTF8); }
            catch (Exception e) { Log.Warning($"Font: cannot read '{path}': {e.Message}"); return ""; }
        }

        /// <summary>
        /// Printable ASCII plus every character of the list. A token written as U+XXXX or 0xXXXX counts as
        /// that code point; anything else counts as its own characters.
        /// </summary>
        public static int[] Codepoints(string text)
        {
            var set = new SortedSet<int>();
            for (int c = 32; c < 127; c++) set.Add(c);
            foreach (string token in (text ?? "").Split((char[])null, StringSplitOptions.RemoveEmptyEntries))
            {
                if (TryHex(token, out int cp)) { set.Add(cp); continue; }
                foreach (var rune in token.EnumerateRunes())
                    if (!Rune.IsControl(rune) && rune.Value != 0xFEFF) set.Add(rune.Value);
            }
            return set.ToArray();
        }

        static bool TryHex(string token, out int cp)
        {
            cp = 0;
            string digits = token.StartsWith("U+", StringComparison.OrdinalIgnoreCase) || token.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                ? token.Substring(2) : null;
            if (string.IsNullOrEmpty(digits) || digits.Length > 6) return false;
            return int.TryParse(digits, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out cp)
                   && cp > 0 && cp <= 0x10FFFF;
        }
    }
}

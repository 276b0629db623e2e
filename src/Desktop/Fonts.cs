using System.Text;
using Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Desktop
{
    /// <summary>
    /// The UI font: assets/Fonts/ui.ttf rasterised once at a large size with every character the shipped
    /// languages use (assets/Fonts/chars.txt), drawn scaled. Falls back to Raylib's built-in font.
    /// </summary>
    public static class Fonts
    {
        /// <summary>Pixel size the atlas is made at; draw at any size by scaling from it.</summary>
        public const int LoadSize = 64;

        public static Font Main { get; private set; }
        /// <summary>Whether <see cref="Main"/> is the shipped font rather than the fallback.</summary>
        public static bool IsShipped { get; private set; }

        public static float ScaleFor(float pixelSize) => Main.BaseSize > 0 ? pixelSize / Main.BaseSize : 1f;

        /// <summary>Loads from the shipped assets folder; needs the window (a GL context).</summary>
        public static void Load(string shippedFolder)
        {
            Unload();
            string ttf = Path.Combine(shippedFolder ?? "", "Fonts", "ui.ttf");
            string chars = Path.Combine(shippedFolder ?? "", "Fonts", "chars.txt");
            if (File.Exists(ttf))
            {
                int[] codepoints = Codepoints(File.Exists(chars) ? SafeRead(chars) : "");
                var font = Raylib.LoadFontEx(ttf, LoadSize, codepoints, codepoints.Length);
                if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    Main = font;
                    IsShipped = true;
                    Log.Info($"Font: {Path.GetFileName(ttf)} with {font.GlyphCount} glyphs at {LoadSize} px");
                    return;
                }
                Log.Warning($"Font: could not load '{ttf}', using the built-in font");
            }
            else Log.Warning($"Font: '{ttf}' not found, using the built-in font");
            Main = Raylib.GetFontDefault();
            IsShipped = false;
        }

        public static void Unload()
        {
            if (IsShipped) Raylib.UnloadFont(Main);
            IsShipped = false;
            Main = default;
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

using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Desktop.UI
{
    /// <summary>Draws the frame's immediate-mode labels over the picture.</summary>
    public static class GuiLabelDrawer
    {
        // The label's text as UTF-8 with its terminating zero, reused by every label (grown as needed),
        // so a frame of labels copies no strings.
        static byte[] utf8 = new byte[256];

        /// <summary>x, y, w, h: the content rectangle in window pixels, top-left origin.</summary>
        public static void Draw(int x, int y, int w, int h)
        {
            var labels = Gui.Labels;
            for (int i = 0; i < labels.Count; i++)
            {
                var l = labels[i];
                var c = l.Color;
                var tint = new Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                DrawText(l.Text, new Vector2(x + l.Rect.X, y + l.Rect.Y), l.FontSize, tint);
            }
        }

        static unsafe void DrawText(string text, Vector2 at, float size, Color tint)
        {
            Utf8Z(text, ref utf8);
            fixed (byte* p = utf8) Raylib.DrawTextEx(Fonts.Main, (sbyte*)p, at, size, 1f, tint);
        }

        /// <summary>Writes the text as zero-terminated UTF-8 into the buffer (grown when short); the byte count without the zero.</summary>
        public static int Utf8Z(string text, ref byte[] buffer)
        {
            text ??= "";
            int n = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (buffer.Length < n) buffer = new byte[Math.Max(n, buffer.Length * 2)];
            int written = Encoding.UTF8.GetBytes(text, buffer);
            buffer[written] = 0;
            return written;
        }

        static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
    }
}

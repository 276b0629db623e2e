using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Desktop.UI
{
    /// <summary>Draws the frame's immediate-mode labels over the picture.</summary>
    public static class GuiLabelDrawer
    {
        /// <summary>x, y, w, h: the content rectangle in window pixels, top-left origin.</summary>
        public static void Draw(int x, int y, int w, int h)
        {
            var labels = Gui.Labels;
            for (int i = 0; i < labels.Count; i++)
            {
                var l = labels[i];
                var c = l.Color;
                var tint = new Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                Raylib.DrawTextEx(Fonts.Main, l.Text, new Vector2(x + l.Rect.X, y + l.Rect.Y), l.FontSize, 1f, tint);
            }
        }

        static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
    }
}

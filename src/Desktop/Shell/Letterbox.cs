using System.Numerics;

namespace Desktop
{
    /// <summary>The 9:16 content area centred in the window, and pointer conversion into it.</summary>
    public readonly struct Letterbox
    {
        public const int AspectW = 9, AspectH = 16;

        /// <summary>Content rectangle in window pixels (origin top-left, y down).</summary>
        public readonly int X, Y, Width, Height;

        public Letterbox(int x, int y, int width, int height)
        {
            X = x; Y = y; Width = width; Height = height;
        }

        /// <summary>The largest 9:16 area that fits the window, centred; black bars fill the rest.</summary>
        public static Letterbox Fit(int windowWidth, int windowHeight)
        {
            windowWidth = Math.Max(1, windowWidth);
            windowHeight = Math.Max(1, windowHeight);
            int w, h;
            if ((long)windowWidth * AspectH <= (long)windowHeight * AspectW)
            {
                w = windowWidth;
                h = Math.Max(1, (int)Math.Round(w * (double)AspectH / AspectW));
                if (h > windowHeight) h = windowHeight;
            }
            else
            {
                h = windowHeight;
                w = Math.Max(1, (int)Math.Round(h * (double)AspectW / AspectH));
                if (w > windowWidth) w = windowWidth;
            }
            return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
        }

        /// <summary>A window point (top-left origin) as content pixels (bottom-left origin, y up).</summary>
        public Vector2 ToContent(Vector2 window) => new Vector2(window.X - X, Y + Height - window.Y);

        public bool Contains(Vector2 window) =>
            window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
    }
}

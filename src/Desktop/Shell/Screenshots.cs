using System.Globalization;
using Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Color = Raylib_cs.Color;

namespace Desktop
{
    /// <summary>PNG captures of the window's content area (without the bars).</summary>
    public static class Screenshots
    {
        public const int SampleGrid = 48;

        /// <summary>
        /// Reads the frame being drawn (call before EndDrawing), crops it to the content area and writes a
        /// PNG. Returns the number of distinct colours over a sampled grid, or -1 on failure.
        /// </summary>
        public static int Save(string path, Letterbox box)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
                // Pending draw calls are batched; flush them so the read sees this frame.
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                try
                {
                    int x = Math.Clamp(box.X, 0, Math.Max(0, image.Width - 1));
                    int y = Math.Clamp(box.Y, 0, Math.Max(0, image.Height - 1));
                    int w = Math.Clamp(box.Width, 1, image.Width - x);
                    int h = Math.Clamp(box.Height, 1, image.Height - y);
                    Raylib.ImageCrop(ref image, new Rectangle(x, y, w, h));
                    int colours = DistinctColours(image);
                    if (!Raylib.ExportImage(image, path))
                    {
                        Log.Error($"Screenshot: could not write '{path}'");
                        return -1;
                    }
                    Log.Info(string.Format(CultureInfo.InvariantCulture,
                        "Screenshot: {0} {1}x{2} colours={3}", path, image.Width, image.Height, colours));
                    return colours;
                }
                finally { Raylib.UnloadImage(image); }
            }
            catch (Exception e)
            {
                Log.Error($"Screenshot: {e.Message}");
                return -1;
            }
        }

        /// <summary>A name in the folder that does not exist yet, by local time.</summary>
        public static string NewPath(string folder)
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, $"screenshot-{stamp}.png");
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"screenshot-{stamp}-{i}.png");
            return path;
        }

        static unsafe int DistinctColours(Image image)
        {
            Color* pixels = Raylib.LoadImageColors(image);
            if (pixels == null) return 0;
            try
            {
                var seen = new HashSet<uint>();
                for (int gy = 0; gy < SampleGrid; gy++)
                    for (int gx = 0; gx < SampleGrid; gx++)
                    {
                        int px = (int)((gx + 0.5) * image.Width / SampleGrid);
                        int py = (int)((gy + 0.5) * image.Height / SampleGrid);
                        Color c = pixels[py * image.Width + px];
                        seen.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                    }
                return seen.Count;
            }
            finally { Raylib.UnloadImageColors(pixels); }
        }
    }
}

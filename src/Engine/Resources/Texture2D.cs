using System.Numerics;

namespace Engine
{
    public enum FilterMode { Point, Bilinear }
    public enum WrapMode { Clamp, Repeat }

    /// <summary>An 8-bit RGBA colour.</summary>
    public struct Rgba32 : IEquatable<Rgba32>
    {
        public byte R, G, B, A;
        public Rgba32(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

        public Vector4 ToVector4() => new Vector4(R / 255f, G / 255f, B / 255f, A / 255f);

        public static Rgba32 FromVector4(Vector4 v) => new Rgba32(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W));
        static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

        public bool Equals(Rgba32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
        public override bool Equals(object obj) => obj is Rgba32 o && Equals(o);
        public override int GetHashCode() => R | G << 8 | B << 16 | A << 24;
        public static bool operator ==(Rgba32 a, Rgba32 b) => a.Equals(b);
        public static bool operator !=(Rgba32 a, Rgba32 b) => !a.Equals(b);
        public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
    }

    /// <summary>
    /// A texture held as RGBA bytes. Row 0 is the bottom row, so pixel (x, y) sits at texture coordinate
    /// ((x + 0.5) / width, (y + 0.5) / height) with v up. Edits become visible to the renderer after
    /// <see cref="Apply"/>, which bumps <see cref="Version"/>.
    /// </summary>
    public class Texture2D : EngineObject
    {
        byte[] pixels;

        public string Name { get; set; } = "";
        public int Width { get; private set; }
        public int Height { get; private set; }
        public FilterMode Filter { get; set; } = FilterMode.Bilinear;
        public WrapMode Wrap { get; set; } = WrapMode.Clamp;
        /// <summary>Bumped by <see cref="Apply"/> and <see cref="Resize"/>; the renderer re-uploads when it changes.</summary>
        public int Version { get; private set; }

        public Texture2D(int width, int height)
        {
            Width = Math.Max(1, width);
            Height = Math.Max(1, height);
            pixels = new byte[Width * Height * 4];
        }

        /// <summary>A texture over RGBA bytes laid out bottom row first (the array is taken, not copied).</summary>
        public Texture2D(int width, int height, byte[] rgba)
        {
            Width = Math.Max(1, width);
            Height = Math.Max(1, height);
            pixels = rgba != null && rgba.Length == Width * Height * 4 ? rgba : new byte[Width * Height * 4];
        }

        /// <summary>The raw RGBA bytes, bottom row first. Writers call <see cref="Apply"/> afterwards.</summary>
        public byte[] Pixels => pixels;

        public Rgba32 GetPixel32(int x, int y)
        {
            int i = Offset(x, y);
            return new Rgba32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }

        public void SetPixel32(int x, int y, Rgba32 c)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) return;
            int i = (y * Width + x) * 4;
            pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B; pixels[i + 3] = c.A;
        }

        /// <summary>The colour at a pixel as 0..1 RGBA; coordinates outside clamp or repeat by the wrap mode.</summary>
        public Vector4 GetPixel(int x, int y) => GetPixel32(x, y).ToVector4();
        public void SetPixel(int x, int y, Vector4 color) => SetPixel32(x, y, Rgba32.FromVector4(color));

        /// <summary>The colour at texture coordinate (u, v), v up, bilinear or nearest by the filter mode.</summary>
        public Vector4 GetPixelBilinear(float u, float v)
        {
            float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
            if (Filter == FilterMode.Point) return GetPixel((int)MathF.Floor(fx + 0.5f), (int)MathF.Floor(fy + 0.5f));
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            var a = Vector4.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
            var b = Vector4.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
            return Vector4.Lerp(a, b, ty);
        }

        public Rgba32[] GetPixels32()
        {
            var result = new Rgba32[Width * Height];
            for (int i = 0; i < result.Length; i++)
                result[i] = new Rgba32(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
            return result;
        }

        public void SetPixels32(Rgba32[] colors)
        {
            if (colors == null || colors.Length != Width * Height) { Log.Error("Texture2D: pixel count does not match the size"); return; }
            for (int i = 0; i < colors.Length; i++)
            {
                pixels[i * 4] = colors[i].R; pixels[i * 4 + 1] = colors[i].G;
                pixels[i * 4 + 2] = colors[i].B; pixels[i * 4 + 3] = colors[i].A;
            }
        }

        /// <summary>Makes pixel edits visible to the renderer.</summary>
        public void Apply() => Version++;

        /// <summary>New size; the content is cleared.</summary>
        public void Resize(int width, int height)
        {
            Width = Math.Max(1, width);
            Height = Math.Max(1, height);
            pixels = new byte[Width * Height * 4];
            Version++;
        }

        int Offset(int x, int y)
        {
            if (Wrap == WrapMode.Repeat)
            {
                x = ((x % Width) + Width) % Width;
                y = ((y % Height) + Height) % Height;
            }
            else
            {
                x = Math.Clamp(x, 0, Width - 1);
                y = Math.Clamp(y, 0, Height - 1);
            }
            return (y * Width + x) * 4;
        }

        /// <summary>Decodes a PNG file into a texture, or null (logged) when it is not a supported PNG.</summary>
        public static Texture2D FromPngFile(string path)
        {
            try
            {
                using var fs = File.OpenRead(path);
                var tex = FromPng(fs);
                if (tex != null) tex.Name = Path.GetFileNameWithoutExtension(path);
                return tex;
            }
            catch (IOException e) { Log.Error($"Texture2D: cannot read '{path}': {e.Message}"); return null; }
        }

        const int MaxSide = 16384;

        /// <summary>Decodes PNG data into a texture, or null (logged) when it cannot be read.</summary>
        public static Texture2D FromPng(Stream stream)
        {
            byte[] bytes;
            try
            {
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                bytes = buffer.ToArray();
            }
            catch (IOException e) { Log.Error("Texture2D: cannot read the image: " + e.Message); return null; }

            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info == null) { Log.Error("Texture2D: not a readable image"); return null; }
            var (w, h) = (info.Value.Width, info.Value.Height);
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) { Log.Error($"Texture2D: unsupported image size {w}x{h}"); return null; }

            StbImageSharp.ImageResult image;
            try { image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
            catch (Exception e) when (e is InvalidOperationException || e is IndexOutOfRangeException || e is OverflowException || e is ArgumentException)
            {
                Log.Error("Texture2D: broken image: " + e.Message);
                return null;
            }
            // Image rows run top to bottom; textures keep the bottom row first.
            var topDown = image.Data;
            var rgba = new byte[topDown.Length];
            int stride = w * 4;
            for (int y = 0; y < h; y++)
                Buffer.BlockCopy(topDown, y * stride, rgba, (h - 1 - y) * stride, stride);
            return new Texture2D(w, h, rgba);
        }

        /// <summary>A texture of its own with the same pixels and settings.</summary>
        internal static Texture2D CopyOf(Texture2D t) =>
            new Texture2D(t.Width, t.Height, (byte[])t.pixels.Clone()) { Name = t.Name, Filter = t.Filter, Wrap = t.Wrap };

        public override string ToString() => $"Texture2D({Name} {Width}x{Height})";
    }
}

/*
 * Decode walks a PNG's chunks, collects the compressed pixel data, inflates it, undoes the filter
 * of each row through Unfilter and widens the pixels to four bytes in Rgba. Load does the same
 * from a path. Tests then read the result through Rgb, either pixel by pixel to compare two
 * pictures, or through DistinctColours and Spread, which sample a grid to tell a drawn picture
 * from a blank one.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tests.Screens
{
    /// <summary>Decodes 8-bit non-interlaced PNGs (grey, RGB, grey+alpha, RGBA) into RGBA pixels.</summary>
    public sealed class PngImage
    {
        public int Width { get; private init; }
        public int Height { get; private init; }
        /// <summary>RGBA, rows top to bottom.</summary>
        public byte[] Rgba { get; private init; }

        /// <summary>
        /// Packs a pixel as 0xRRGGBB and drops alpha, so pixels that differ only in alpha compare
        /// equal. Row 0 is the top. Keep x below Width: the index is flat, so a larger x lands in
        /// the next row.
        /// </summary>
        public uint Rgb(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (uint)(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        }

        /// <summary>Distinct colours over a grid of sample points.</summary>
        public int DistinctColours(int grid = 48)
        {
            var seen = new HashSet<uint>();
            // Samples the middle of each grid cell, which keeps the points inside the picture: at
            // width 540 and grid 48 the columns run from 5 to 534.
            for (int gy = 0; gy < grid; gy++)
                for (int gx = 0; gx < grid; gx++)
                    seen.Add(Rgb((int)((gx + 0.5) * Width / grid), (int)((gy + 0.5) * Height / grid)));
            return seen.Count;
        }

        /// <summary>The largest per-channel difference between any two sampled colours.</summary>
        public int Spread(int grid = 48)
        {
            // The extremes start reversed, so the first sample sets both.
            int[] min = { 255, 255, 255 }, max = { 0, 0, 0 };
            for (int gy = 0; gy < grid; gy++)
                for (int gx = 0; gx < grid; gx++)
                {
                    uint c = Rgb((int)((gx + 0.5) * Width / grid), (int)((gy + 0.5) * Height / grid));
                    for (int k = 0; k < 3; k++)
                    {
                        int v = (int)(c >> (16 - 8 * k)) & 255;
                        min[k] = Math.Min(min[k], v);
                        max[k] = Math.Max(max[k], v);
                    }
                }
            // Each channel's range is taken on its own: red 10 to 40 with green 0 to 5 gives 30,
            // even if the extremes come from different pixels.
            return Enumerable.Range(0, 3).Max(k => max[k] - min[k]);
        }

        public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

        public static PngImage Decode(byte[] data)
        {
            byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
            if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
            int width = 0, height = 0, colourType = 0;
            var idat = new MemoryStream();
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, which is
            // passed over unread. Hence the step of 12 + length: the 13-byte IHDR moves pos from 8
            // to 33.
            for (int pos = 8; pos + 8 <= data.Length;)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
                string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
                var body = data.AsSpan(pos + 8, length);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body.Slice(4));
                    if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs");
                    colourType = body[9];
                }
                else if (type == "IDAT") idat.Write(body);
                else if (type == "IEND") break;
                pos += 12 + length;
            }
            int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colourType}") };
            // The IDAT bodies are pieces of one zlib stream, so they are joined before inflating,
            // and the stream is rewound because writing left it at its end.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int stride = width * channels;
            // Stays zero for the first row, which has no row above; afterwards the two buffers
            // swap roles.
            var prev = new byte[stride];
            var row = new byte[stride];
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                int filter = z.ReadByte();
                z.ReadExactly(row);
                Unfilter(filter, row, prev, channels);
                for (int x = 0; x < width; x++)
                {
                    int o = (y * width + x) * 4, i = x * channels;
                    switch (channels)
                    {
                        case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i]; rgba[o + 3] = 255; break;
                        case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i]; rgba[o + 3] = row[i + 1]; break;
                        case 3: rgba[o] = row[i]; rgba[o + 1] = row[i + 1]; rgba[o + 2] = row[i + 2]; rgba[o + 3] = 255; break;
                        default: Array.Copy(row, i, rgba, o, 4); break;
                    }
                }
                (prev, row) = (row, prev);
            }
            return new PngImage { Width = width, Height = height, Rgba = rgba };
        }

        /// <summary>
        /// Restores the row in place, left to right, because a must already be the restored byte
        /// one pixel back. Left of the first pixel, a and c count as 0.
        /// </summary>
        static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
        {
            for (int i = 0; i < row.Length; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The sum wraps modulo 256 as the format requires: 200 + 100 is stored as 44.
                row[i] = (byte)(row[i] + add);
            }
        }

        /// <summary>
        /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        /// 20, c = 15 the estimate is 15, so c wins.
        /// </summary>
        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}

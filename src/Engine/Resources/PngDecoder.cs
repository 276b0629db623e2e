/*
 * Reads a PNG from a stream in two passes and keeps no state between calls. Decode first walks the
 * chunks up to IEND, gathering header, palette, transparency and compressed data, and only then
 * checks the header values and inflates the rows. Unfilter restores each row from the one above
 * it, and the finished rows are expanded to four bytes a pixel. Unsupported input returns false
 * with a message, while truncated or corrupt data throws inside and TryDecode turns the listed
 * exceptions into the same kind of answer.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine
{
    /// <summary>
    /// Pure managed PNG reader: 8-bit grey, grey-alpha, RGB, RGBA and palette images (with tRNS),
    /// non-interlaced, all five row filters. Output is RGBA, top row first.
    /// </summary>
    internal static class PngDecoder
    {
        static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        /// <summary>
        /// Bounds memory and keeps the int arithmetic below from overflowing: 16384 x 16384 x 4 is
        /// 1,073,741,824, under int.MaxValue.
        /// </summary>
        const int MaxSide = 16384;

        /// <summary>
        /// On false, rgba is null and error is set, but width and height may already hold the
        /// header's values, so callers must go by the result and not by the size.
        /// </summary>
        public static bool TryDecode(Stream input, out int width, out int height, out byte[] rgba, out string error)
        {
            width = height = 0;
            rgba = null;
            try { return Decode(input, out width, out height, out rgba, out error); }
            catch (Exception e) when (e is IOException || e is InvalidDataException || e is EndOfStreamException || e is OverflowException)
            {
                error = "broken PNG: " + e.Message;
                return false;
            }
        }

        static bool Decode(Stream input, out int width, out int height, out byte[] rgba, out string error)
        {
            width = height = 0;
            rgba = null;
            // A stream shorter than 8 bytes throws here, so it is reported as broken and not as
            // "not a PNG file".
            var sig = ReadExactly(input, 8);
            if (!sig.AsSpan().SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
            // These starting values stand for a missing IHDR: width and height stay 0 and the size
            // check after the loop refuses the file.
            int bitDepth = 0, colorType = -1, interlace = 0;
            byte[] palette = null, trns = null;
            var idat = new MemoryStream();
            bool sawEnd = false;
            while (!sawEnd)
            {
                var head = ReadExactly(input, 8);
                uint len = BinaryPrimitives.ReadUInt32BigEndian(head);
                if (len > int.MaxValue) { error = "broken PNG: chunk too long"; return false; }
                string type = System.Text.Encoding.ASCII.GetString(head, 4, 4);
                var data = ReadExactly(input, (int)len);
                ReadExactly(input, 4); // CRC, not checked: a damaged file fails in inflate or the size checks
                // Chunk types not listed are skipped, since their data and CRC have already been
                // read.
                switch (type)
                {
                    case "IHDR":
                        if (data.Length < 13) { error = "broken PNG: short header"; return false; }
                        width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                        height = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4));
                        bitDepth = data[8];
                        colorType = data[9];
                        interlace = data[12];
                        break;
                    case "PLTE": palette = data; break;
                    case "tRNS": trns = data; break;
                    // The compressed data may be split across chunks at any byte, so the pieces
                    // are joined and inflated as one stream.
                    case "IDAT": idat.Write(data, 0, data.Length); break;
                    case "IEND": sawEnd = true; break;
                }
            }
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) { error = $"unsupported PNG size {width}x{height}"; return false; }
            if (bitDepth != 8) { error = $"unsupported PNG bit depth {bitDepth} (8 only)"; return false; }
            if (interlace != 0) { error = "interlaced PNG is not supported"; return false; }
            // Bytes per pixel, as each sample is one byte; 0 marks an unknown type. Type 6 at
            // width 10 gives 4 channels and a stride of 40.
            int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
            if (channels == 0) { error = $"unsupported PNG colour type {colorType}"; return false; }
            if (colorType == 3 && palette == null) { error = "broken PNG: palette missing"; return false; }

            int stride = width * channels;
            var raw = new byte[(long)height * stride];
            idat.Position = 0;
            using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            {
                // The row above the first counts as all zeros, which a new array supplies. The two
                // buffers then swap roles after each row; the stale one is fully overwritten by
                // the next read.
                var prev = new byte[stride];
                var cur = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    int filter = z.ReadByte();
                    if (filter < 0) throw new EndOfStreamException("image data ends early");
                    z.ReadExactly(cur, 0, stride);
                    Unfilter(filter, cur, prev, channels);
                    Buffer.BlockCopy(cur, 0, raw, y * stride, stride);
                    (prev, cur) = (cur, prev);
                }
            }

            rgba = new byte[(long)width * height * 4];
            int n = width * height;
            for (int i = 0; i < n; i++)
            {
                int o = i * 4, s = i * channels;
                switch (colorType)
                {
                    case 0:
                        {
                            byte g = raw[s];
                            rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                            // The transparent grey is stored as 16 bits, so bytes 0, 200 make grey
                            // 200 transparent, and a value above 255 matches no pixel.
                            rgba[o + 3] = trns != null && trns.Length >= 2 && BinaryPrimitives.ReadUInt16BigEndian(trns) == g ? (byte)0 : (byte)255;
                            break;
                        }
                    case 2:
                        {
                            byte r = raw[s], g = raw[s + 1], b = raw[s + 2];
                            rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b;
                            rgba[o + 3] = trns != null && trns.Length >= 6 &&
                                          BinaryPrimitives.ReadUInt16BigEndian(trns) == r &&
                                          BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) == g &&
                                          BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) == b ? (byte)0 : (byte)255;
                            break;
                        }
                    case 3:
                        {
                            int p = raw[s];
                            // The last byte of the entry must exist: a 6-byte palette accepts
                            // index 1 (byte 5) and refuses index 2 (byte 8).
                            if (p * 3 + 2 >= palette.Length) { error = "broken PNG: palette index out of range"; rgba = null; return false; }
                            rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                            // tRNS may be shorter than the palette; indices past its end are
                            // opaque.
                            rgba[o + 3] = trns != null && p < trns.Length ? trns[p] : (byte)255;
                            break;
                        }
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = raw[s];
                        rgba[o + 3] = raw[s + 1];
                        break;
                    // Only type 6 reaches this, as the channel check has refused unknown types.
                    default:
                        rgba[o] = raw[s]; rgba[o + 1] = raw[s + 1]; rgba[o + 2] = raw[s + 2]; rgba[o + 3] = raw[s + 3];
                        break;
                }
            }
            error = null;
            return true;
        }

        /// <summary>
        /// Works in place from left to right, so cur[i - bpp] is already restored when it is read;
        /// prev must be a restored row too. Sums wrap at 256 through the byte cast: 250 + 10 gives
        /// 4.
        /// </summary>
        static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
        {
            int len = cur.Length;
            switch (filter)
            {
                case 0: break;
                case 1:
                    // Starts at bpp because the first pixel has no left neighbour and is stored
                    // unchanged.
                    for (int i = bpp; i < len; i++) cur[i] = (byte)(cur[i] + cur[i - bpp]);
                    break;
                case 2:
                    for (int i = 0; i < len; i++) cur[i] = (byte)(cur[i] + prev[i]);
                    break;
                // The two neighbours are added as ints before halving, so the carry survives: 200
                // and 101 give 150.
                case 3:
                    for (int i = 0; i < len; i++)
                        cur[i] = (byte)(cur[i] + (((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1));
                    break;
                case 4:
                    for (int i = 0; i < len; i++)
                    {
                        int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                        cur[i] = (byte)(cur[i] + Paeth(a, b, c));
                    }
                    break;
                default: throw new InvalidDataException($"unknown row filter {filter}");
            }
        }

        /// <summary>
        /// Picks whichever of left (a), above (b) and above-left (c) is nearest to a + b - c. Ties
        /// go to a, then b, and that order must stay or rows decode wrongly. For 50, 80, 60 the
        /// estimate is 70, the distances are 20, 10, 10, and b wins.
        /// </summary>
        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        /// <summary>
        /// Returns exactly count bytes or throws EndOfStreamException, so callers never see a
        /// partly filled buffer; a count of 0 gives an empty array.
        /// </summary>
        static byte[] ReadExactly(Stream s, int count)
        {
            var buf = new byte[count];
            s.ReadExactly(buf, 0, count);
            return buf;
        }
    }
}

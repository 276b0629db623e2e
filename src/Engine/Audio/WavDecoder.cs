/*
 * Converts between RIFF/WAVE bytes and 16-bit samples. Decode walks the chunk list once, noting
 * the fmt fields and where the first data chunk lies, checks them only after the walk, then
 * narrows each sample to 16 bits, using FromFloat for float input. Tag compares chunk names and
 * answers false when fewer than four bytes remain. Encode writes the plain form with a 44-byte
 * header. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Engine
{
    /// <summary>
    /// Reads RIFF/WAVE files into interleaved 16-bit samples: PCM of 8, 16, 24 or 32 bits, 32/64-bit
    /// float and the extensible header around either. Malformed input answers null with a reason.
    /// </summary>
    public static class WavDecoder
    {
        public readonly struct Decoded
        {
            public readonly short[] Samples;
            public readonly int Channels;
            public readonly int Frequency;
            public Decoded(short[] samples, int channels, int frequency) { Samples = samples; Channels = channels; Frequency = frequency; }
        }

        const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

        /// <summary>The decoded file, or null with the reason in <paramref name="error"/>.</summary>
        public static Decoded? Decode(ReadOnlySpan<byte> b, out string error)
        {
            error = null;
            if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) { error = "not a RIFF/WAVE file"; return null; }
            int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
            int dataStart = -1, dataLength = 0;
            int at = 12;
            while (at + 8 <= b.Length)
            {
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4));
                int body = at + 8;
                long available = b.Length - body;
                // The declared size is cut to the bytes present, so a data chunk claiming 1000
                // bytes with 600 left is decoded from those 600, and no slice runs past the end.
                int len = (int)Math.Min(size, (uint)Math.Max(0, available));
                if (Tag(b, at, "fmt "))
                {
                    if (len < 16) { error = "fmt chunk too short"; return null; }
                    var f = b.Slice(body, len);
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(2));
                    // A rate above the int range is capped instead of turning negative, and the
                    // upper limit checked after the walk then rejects it.
                    rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f.Slice(4)));
                    blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(12));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(14));
                    if (format == FormatExtensible)
                    {
                        // The real format code is the first two bytes of the sub-format GUID at
                        // offset 24, hence at least 26 bytes.
                        if (len < 26) { error = "extensible fmt chunk too short"; return null; }
                        format = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(24));
                    }
                }
                else if (Tag(b, at, "data") && dataStart < 0)
                {
                    // Only the position is kept here, because the fmt chunk needed to decode the
                    // data may still follow.
                    dataStart = body;
                    dataLength = len;
                }
                // Chunks are padded to an even size.
                long next = (long)body + size + (size & 1);
                // The step uses the declared size, not the cut one, in long arithmetic so that a
                // size near 4 GB cannot wrap. A body at 20 with size 5 leads to 26.
                if (next > b.Length) break;
                at = (int)next;
            }
            if (format < 0) { error = "no fmt chunk"; return null; }
            if (dataStart < 0) { error = "no data chunk"; return null; }
            if (channels < 1 || channels > 16) { error = $"unsupported channel count {channels}"; return null; }
            if (rate < 1 || rate > 768000) { error = $"unsupported sample rate {rate}"; return null; }
            bool pcm = format == FormatPcm && (bits == 8 || bits == 16 || bits == 24 || bits == 32);
            bool flt = format == FormatFloat && (bits == 32 || bits == 64);
            if (!pcm && !flt) { error = $"unsupported sample format {format}/{bits} bits"; return null; }
            int bytesPerSample = bits / 8;
            // The header's block align yields to the tightly packed size, which the checks above
            // keep non-zero for the division. For 24-bit stereo that is 6 bytes, so 20 bytes of
            // data give 3 frames and the last 2 bytes are dropped.
            if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;
            int frames = dataLength / blockAlign;
            var data = b.Slice(dataStart, frames * blockAlign);
            var samples = new short[frames * channels];
            for (int i = 0; i < samples.Length; i++)
            {
                var s = data.Slice(i * bytesPerSample, bytesPerSample);
                // Integer input wider than 16 bits keeps its top 16 without rounding. 8-bit input
                // is unsigned around 128, so 0 becomes -32768 and 255 becomes 32512. The last arm
                // can only be 64-bit float, since other formats were refused above.
                samples[i] = (pcm, bits) switch
                {
                    (true, 8) => (short)((s[0] - 128) << 8),
                    (true, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                    (true, 24) => (short)((s[1]) | (s[2] << 8)),
                    (true, 32) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                    (false, 32) => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
                    _ => FromFloat((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
                };
            }
            return new Decoded(samples, channels, rate);
        }

        static short FromFloat(float v)
        {
            // NaN becomes silence. Scaling maps 1.0 to 32767 and -1.0 to -32767; 1.5 gives about
            // 49151 and is clamped, where a bare cast to short would wrap.
            if (float.IsNaN(v)) return 0;
            return (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
        }

        static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
            at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

        /// <summary>A 16-bit PCM WAV file of the samples (tests and tools).</summary>
        public static byte[] Encode(short[] samples, int channels, int frequency)
        {
            samples ??= Array.Empty<short>();
            int dataBytes = samples.Length * 2;
            var b = new byte[44 + dataBytes];
            void Put(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
            Put(0, "RIFF");
            // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
            Put(8, "WAVE");
            Put(12, "fmt ");
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), FormatPcm);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
            Put(36, "data");
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
            return b;
        }
    }
}

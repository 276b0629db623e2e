/*
 * Packs and unpacks whole files in the LZMA-alone layout. Compress and Decompress each hand a
 * callback to WriteVia, which opens the side file, runs the callback and renames the result, so
 * throwing inside the callback is how either one refuses its output. IsLzmaFile only looks at the
 * first bytes of a file and shares no state with the others.
 */
using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace VORLA
{
    /// <summary>
    /// LZMA-alone files: the 5 property bytes (lc 3, lp 0, pb 2, 4 MiB dictionary), the uncompressed
    /// length as signed 64-bit little-endian, then the LZMA stream without an end marker. Output goes to a
    /// side file first and replaces the target only when complete, so a failure (or an output that names
    /// the input) never destroys data.
    /// </summary>
    internal static class LzmaFile
    {
        internal const int DictionarySize = 1 << 22;
        /// <summary>
        /// 5 property bytes plus 8 length bytes; the compressed stream starts at this offset.
        /// </summary>
        internal const int HeaderSize = 13;

        internal static void Compress(string inFile, string outFile)
        {
            WriteVia(outFile, output =>
            {
                using var input = File.OpenRead(inFile);
                // The encoder is disposed when the callback returns, which is before WriteVia
                // closes the output, so its last bytes still reach the file.
                using var encoder = LzmaStream.Create(new LzmaEncoderProperties(false, DictionarySize), false, output);
                output.Write(encoder.Properties, 0, 5);
                var length = new byte[8];
                BinaryPrimitives.WriteInt64LittleEndian(length, input.Length);
                output.Write(length, 0, 8);
                if (input.Length > 0) input.CopyTo(encoder);
            });
        }

        internal static void Decompress(string inFile, string outFile)
        {
            WriteVia(outFile, output =>
            {
                using var input = File.OpenRead(inFile);
                var header = new byte[HeaderSize];
                input.ReadExactly(header, 0, HeaderSize);
                var properties = header.AsSpan(0, 5).ToArray();
                long length = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(5, 8));
                // A negative length, such as -1, is refused because the decoder below is told
                // exactly how many bytes to produce.
                if (length < 0) throw new InvalidDataException("LZMA file without a stated length: " + inFile);
                if (length > 0)
                {
                    var decoder = new Decoder();
                    decoder.SetDecoderProperties(properties);
                    // The compressed size is what remains after the header: a 113-byte file has
                    // 100 bytes of stream.
                    decoder.Code(input, output, input.Length - HeaderSize, length, null);
                }
                if (output.Length != length) throw new InvalidDataException("LZMA file ends early: " + inFile);
            });
        }

        static void WriteVia(string outFile, Action<FileStream> write)
        {
            if (string.IsNullOrEmpty(outFile)) throw new ArgumentException("No output file given.", nameof(outFile));
            string temp = outFile + ".part";
            try
            {
                // The callback has closed its input and this block closes the output before the
                // move, so outFile may be the same path as the input.
                using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write)) write(output);
                File.Move(temp, outFile, overwrite: true);
            }
            finally
            {
                // After a successful move nothing is left to delete; after a failure an
                // IOException here is swallowed so that it does not hide the first error.
                try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
            }
        }

        internal static bool IsLzmaFile(string filePath)
        {
            using var input = File.OpenRead(filePath);
            var b = new byte[4];
            if (input.ReadAtLeast(b, 4, throwOnEndOfStream: false) < 4) return false;
            // Read little-endian, the value is the bytes 5D 00 00 40: (2 * 5 + 0) * 9 + 3 = 93 =
            // 5D for the properties, then the low three bytes of the 4 MiB dictionary size. Files
            // with other settings give false.
            return BinaryPrimitives.ReadUInt32LittleEndian(b) == 0x4000005D;
        }
    }
}

/*
 * Checks the LZMA code of CryptUtils and Compress by packing real files in the temp folder,
 * unpacking them and comparing bytes. Make supplies deterministic input, so a failure repeats with
 * the same data. The last test starts background jobs and collects their callbacks by pumping
 * frames until the keys come in. Failures show in return values and in the inherited Errors list.
 */
using System.Buffers.Binary;
using AssetBundleBrowser;
using Engine;
using VORLA;

namespace ContentLibraryTests
{
    /// <summary>LZMA-alone files of both facades: exact round trips, the header, the ".7z" names and the background jobs.</summary>
    public class LzmaTests : LibraryTestBase
    {
        public static TheoryData<string, int> Inputs => new TheoryData<string, int>
        {
            { "empty", 0 }, { "one byte", 1 }, { "text", 5000 }, { "random", 200_000 }, { "repetitive", 3_000_000 },
        };

        /// <summary>
        /// Gives random bytes from a fixed seed, or a repeated 20-character phrase. Except for
        /// "repetitive", the phrase is shifted by 0, 1 or 2, changing every 997 bytes: at i = 997
        /// the phrase index is 17 ('o') and the shift 1, giving 'p'.
        /// </summary>
        static byte[] Make(string kind, int length)
        {
            var b = new byte[length];
            if (kind == "random") new Random(7).NextBytes(b);
            else for (int i = 0; i < length; i++) b[i] = (byte)("the quick brown fox "[i % 20] + (kind == "repetitive" ? 0 : i / 997 % 3));
            return b;
        }

        [Theory, MemberData(nameof(Inputs))]
        public void Compress_then_decompress_restores_the_input_exactly(string kind, int length)
        {
            var data = Make(kind, length);
            string input = Put(Temp("in.bin"), data), packed = Temp("packed.lzma"), output = Temp("out.bin");
            // A longer file already at the output must not leave a tail behind.
            Put(output, new byte[length + 1000]);
            CryptUtils.CompressFileLZMA(input, packed);
            CryptUtils.DecompressFileLZMA(packed, output);
            Assert.Equal(data, File.ReadAllBytes(output));
            Assert.True(CryptUtils.IsLZMACompressFile(packed));

            // The 13 header bytes are a properties byte, a four-byte dictionary size and an
            // eight-byte unpacked length, both little-endian. 1 << 22 is stored as 00 00 40 00,
            // the pattern the probe test below relies on.
            var header = File.ReadAllBytes(packed).AsSpan(0, 13);
            Assert.Equal(0x5D, header[0]);
            Assert.Equal(1 << 22, BinaryPrimitives.ReadInt32LittleEndian(header.Slice(1, 4)));
            Assert.Equal(length, BinaryPrimitives.ReadInt64LittleEndian(header.Slice(5, 8)));
            if (kind == "repetitive") Assert.True(new FileInfo(packed).Length < length / 100);
        }

        /// <summary>
        /// The second array differs from the first only in its fourth byte, the 40 of the
        /// dictionary size. The third ends before that byte, so a short file must answer false and
        /// not throw.
        /// </summary>
        [Theory]
        [InlineData(new byte[] { 0x5D, 0, 0, 0x40, 0 }, true)]
        [InlineData(new byte[] { 0x5D, 0, 0, 0x80, 0 }, false)]
        [InlineData(new byte[] { 0x5D, 0, 0 }, false)]
        [InlineData(new byte[] { 0x50, 0x4B, 3, 4 }, false)]
        public void Lzma_files_are_told_by_their_first_four_bytes(byte[] start, bool expected)
        {
            Assert.Equal(expected, CryptUtils.IsLZMACompressFile(Put(Temp("probe"), start)));
        }

        [Fact]
        public void Compress_facade_uses_the_7z_names_and_answers_false_for_missing_or_corrupt_files()
        {
            var data = Make("text", 3000);
            string input = Put(Temp("save.dat"), data);
            Assert.True(Compress.CompressFile(input));
            Assert.True(File.Exists(input + ".7z"));
            // Removes the source, so the comparison below can pass only if DecompressFile
            // recreated it under the name without ".7z".
            File.Delete(input);
            Assert.True(Compress.DecompressFile(input + ".7z"));
            Assert.Equal(data, File.ReadAllBytes(input));

            Assert.False(Compress.CompressFileLZMA(Temp("missing"), Temp("x.7z")));
            Assert.False(Compress.DecompressFileLZMA(Temp("missing.7z"), Temp("x")));
            Assert.False(File.Exists(Temp("x.7z")));

            // A corrupt file fails (logged) and leaves what was at the output untouched.
            var packed = File.ReadAllBytes(input + ".7z");
            Array.Resize(ref packed, 20);
            Put(Temp("bad.7z"), packed);
            Put(Temp("keep.dat"), "previous contents");
            Assert.False(Compress.DecompressFileLZMA(Temp("bad.7z"), Temp("keep.dat")));
            Assert.Equal("previous contents", File.ReadAllText(Temp("keep.dat")));
            Assert.NotEmpty(Errors);
            Assert.False(Compress.CompressDirectory(TempRoot, Temp("dir.7z")));
        }

        [Fact]
        public void Compressing_a_file_onto_itself_keeps_its_data()
        {
            var data = Make("text", 4000);
            string file = Put(Temp("same.bin"), data);
            // Input and output are the same path, so the source must be read before the output
            // replaces it; truncating first would leave nothing to pack.
            CryptUtils.CompressFileLZMA(file, file);
            CryptUtils.DecompressFileLZMA(file, Temp("back.bin"));
            Assert.Equal(data, File.ReadAllBytes(Temp("back.bin")));
        }

        [Theory]
        [InlineData("a.7z.7z", "a")]
        [InlineData("dir.7z/file", "dir/file")]
        [InlineData("plain", "plain")]
        public void Default_name_removes_every_7z(string name, string expected)
        {
            // The text is removed wherever it stands, even inside a folder name, and
            // IsCompressFile likewise accepts it anywhere in the path.
            Assert.Equal(expected, Compress.GetDefaultFileName(name));
            Assert.Equal(name.Contains(".7z"), Compress.IsCompressFile(name));
        }

        [Fact]
        public void Lzma_jobs_report_their_key_on_the_main_thread_and_remove_their_objects()
        {
            var data = Make("random", 50_000);
            string input = Put(Temp("job.bin"), data);
            var keys = new List<string>();
            CryptUtils.CompressFileLZMAAsyn(input, Temp("job.lzma"), "pack", k => keys.Add(k));
            // The input does not exist, yet this job must still report its key: the callback means
            // the job has ended, and the log tells that it failed.
            CryptUtils.DecompressFileLZMAAsyn(Temp("nothing.lzma"), Temp("nothing.out"), "broken", k => keys.Add(k));
            Assert.Equal(2, SceneObject.FindComponents<CryptUtils.LZMAThread>().Length);
            var deadline = DateTime.UtcNow.AddSeconds(60); // worker threads on a busy machine
            // Frames() lets the jobs deliver their callbacks, and the short sleep yields to the
            // workers. The deadline turns a lost callback into a failed assertion instead of a
            // hang.
            while (keys.Count < 2 && DateTime.UtcNow < deadline) { Frames(); Thread.Sleep(1); }
            // The jobs may end in either order, so the keys are sorted before comparing.
            Assert.Equal(new[] { "broken", "pack" }, keys.OrderBy(k => k));
            Frames();
            Assert.Empty(SceneObject.FindComponents<CryptUtils.LZMAThread>());
            Assert.Contains(Errors, e => e.StartsWith("LZMA job failed"));

            keys.Clear();
            CryptUtils.DecompressFileLZMAAsyn(Temp("job.lzma"), Temp("job.out"), "unpack", k => keys.Add(k));
            deadline = DateTime.UtcNow.AddSeconds(60);
            while (keys.Count < 1 && DateTime.UtcNow < deadline) { Frames(); Thread.Sleep(1); }
            Assert.Equal(new[] { "unpack" }, keys);
            Assert.Equal(data, File.ReadAllBytes(Temp("job.out")));
        }
    }
}

/*
 * Pins the checksum and digest code to known values, then checks how the logger keeps errors. The
 * CRC-32 is reached through the CRC32 class, which carries a running value between calls, and
 * through the one-shot CryptUtils and FileHelper methods; these must agree on the same bytes. The
 * MD5 tests cover text, bytes, files and a background job whose results arrive while frames are
 * pumped. The logger tests work on static state, so they compare against a count taken at the
 * start and restore the switch they change.
 */
using System.Text;
using QKLibraryAssetBundle;
using VORLA;
using AssetBundleBrowser;
using Engine;

namespace ContentLibraryTests
{
    /// <summary>The stream CRC-32, the CryptUtils checksums and digests, and the logger's sticky error code.</summary>
    public class ChecksumTests : LibraryTestBase
    {
        public static TheoryData<string, uint> CrcCases => new TheoryData<string, uint>
        {
            { "123456789", 0xCBF43926 },
            { "", 0 },
            { "a", 0xE8B7BE43 },
            { "The quick brown fox jumps over the lazy dog", 0x414FA339 },
        };

        [Theory, MemberData(nameof(CrcCases))]
        public void Crc32_matches_the_standard_check_values(string text, uint expected)
        {
            var bytes = Encoding.ASCII.GetBytes(text);
            Assert.Equal(expected, new CRC32().Compute(new MemoryStream(bytes)));
            // CryptUtils returns the same 32 bits as a signed int, so values above int.MaxValue
            // turn negative: 0xCBF43926 is -873187034. The unchecked cast keeps the bits where a
            // checked constant conversion would not compile.
            Assert.Equal(unchecked((int)expected), CryptUtils.CRC32(bytes));
            Assert.Equal(unchecked((int)expected), CryptUtils.CRC32(text));
            string file = Put(Temp("crc.bin"), bytes);
            Assert.Equal(unchecked((int)expected), CryptUtils.CRC32FromFile(file));
            Assert.Equal(expected, FileHelper.GetFileCrc(file));
        }

        [Fact]
        public void Two_computes_without_clear_give_the_crc_of_the_joined_streams_and_clear_restarts()
        {
            var crc = new CRC32();
            // The object keeps its running CRC between calls, so "12345" followed by "6789" must
            // end at the check value of "123456789".
            crc.Compute(new MemoryStream(Encoding.ASCII.GetBytes("12345")));
            Assert.Equal(0xCBF43926u, crc.Compute(new MemoryStream(Encoding.ASCII.GetBytes("6789"))));
            crc.ClearCrc();
            // Zero is also the CRC of empty input, so a cleared object behaves like a new one. The
            // accumulation below depends on this clear.
            Assert.Equal(0u, crc.crc);
            // Larger than one read buffer.
            var big = new byte[10000];
            // The fixed seed gives the same bytes on each run, so a failure can be repeated.
            new Random(3).NextBytes(big);
            crc.Accumulate(big, 0, 5000);
            crc.Accumulate(big, 5000, 5000);
            Assert.Equal(unchecked((uint)CryptUtils.CRC32(big)), crc.crc);
            Assert.Equal(crc.crc, new CRC32().Compute(new MemoryStream(big)));
        }

        [Fact]
        public void Masking_rows_are_those_of_the_reflected_polynomial()
        {
            var rows = CRC32.MaskingBitTable;
            // Row i lists the index bits that are XORed into bit i of a table entry. Row 31 is {1,
            // 7}: index 128 has just bit 7 set, and its entry 0xEDB88320 has bit 31 set. Row 9 is
            // {7}, and bit 9 is set in that entry too.
            Assert.Equal(new byte[] { 2 }, rows[0]);
            Assert.Equal(new byte[] { 0, 3 }, rows[1]);
            Assert.Equal(new byte[] { 0, 1, 4 }, rows[2]);
            Assert.Equal(new byte[] { 7 }, rows[9]);
            Assert.Equal(new byte[] { 1, 7 }, rows[31]);
            // Index 128 reaches the lowest bit after seven right shifts, so the eighth step XORs
            // the polynomial into zero and the entry is the polynomial itself.
            Assert.Equal(0xEDB88320u, CRC32.Table[128]);
        }

        [Theory]
        [InlineData(0x00u, 3, true, 0x08u)]
        [InlineData(0x08u, 3, false, 0x08u)]
        [InlineData(0x00u, 31, true, 0x80000000u)]
        [InlineData(0x01u, 0, false, 0x01u)]
        public void SetBit_sets_and_a_false_value_leaves_the_bit(uint start, byte bit, bool value, uint expected)
        {
            uint data = start;
            // SetBit can turn a bit on but not off: bit 3 of 0x08 with value false stays 0x08.
            // Code that needs a bit cleared has to start from zero.
            CRC32.SetBit(bit, ref data, value);
            Assert.Equal(expected, data);
            Assert.True(CRC32.GetBit(bit, expected) || !value);
        }

        [Theory]
        [InlineData(new byte[0], "AAAAAA==")]
        [InlineData(new byte[] { 0x31, 0x32, 0x33, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39 }, "Jjn0yw==")]
        public void Crc32Base64_is_the_little_endian_bytes_in_base64(byte[] bytes, string expected)
        {
            // For "123456789" the CRC 0xCBF43926 is stored as 26 39 F4 CB, which encodes to
            // "Jjn0yw==". Four bytes make eight characters, two of them padding, whatever the
            // input length.
            Assert.Equal(expected, CryptUtils.CRC32Base64(bytes));
            Assert.Equal(8, CryptUtils.CRC32Base64(bytes).Length);
        }

        [Theory]
        [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
        [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
        [InlineData("123456789", "25A4A81B2F792C43F44F9FB14D58D01B")]
        [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
        public void Md5_is_32_upper_case_hex_digits(string text, string expected)
        {
            // The string form digests UTF-8 by default, which the non-ASCII row proves: its two
            // characters are six bytes, and the text, byte and file forms must give one digest.
            Assert.Equal(expected, CryptUtils.Md5(text));
            Assert.Equal(expected, CryptUtils.Md5(Encoding.UTF8.GetBytes(text)));
            Assert.Equal(expected, CryptUtils.Md5FromFile(Put(Temp("m.txt"), Encoding.UTF8.GetBytes(text))));
        }

        [Fact]
        public void Md5_with_another_encoding_digests_those_bytes()
        {
            // Encoding.Unicode is UTF-16 little-endian, so "abc" is digested as 61 00 62 00 63 00
            // and its digest differs from the UTF-8 one.
            Assert.Equal(CryptUtils.Md5(Encoding.Unicode.GetBytes("abc")), CryptUtils.Md5("abc", Encoding.Unicode));
            Assert.NotEqual(CryptUtils.Md5("abc"), CryptUtils.Md5("abc", Encoding.Unicode));
        }

        [Fact]
        public void Md5_job_reports_on_the_main_thread_in_a_later_frame_and_removes_its_object()
        {
            var results = new List<(string digest, int thread)>();
            // The callback adds to a plain list without a lock, which is sound because it runs on
            // the main thread; the thread ids recorded here are checked below.
            CryptUtils.Md5Asyn(Encoding.ASCII.GetBytes("abc"), d => results.Add((d, Environment.CurrentManagedThreadId)));
            CryptUtils.Md5Asyn(Encoding.ASCII.GetBytes(""), d => results.Add((d, Environment.CurrentManagedThreadId)));
            Assert.NotNull(SceneObject.FindByName("__MD5Thread__"));
            // No frame has run yet, so no callback may have fired, even if a worker has already
            // finished.
            Assert.Empty(results);
            // The worker thread may be slow to run on a busy machine: up to a minute.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Results are delivered while frames run, so the loop has to pump them; the sleep
            // leaves processor time for the worker.
            while (results.Count < 2 && DateTime.UtcNow < deadline) { Frames(); Thread.Sleep(1); }
            Frames();
            // Both sides are sorted because two background jobs may finish in either order. For
            // the same reason the last stored value below may be either digest.
            Assert.Equal(new[] { "900150983CD24FB0D6963F7D28E17F72", "D41D8CD98F00B204E9800998ECF8427E" }.OrderBy(s => s),
                results.Select(r => r.digest).OrderBy(s => s));
            Assert.All(results, r => Assert.Equal(Environment.CurrentManagedThreadId, r.thread));
            Assert.Contains(CryptUtils.lastMd5Value, results.Select(r => r.digest));
            Assert.Null(SceneObject.FindByName("__MD5Thread__"));
        }

        [Fact]
        public void Coded_errors_stick_and_plain_errors_are_listed_without_replacing_the_code()
        {
            // The error list is static and may hold entries from before, so only those added after
            // this count are compared.
            int before = Logger.ErrorInfos.Count;
            Logger.LogError(ErrorCode.NotFound, "manifest 404");
            Logger.LogError("plain {0} {1:X}", "error", 255);
            Assert.Equal(ErrorCode.NotFound, Logger.ErrorCode);
            var added = Logger.ErrorInfos.Skip(before).ToArray();
            Assert.Equal(new[] { new ErrorInfo(ErrorCode.NotFound, "manifest 404"), new ErrorInfo(ErrorCode.NotDefined, "plain error FF") }, added);
            Assert.Contains("plain error FF", Errors);
            // Logging with the code None does not reset the stored code, just as the plain error
            // above, listed as NotDefined, did not replace it.
            Logger.LogError(ErrorCode.None, "no code");
            Assert.Equal(ErrorCode.NotFound, Logger.ErrorCode);
        }

        [Fact]
        public void Errors_are_not_listed_while_logging_is_off_but_the_code_still_sticks()
        {
            int before = Logger.ErrorInfos.Count;
            Logger.LogEnabled = false;
            // The switch is static, so without the finally a throw here would leave logging off
            // for later tests.
            try { Logger.LogError(ErrorCode.ManifestNull, "quiet"); }
            finally { Logger.LogEnabled = true; }
            Assert.Equal(before, Logger.ErrorInfos.Count);
            Assert.Equal(ErrorCode.ManifestNull, Logger.ErrorCode);
            Assert.DoesNotContain("quiet", Errors);
        }

        [Fact]
        public void Log_and_warning_format_with_invariant_culture()
        {
            Logger.Log("v={0:0.0}", 1.5);
            Logger.LogWarning("w {0}", 2);
            // A culture with a decimal comma would give "v=1,5"; the invariant format keeps log
            // text the same on each machine.
            Assert.Contains(LogLines, l => l.level == LogLevel.Info && l.message == "v=1.5");
            Assert.Contains("w 2", Warnings);
        }
    }
}

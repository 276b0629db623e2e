/*
 * Covers ZipHelper, which packs folders or lists of paths and unpacks them again, and
 * GZipOutputStreamWithName, which writes a gzip member with an optional name and comment. The zip
 * tests build trees in the temp folder and compare entry names and file contents. The gzip tests
 * write into memory, check header and trailer bytes at fixed offsets, and read the data back with
 * the platform's GZipStream, so a second implementation judges the format.
 */
using System.IO.Compression;
using System.Text;
using AssetBundleBrowser;

namespace ContentLibraryTests
{
    /// <summary>Zip packing and unpacking of folder trees, and the gzip writer's named header.</summary>
    public class ZipTests : LibraryTestBase
    {
        /// <summary>
        /// Ordinal sorting makes the comparison independent of archive order and culture.
        /// </summary>
        static string[] EntryNames(string zip)
        {
            using var archive = ZipFile.OpenRead(zip);
            return archive.Entries.Select(e => e.FullName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        }

        [Fact]
        public void A_folder_zips_to_its_files_only_and_unzips_to_the_same_tree()
        {
            string src = Temp("src");
            Put(Path.Combine(src, "a", "b.txt"), "bee");
            Put(Path.Combine(src, "top.bin"), new byte[] { 0, 1, 2, 255 });
            Put(Path.Combine(src, "a", "deep", "d", "x.json"), "{\"k\":1}");
            // An empty folder gets no entry, so it is missing after unpacking.
            Directory.CreateDirectory(Path.Combine(src, "c"));
            string zip = Temp("out.zip");
            Put(zip, new byte[100_000]); // replaced, not appended to
            ZipHelper.CreateZip(src, zip);
            Assert.Equal(new[] { "a/b.txt", "a/deep/d/x.json", "top.bin" }, EntryNames(zip));

            string dest = Temp("dest") + Path.DirectorySeparatorChar;
            ZipHelper.UnzipFile(zip, dest);
            Assert.Equal("bee", File.ReadAllText(Path.Combine(dest, "a", "b.txt")));
            Assert.Equal("{\"k\":1}", File.ReadAllText(Path.Combine(dest, "a", "deep", "d", "x.json")));
            Assert.Equal(new byte[] { 0, 1, 2, 255 }, File.ReadAllBytes(Path.Combine(dest, "top.bin")));
            Assert.False(Directory.Exists(Path.Combine(dest, "c")));
        }

        [Fact]
        public void A_list_of_paths_zips_relative_to_the_parent_and_skips_the_archive_itself()
        {
            string root = Temp("list");
            Put(Path.Combine(root, "one.txt"), "1");
            Put(Path.Combine(root, "sub", "two.txt"), "2");
            string zip = Path.Combine(root, "self.zip");
            // Names are taken relative to the second argument, so the folder sub keeps its own
            // name in the archive.
            ZipHelper.CreateZip(new[] { Path.Combine(root, "one.txt"), Path.Combine(root, "sub") }, root + Path.DirectorySeparatorChar, zip);
            Assert.Equal(new[] { "one.txt", "sub/two.txt" }, EntryNames(zip));
            // A folder holding the archive being written does not pack it into itself.
            ZipHelper.CreateZip(root, zip);
            Assert.Equal(new[] { "one.txt", "sub/two.txt" }, EntryNames(zip));
        }

        [Theory]
        [InlineData("../x.txt")]
        [InlineData("a/../../x.txt")]
        [InlineData("/abs.txt")]
        [InlineData("..\\x.txt")]
        public void Entries_that_leave_the_destination_are_skipped(string evil)
        {
            string zip = Temp("evil.zip");
            using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
            {
                using (var w = new StreamWriter(archive.CreateEntry(evil).Open())) w.Write("bad");
                using (var w = new StreamWriter(archive.CreateEntry("ok/fine.txt").Open())) w.Write("good");
            }
            // The destination lies two levels below the temp folder, so "../x.txt" and
            // "a/../../x.txt" both resolve to box/x.txt, where the test can look.
            string dest = Temp("box", "dest");
            ZipHelper.UnzipFile(zip, dest);
            Assert.Equal("good", File.ReadAllText(Path.Combine(dest, "ok", "fine.txt")));
            Assert.False(File.Exists(Temp("box", "x.txt")));
            Assert.False(File.Exists(Temp("x.txt")));
            // A file of that name may already exist on the machine, so only one holding the test's
            // own text counts as a failure.
            Assert.False(File.Exists("/abs.txt") && File.ReadAllText("/abs.txt") == "bad");
            // Where a backslash is an ordinary character, "..\x.txt" would be a plain file name
            // inside dest; allowing just one file catches that too.
            Assert.Single(Directory.GetFiles(Temp("box"), "*", SearchOption.AllDirectories));
        }

        [Fact]
        public void A_destination_without_a_trailing_separator_is_unpacked_inside_it()
        {
            string zip = Temp("plain.zip");
            using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
            using (var w = new StreamWriter(archive.CreateEntry("f.txt").Open())) w.Write("in");
            ZipHelper.UnzipFile(zip, Temp("target"));
            Assert.Equal("in", File.ReadAllText(Temp("target", "f.txt")));
            // Joining folder and entry as plain strings would have produced this name.
            Assert.False(File.Exists(Temp("targetf.txt")));
        }

        [Fact]
        public void Unzipping_a_missing_archive_is_logged_and_reported()
        {
            Assert.ThrowsAny<IOException>(() => ZipHelper.UnzipFile(Temp("none.zip"), Temp("d") + "/"));
            Assert.NotEmpty(Errors);
        }

        /// <summary>
        /// The stream is disposed before ToArray, because closing it writes the remaining deflate
        /// data and the trailer. Null data skips Write altogether, and the other constructor takes
        /// no name or comment.
        /// </summary>
        static byte[] Gzip(string name, string comment, byte[] data, bool useNameCtor = true)
        {
            var ms = new MemoryStream();
            using (var gz = useNameCtor ? new GZipOutputStreamWithName(ms, name, comment) : new GZipOutputStreamWithName(ms, 4096))
            {
                gz.IsStreamOwner = false;
                if (data != null) gz.Write(data, 0, data.Length);
            }
            return ms.ToArray();
        }

        static byte[] Gunzip(byte[] member)
        {
            using var gz = new GZipStream(new MemoryStream(member), CompressionMode.Decompress);
            var o = new MemoryStream();
            gz.CopyTo(o);
            return o.ToArray();
        }

        [Theory]
        [InlineData("n.txt", "", 0x08)]
        [InlineData("", "note", 0x10)]
        [InlineData("n.txt", "note", 0x18)]
        [InlineData("", "", 0x00)]
        public void Header_flags_name_and_comment_fields(string name, string comment, int flags)
        {
            var data = Encoding.ASCII.GetBytes("payload payload payload");
            var member = Gzip(name, comment, data);
            // These are two magic bytes, method 8 (deflate) and the flags, where 0x08 announces a
            // name, 0x10 a comment and 0x18 both.
            Assert.Equal(new byte[] { 0x1F, 0x8B, 8, (byte)flags }, member.Take(4));
            Assert.Equal(0, member[8]);
            Assert.Equal(0xFF, member[9]);
            var expectedFields = new List<byte>();
            if (name.Length > 0) { expectedFields.AddRange(Encoding.ASCII.GetBytes(name)); expectedFields.Add(0); }
            if (comment.Length > 0) { expectedFields.AddRange(Encoding.ASCII.GetBytes(comment)); expectedFields.Add(0); }
            // The fields follow the ten fixed bytes, name first, each ended by a zero: "n.txt" and
            // "note" take 6 + 5 = 11 bytes.
            Assert.Equal(expectedFields, member.Skip(10).Take(expectedFields.Count));
            Assert.Equal(data, Gunzip(member));
            uint seconds = BitConverter.ToUInt32(member, 4);
            // Subtracting dates ignores time zones, so the expected stamp counts local clock time
            // from 1970; at UTC+2 it is 7200 above Unix time.
            double localAsUtc = (DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
            Assert.InRange(seconds, localAsUtc - 60, localAsUtc + 60);
        }

        [Fact]
        public void Finish_without_data_writes_a_complete_empty_member()
        {
            var member = Gzip("", "", null, useNameCtor: false);
            Assert.Equal(new byte[] { 0x1F, 0x8B, 8, 0 }, member.Take(4));
            // The CRC and the length of no data are both zero, four bytes each.
            Assert.Equal(new byte[8], member.Skip(member.Length - 8));
            // Ten header bytes and eight trailer bytes make 18; anything above is the deflate
            // block that even empty data needs.
            Assert.True(member.Length > 18);
            Assert.Empty(Gunzip(member));
        }

        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(9)]
        public void Trailer_holds_crc_and_length_and_every_level_round_trips(int level)
        {
            var data = new byte[70_000];
            // The first 30,000 bytes are random and the other 40,000 stay zero, so one input holds
            // both hard and easy data. At 70,000 bytes it also exceeds the 65,535 that one stored
            // block can hold, so level 0 has to split it.
            new Random(5).NextBytes(data.AsSpan(0, 30_000));
            var ms = new MemoryStream();
            using (var gz = new GZipOutputStreamWithName(ms, "big.bin", ""))
            {
                gz.IsStreamOwner = false;
                gz.SetLevel(level);
                Assert.Equal(level, gz.GetLevel());
                // Two writes of 1 and 69,999 bytes check that CRC and length carry over between
                // calls.
                gz.Write(data, 0, 1);
                gz.Write(data, 1, data.Length - 1);
            }
            var member = ms.ToArray();
            Assert.Equal(VORLA.CryptUtils.CRC32(data), BitConverter.ToInt32(member, member.Length - 8));
            Assert.Equal(data.Length, BitConverter.ToInt32(member, member.Length - 4));
            Assert.Equal(data, Gunzip(member));
        }

        [Fact]
        public void Bad_level_and_writes_after_finish_are_errors_and_dispose_closes_an_owned_target()
        {
            var ms = new MemoryStream();
            var gz = new GZipOutputStreamWithName(ms, "n", "");
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => gz.SetLevel(10));
            Assert.Contains("Compression level must be 0-9", e.Message);
            gz.Finish();
            // A repeated Finish must do no harm, and neither must the repeated Dispose below.
            gz.Finish();
            var w = Assert.Throws<InvalidOperationException>(() => gz.Write(new byte[1], 0, 1));
            Assert.Equal("Write not permitted in current state", w.Message);
            // IsStreamOwner was left at its default here, so disposing must close the target too.
            gz.Dispose();
            Assert.False(ms.CanWrite);
            gz.Dispose();
        }
    }
}

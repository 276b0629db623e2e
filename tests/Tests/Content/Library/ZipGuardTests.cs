/*
 * Feeds hostile archives and linked paths to ZipHelper and Utils and checks what reaches the disk.
 * MakeZip builds the archives in the temp folder, and the tests then look at files inside and
 * outside the destination and at the log. A link costs only the entry concerned, with a warning,
 * while a broken size limit ends the whole unpacking with an exception.
 */
using System.IO.Compression;
using AssetBundleBrowser;
using QKLibraryAssetBundle;

namespace ContentLibraryTests
{
    /// <summary>
    /// Unpacking and bundle paths against planted links and zip bombs: nothing is written outside the
    /// destination, a link's target is never overwritten, and unpacking stops past its limits.
    /// </summary>
    public class ZipGuardTests : LibraryTestBase
    {
        /// <summary>
        /// The Guid keeps archives of one test apart. The archive is disposed as the method
        /// returns, which writes its directory, so the caller gets a complete file.
        /// </summary>
        string MakeZip(params (string name, byte[] body)[] entries)
        {
            string zip = Temp("in-" + Guid.NewGuid().ToString("N") + ".zip");
            using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
            foreach (var (name, body) in entries)
                using (var s = archive.CreateEntry(name, CompressionLevel.SmallestSize).Open()) s.Write(body);
            return zip;
        }

        static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

        [Theory]
        [InlineData("linked/evil.txt")] // through a directory link
        [InlineData("victim.txt")]      // onto a file link
        public void Entries_through_or_onto_a_link_are_refused(string entry)
        {
            string outside = Temp("outside");
            Directory.CreateDirectory(outside);
            string victim = Put(Path.Combine(outside, "victim.txt"), "keep me");
            string dest = Temp("dest");
            Directory.CreateDirectory(dest);
            // Both cases plant both links: one entry would land in outside as evil.txt, the other
            // would overwrite the victim. The harmless entry comes last, so its arrival shows that
            // unpacking went on after the refusal.
            Directory.CreateSymbolicLink(Path.Combine(dest, "linked"), outside);
            File.CreateSymbolicLink(Path.Combine(dest, "victim.txt"), victim);

            ZipHelper.UnzipFile(MakeZip((entry, Text("bad")), ("ok/fine.txt", Text("good"))), dest);

            Assert.Equal("good", File.ReadAllText(Path.Combine(dest, "ok", "fine.txt")));
            Assert.Equal("keep me", File.ReadAllText(victim));
            Assert.Equal(new[] { victim }, Directory.GetFiles(outside));
            Assert.Contains(Warnings, w => w.Contains("symbolic link") && w.Contains(entry));
        }

        [Theory]
        [InlineData("ratio", 20_000_000, ZipHelper.DefaultMaxTotalBytes)]
        [InlineData("total size", 3_000_000, 2_000_000)]
        public void A_zip_bomb_stops_with_an_error_and_leaves_no_part_of_the_entry(string what, int zeros, long maxTotal)
        {
            // Zeros deflate roughly a thousand to one in both cases, so the message is what tells
            // which limit stopped them. The second case allows 2,000,000 bytes in total and would
            // unpack 3,000,000.
            string zip = MakeZip(("small.txt", Text("fine")), ("bomb.bin", new byte[zeros]));
            string dest = Temp("dest");
            var e = Assert.Throws<InvalidDataException>(() => ZipHelper.UnzipFile(zip, dest, maxTotal));
            Assert.Contains(what == "ratio" ? "inflates" : "more than", e.Message);
            Assert.False(File.Exists(Path.Combine(dest, "bomb.bin")));
            Assert.Contains(Errors, l => l.Contains("bomb.bin"));
            // The entry before the bomb stays; only the unfinished one is removed.
            Assert.Equal(new[] { Path.Combine(Path.GetFullPath(dest), "small.txt") }, Directory.GetFiles(dest));
        }

        [Fact]
        public void A_large_entry_of_ordinary_data_unpacks_under_the_limits()
        {
            // Random bytes hardly compress, so this entry is as large as the total-size bomb but
            // has a ratio near one.
            var body = new byte[3_000_000];
            new Random(5).NextBytes(body);
            string dest = Temp("dest");
            ZipHelper.UnzipFile(MakeZip(("big.bin", body)), dest);
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(dest, "big.bin")));
        }

        [Theory]
        [InlineData("sub/x.ab")] // through a directory link
        [InlineData("y.ab")]     // onto a file link
        public void A_bundle_device_path_through_a_link_is_refused(string file)
        {
            // Learns the device folder by asking for a throwaway name, since the links must sit
            // beneath it. Creating a link fails if its path exists, so each case needs a fresh
            // folder.
            string device = Path.GetDirectoryName(Path.GetFullPath(Utils.GetFileFullName("probe")))!;
            Directory.CreateDirectory(device);
            string outside = Temp("elsewhere");
            Directory.CreateDirectory(outside);
            Directory.CreateSymbolicLink(Path.Combine(device, "sub"), outside);
            File.CreateSymbolicLink(Path.Combine(device, "y.ab"), Put(Path.Combine(outside, "y.ab"), "target"));

            Assert.Null(Utils.GetFileFullName(file));
            Assert.Contains(Errors, l => l.Contains("symbolic link") && l.Contains(file));
            Assert.NotNull(Utils.GetFileFullName("plain/z.ab"));
        }
    }
}

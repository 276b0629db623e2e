/*
 * Drives FileHelper against temporary folders that stand for the shipped data and the writable
 * area. Many reads and copies exist twice, as a blocking call and as a routine with a callback;
 * RunToEnd pumps frames until such a routine ends. Platform.UseFolders can turn the shipped folder
 * from a plain path into a file address, which sends reads through a web request and changes how
 * missing files are reported. Put writes a file with its folders and returns the path, and Tree
 * turns a folder into one string, so whole copies can be compared at once.
 */
using System.Collections;
using System.Text;
using AssetBundleBrowser;
using Engine;

namespace ContentLibraryTests
{
    /// <summary>File and folder utilities on throw-away folders: shipped reads, copies, deletes, sizes and path helpers.</summary>
    public class FileHelperTests : LibraryTestBase
    {
        /// <summary>
        /// An empty component is enough here: routines have to be started on a Behaviour attached
        /// to a scene object.
        /// </summary>
        sealed class Host : Behaviour { }

        /// <summary>Runs a routine on a host object until it ends (or the frame limit).</summary>
        static void RunToEnd(IEnumerator routine, int maxFrames = 600)
        {
            // The host is not removed afterwards, so each call leaves one more object in the
            // scene; the bundle test at the end counts on that.
            var host = new SceneObject("host").AddComponent<Host>();
            var r = host.StartRoutine(routine);
            // At least maxFrames frames; on a busy machine up to a minute for the background reads.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Stops early once the routine ends. Otherwise it goes on until both limits are spent,
            // the frame count and the minute, so neither fast frames nor a slow disk cause a false
            // failure. A null routine counts as ended.
            for (int i = 0; (i < maxFrames || DateTime.UtcNow < deadline) && r != null && r.IsRunning; i++) { Frames(); Thread.Sleep(1); }
            Assert.False(r != null && r.IsRunning, "routine did not end");
        }

        [Fact]
        public void Platform_folders_are_the_shipped_data_subfolder_and_the_writable_folder()
        {
            // Nulls select the default folders, which is why the expected values come from
            // DataFolders.
            Platform.UseFolders(null, null);
            Assert.Equal(DataFolders.Shipped.Replace('\\', '/') + "/StreamingData", Platform.SHIPPED_DATA_PATH);
            Assert.Equal(DataFolders.Writable.Replace('\\', '/'), Platform.WRITABLE_DATA_PATH);
            // The trailing slash is dropped and, as the next check shows, asking for the path also
            // creates the folder.
            Assert.Equal(Writable.Replace('\\', '/') + "/saves", FileHelper.GetWritableFolderPath("saves/"));
            Assert.True(Directory.Exists(Path.Combine(Writable, "saves")));
            Assert.Equal(FileHelper.GetWritableFolderPath("c"), FileHelper.GetCachesFolderPath("c"));
            // Unlike the writable path above, the temporary path keeps its closing slash, so a
            // file name can be appended directly.
            Assert.EndsWith("/", FileHelper.GetTemporaryFolderPath());
        }

        public static TheoryData<string, byte[], string> TextFiles => new TheoryData<string, byte[], string>
        {
            { "plain", Encoding.UTF8.GetBytes("héllo"), "héllo" },
            { "bom", new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("héllo")).ToArray(), "héllo" },
            { "empty", new byte[0], "" },
        };

        [Theory, MemberData(nameof(TextFiles))]
        public void Shipped_text_is_read_without_a_byte_order_mark(string name, byte[] bytes, string expected)
        {
            Put(Path.Combine(ShippedData, "cfg", name + ".json"), bytes);
            // The three rows pin that the mark's bytes EF BB BF are dropped and that an empty file
            // gives an empty string, not null.
            Assert.Equal(expected, FileHelper.ReadShippedFileAllText("cfg/" + name + ".json"));
            string got = null;
            RunToEnd(FileHelper.ReadShippedFileAllText("cfg/" + name + ".json", t => got = t));
            Assert.Equal(expected, got);
            // Through the address branch as well.
            string url = WebRequest.FileAddress(Path.Combine(ShippedData, "cfg", name + ".json"));
            Assert.Equal(expected, FileHelper.ReadFileAllText(url));
            RunToEnd(FileHelper.ReadFileAllText(url, t => got = t));
            Assert.Equal(expected, got);
        }

        [Fact]
        public void A_missing_shipped_file_reads_as_empty_with_the_not_exist_line()
        {
            Assert.Equal("", FileHelper.ReadShippedFileAllText("none.json"));
            // The message gives the path with forward slashes on each platform, so the expected
            // text is normalised too.
            Assert.Contains("File not exist at: " + ShippedData.Replace('\\', '/') + "/none.json", Errors);
            bool called = false;
            RunToEnd(FileHelper.ReadShippedFileAllText("none.json", _ => called = true));
            // With a plain path the routine form ends without calling back, so a caller cannot
            // wait for its callback to learn that the file is missing.
            Assert.False(called);
        }

        [Fact]
        public void A_missing_file_in_a_shipped_address_folder_reads_as_empty_after_the_failed_request()
        {
            // Giving the folder as an address makes the same calls use a web request, so the "File
            // not exist" line of the plain path is not logged.
            Platform.UseFolders(WebRequest.FileAddress(ShippedData), Writable);
            Assert.Equal("", FileHelper.ReadShippedFileAllText("none.json"));
            Assert.DoesNotContain(Errors, e => e.StartsWith("File not exist at: "));
            string got = null;
            RunToEnd(FileHelper.ReadShippedFileAllText("none.json", t => got = t));
            // Here the callback does run, with an empty string; got started as null, so the value
            // proves the call.
            Assert.Equal("", got);
            Put(Path.Combine(ShippedData, "here.txt"), "found");
            // Reading a file that exists shows that the empty results above came from the missing
            // file and not from a wrong address.
            Assert.Equal("found", FileHelper.ReadShippedFileAllText("here.txt"));
        }

        [Fact]
        public void Shipped_files_copy_to_the_writable_folder_in_both_forms()
        {
            string src = Put(Path.Combine(ShippedData, "AssetBundle", "game", "a.bundle"), new byte[] { 1, 2, 3 });
            string dest1 = Path.Combine(Writable, "AssetBundle", "game", "a.bundle");
            // The older, longer target must be replaced whole: 50 bytes become 3, with no old tail
            // left behind the new content.
            Put(dest1, new byte[50]);
            RunToEnd(FileHelper.CopyShippedToFile(src, dest1));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(dest1));

            string dest2 = Path.Combine(Writable, "sync", "a.bundle");
            // This form gets an address where the routine above got a plain path, and its target
            // folder does not exist yet, so the copy has to create it.
            FileHelper.SyncCopyShippedToFile(WebRequest.FileAddress(src), dest2);
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(dest2));

            FileHelper.SyncCopyShippedToFile(Path.Combine(ShippedData, "missing.bundle"), Path.Combine(Writable, "m.bundle"));
            RunToEnd(FileHelper.CopyShippedToFile(Path.Combine(ShippedData, "missing2.bundle"), Path.Combine(Writable, "m2.bundle")));
            // A failed copy must not leave an empty target, which later code could take for a
            // copied bundle.
            Assert.False(File.Exists(Path.Combine(Writable, "m.bundle")));
            Assert.False(File.Exists(Path.Combine(Writable, "m2.bundle")));
            // The two forms word their errors differently, one over several lines and one on a
            // single line, so both layouts are looked for.
            Assert.Contains(Errors, e => e.Contains("\nurl:") && e.Contains("\nsrc :") && e.Contains("\ndest:"));
            Assert.Contains(Errors, e => e.Contains(" src:") && e.Contains(" dest:"));
        }

        [Fact]
        public void Shipped_property_lists_give_their_root_dictionary_or_array()
        {
            // The document type line names an external DTD, so the reader must accept such a
            // declaration.
            Put(Path.Combine(ShippedData, "info.plist"), "<?xml version=\"1.0\"?>\n<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n" +
                "<plist version=\"1.0\"><dict><key>name</key><string>demo</string><key>count</key><integer>3</integer>" +
                "<key>ratio</key><real>0.5</real><key>on</key><true/><key>list</key><array><string>a</string><false/></array></dict></plist>");
            Put(Path.Combine(ShippedData, "list.plist"), "<plist><array><integer>-1</integer><data>AQID</data></array></plist>");
            Put(Path.Combine(ShippedData, "bad.plist"), "<plist><dict><key>x</key>");
            var d = FileHelper.ReadShippedPlist("info.plist");
            Assert.Equal("demo", d["name"]);
            // Integers arrive as long and reals as double, so callers have to unbox to those
            // types. Data elements arrive as decoded bytes: "AQID" is 1, 2, 3.
            Assert.Equal(3L, d["count"]);
            Assert.Equal(0.5, d["ratio"]);
            Assert.Equal(true, d["on"]);
            Assert.Equal(new object[] { "a", false }, (List<object>)d["list"]);
            var a = FileHelper.ReadShippedPlistArray("list.plist");
            Assert.Equal(-1L, a[0]);
            Assert.Equal(new byte[] { 1, 2, 3 }, (byte[])a[1]);
            // A root of the other kind gives null, as do the cut-off and the missing file below,
            // so null does not tell the caller which of them happened.
            Assert.Null(FileHelper.ReadShippedPlistArray("info.plist"));
            Assert.Null(FileHelper.ReadShippedPlist("bad.plist"));
            Assert.Null(FileHelper.ReadShippedPlist("missing.plist"));
        }

        /// <summary>
        /// The root is matched as whole path components and the last match wins: "r" in "r/x/r/y"
        /// leaves "y", and "a" in "x/a/cat" leaves "cat" and not "t". Without a match the whole
        /// path comes back, with its backslashes turned into forward slashes.
        /// </summary>
        [Theory]
        [InlineData("a/b", "x/a/b", "")]
        [InlineData("a", "x\\a\\c", "c")]
        [InlineData("r", "r/x/r/y", "y")]
        [InlineData("a", "x/a/cat", "cat")]
        [InlineData("/root/", "/root/sub/f.txt", "sub/f.txt")]
        [InlineData("zzz", "x\\y", "x/y")]
        public void AbsoluteToRelativePath_cuts_after_the_last_root(string root, string path, string expected)
        {
            Assert.Equal(expected, FileHelper.AbsoluteToRelativePath(root, path));
        }

        /// <summary>
        /// The dot is searched in the whole string, folders included: "dir.old/file" has its last
        /// dot in the folder name and is cut to "dir".
        /// </summary>
        [Theory]
        [InlineData("dir.old/file", "dir")]
        [InlineData("name", "name")]
        [InlineData("a/b.c.txt", "a/b.c")]
        public void GetPathWithoutExtension_cuts_at_the_last_dot(string name, string expected)
        {
            Assert.Equal(expected, FileHelper.GetPathWithoutExtension(name));
        }

        [Theory]
        [InlineData("x.META", false)]
        [InlineData("x.meta", true)]
        [InlineData("noext", true)]
        [InlineData("dir.d/noext", true)]
        [InlineData("x.txt", false)]
        public void IsIgnoreFile_compares_extensions_exactly(string name, bool expected)
        {
            // The empty entry in the list stands for names without an extension. "dir.d/noext"
            // matches it because a dot in a folder name does not count, and "x.META" matches
            // nothing because case matters.
            Assert.Equal(expected, FileHelper.IsIgnoreFile(name, new List<string> { ".meta", "" }));
            Assert.False(FileHelper.IsIgnoreFile(name, null));
        }

        [Theory]
        [InlineData("a/b/.svn", true)]
        [InlineData("a\\b\\.svn\\", true)]
        [InlineData("a/.svn/b", false)]
        public void IsIgnoreFolder_looks_at_the_last_component(string path, bool expected)
        {
            // Either separator and a trailing one are accepted. A path below an ignored folder is
            // not itself ignored, so "a/.svn/b" gives false.
            Assert.Equal(expected, FileHelper.IsIgnoreFolder(path, new List<string> { ".svn" }));
            Assert.False(FileHelper.IsIgnoreFolder(path, null));
        }

        [Theory]
        [InlineData("shot_", 7, ".png", 3, "shot_007.png")]
        [InlineData("f", 1234, "", 2, "f1234")]
        [InlineData("", 0, ".x", 0, "0.x")]
        public void CreateFileName_pads_the_number(string path, int no, string suffix, int digits, string expected)
        {
            // The digit count is a minimum width: 7 with three digits becomes "007", while 1234
            // with two keeps its four digits.
            Assert.Equal(expected, FileHelper.CreateFileName(path, no, suffix, digits));
        }

        [Fact]
        public void Sizes_count_whole_kib_per_file_and_missing_paths_give_zero()
        {
            string dir = Temp("sizes");
            Put(Path.Combine(dir, "one.bin"), new byte[1500]);
            Put(Path.Combine(dir, "sub", "two.bin"), new byte[1500]);
            // Each 1500-byte file counts as 1500 / 1024 = 1 whole KiB, so the two add up to 2.
            // GetFileSize below answers in bytes instead.
            Assert.Equal(2, FileHelper.GetAllFileSize(dir));
            Assert.Equal(0, FileHelper.GetAllFileSize(Temp("nothing")));
            Assert.Equal(1500, FileHelper.GetFileSize(Path.Combine(dir, "one.bin")));
            Assert.Equal(0, FileHelper.GetFileSize(Temp("nothing.bin")));
            Assert.Equal(0u, FileHelper.GetFileCrc(Temp("nothing.bin")));
        }

        [Fact]
        public void Writes_create_folders_truncate_and_carry_no_byte_order_mark()
        {
            string file = Temp("w", "deep", "t.txt");
            FileHelper.WriteTextToFile(file, "héllo");
            Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(file));
            // The last argument is how many bytes to write, not the array's length; zero leaves an
            // empty file and drops the old text.
            FileHelper.WriteBytesToFile(file, new byte[] { 1, 2, 3 }, 0);
            Assert.Equal(0, new FileInfo(file).Length);
            FileHelper.WriteBytesToFile(file, new byte[] { 1, 2, 3 }, 2);
            Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(file));
            // A length past the bytes is refused before the file is touched.
            Assert.Throws<ArgumentOutOfRangeException>(() => FileHelper.WriteBytesToFile(file, new byte[] { 9 }, 5));
            Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(file));
            // Unlike the two write helpers above, this one does not create the missing folder and
            // lets the exception through.
            Assert.ThrowsAny<IOException>(() => FileHelper.CreateAssetbundleFile(Temp("nofolder", "x.bundle"), new byte[] { 1 }, 1));
        }

        [Fact]
        public void CopyFile_answers_false_for_a_missing_source_and_reports_an_existing_target()
        {
            string src = Put(Temp("c", "src.txt"), "s");
            // A missing source is answered with false, while an existing target without overwrite
            // throws below, so callers have to handle both ways of failing.
            Assert.False(FileHelper.CopyFile(Temp("c", "none.txt"), Temp("c", "d.txt"), true));
            Assert.True(FileHelper.CopyFile(src, Temp("c", "new", "d.txt"), false));
            Assert.Equal("s", File.ReadAllText(Temp("c", "new", "d.txt")));
            Assert.ThrowsAny<IOException>(() => FileHelper.CopyFile(src, Temp("c", "new", "d.txt"), false));
        }

        /// <summary>
        /// Lists a folder as sorted "path=content" entries. The ordinal sort makes the result
        /// independent of enumeration order and culture. Empty folders do not appear in it, so
        /// tests check those with Directory.Exists.
        /// </summary>
        static string Tree(string root) => string.Join(",", Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/') + "=" + File.ReadAllText(f)).OrderBy(s => s, StringComparer.Ordinal));

        [Fact]
        public void Tree_copy_skips_ignored_entries_keeps_existing_files_unless_covering()
        {
            string src = Temp("tree");
            Put(Path.Combine(src, "a.txt"), "A");
            Put(Path.Combine(src, "a.txt.meta"), "M");
            Put(Path.Combine(src, "sub", "b.txt"), "B");
            Put(Path.Combine(src, ".svn", "entries"), "S");
            Directory.CreateDirectory(Path.Combine(src, "empty"));
            string dest = Temp("copy");
            Put(Path.Combine(dest, "a.txt"), "old");
            var notified = new List<string>();
            var ignoreExt = new List<string> { ".meta" };
            var ignoreDirs = new List<string> { ".svn" };
            // Without covering, the existing a.txt keeps its old content. That leaves sub/b.txt as
            // the one file copied, hence the single notification.
            Assert.True(FileHelper.CopyDirectoryAllChildren(src, dest, ignoreExt, ignoreDirs, false, notified.Add));
            Assert.Equal("a.txt=old,sub/b.txt=B", Tree(dest));
            Assert.Single(notified);
            // A folder without files is not created in the copy.
            Assert.False(Directory.Exists(Path.Combine(dest, "empty")));
            Assert.True(FileHelper.CopyDirectoryAllChildren(src, dest, ignoreExt, ignoreDirs, true, null));
            Assert.Equal("a.txt=A,sub/b.txt=B", Tree(dest));
            // When the source itself is on the ignore list the call still answers true, but it
            // copies nothing and does not create the target.
            Assert.True(FileHelper.CopyDirectoryAllChildren(Path.Combine(src, ".svn"), Temp("x"), null, ignoreDirs, true, null));
            Assert.False(Directory.Exists(Temp("x")));
        }

        [Theory]
        [InlineData("tree", "tree")]
        [InlineData("tree", "tree/inner")]
        public void Tree_copy_into_itself_is_refused(string src, string dest)
        {
            Put(Temp("tree", "a.txt"), "A");
            // A target inside the source would be met again by the walk, so it is refused like the
            // source itself, and the tree must stay as it was.
            Assert.False(FileHelper.CopyDirectoryAllChildren(Temp(src), Temp(dest), null, null, true, null));
            Assert.Equal("a.txt=A", Tree(Temp("tree")));
        }

        [Fact]
        public void Flat_copy_joins_folders_with_underscores_and_clears_a_dest_holding_files()
        {
            string src = Temp("flat");
            Put(Path.Combine(src, "a", "b.txt"), "B");
            Put(Path.Combine(src, "top.txt"), "T");
            Put(Path.Combine(src, "a", "skip.meta"), "M");
            // Folder separators become underscores, so "a/b.txt" lands as "a_b.txt".
            Assert.True(FileHelper.CopyDirectoryToFlatFolder(src, Temp("out"), new List<string> { ".meta" }));
            Assert.Equal("a_b.txt=B,top.txt=T", Tree(Temp("out")));
            Put(Temp("out", "stale.txt"), "S");
            // The target now holds files and is cleared first, which removes stale.txt.
            // Backslashes and trailing separators in the arguments must not change the names, and
            // with no ignore list skip.meta is copied too.
            Assert.True(FileHelper.CopyDirectoryToFlatFolder(src.Replace('/', '\\') + "\\", Temp("out") + "/", null));
            Assert.Equal("a_b.txt=B,a_skip.meta=M,top.txt=T", Tree(Temp("out")));
        }

        /// <summary>
        /// This copy clears its target first, so a target that contains the source, equals it or
        /// lies inside it could destroy the files to be copied. The three rows cover those cases,
        /// and the source must come through unchanged.
        /// </summary>
        [Theory]
        [InlineData("flat/a", "flat")]
        [InlineData("flat", "flat")]
        [InlineData("flat", "flat/a/out")]
        public void Flat_copy_never_clears_a_folder_that_overlaps_the_source(string src, string dest)
        {
            Put(Temp("flat", "a", "b.txt"), "B");
            Put(Temp("flat", "top.txt"), "T");
            Assert.False(FileHelper.CopyDirectoryToFlatFolder(Temp(src), Temp(dest), null));
            Assert.Equal("a/b.txt=B,top.txt=T", Tree(Temp("flat")));
            // The root of the drive contains the source as well, so the same rule must refuse it
            // before anything is cleared.
            Assert.False(FileHelper.CopyDirectoryToFlatFolder(Temp("flat"), Path.GetPathRoot(TempRoot), null));
        }

        [Fact]
        public void DeleteAllChild_deletes_everything_or_keeps_entries_matching_the_mask()
        {
            string dir = Temp("del");
            Put(Path.Combine(dir, "a.txt"), "a");
            Put(Path.Combine(dir, ".hidden"), "h");
            Put(Path.Combine(dir, "sub", "x.txt"), "x");
            Put(Path.Combine(dir, ".hiddendir", "y.txt"), "y");
            // On Unix a leading dot already makes an entry hidden; on Windows the attribute has to
            // be set for the mask to match.
            if (OperatingSystem.IsWindows())
            {
                File.SetAttributes(Path.Combine(dir, ".hidden"), FileAttributes.Hidden);
                new DirectoryInfo(Path.Combine(dir, ".hiddendir")).Attributes |= FileAttributes.Hidden;
            }
            // Entries that carry an attribute of the mask are kept. A hidden folder is kept with
            // its content, even though y.txt inside it is not hidden.
            FileHelper.DeleteAllChild(dir, FileAttributes.Hidden);
            Assert.Equal(".hidden=h,.hiddendir/y.txt=y", Tree(dir));
            // A zero mask matches no attribute, so everything goes, but the folder itself stays.
            FileHelper.DeleteAllChild(dir, 0);
            Assert.Empty(Directory.GetFileSystemEntries(dir));
            Assert.True(Directory.Exists(dir));
            // A missing folder must be accepted without an exception.
            FileHelper.DeleteAllChild(Temp("missing"), 0);
        }

        [Fact]
        public void DeleteFiles_deletes_only_inside_its_folder()
        {
            string dir = Temp("df");
            Put(Path.Combine(dir, "f.txt"), "f");
            string outside = Put(Temp("keep.txt"), "k");
            Assert.False(FileHelper.DeleteFiles(dir, "none.txt"));
            Assert.False(FileHelper.DeleteFiles(Temp("nodir"), "f.txt"));
            // The name is resolved before it is judged. Both the step up and the absolute path
            // lead out of the folder, and joining a folder with an absolute path gives just the
            // absolute path.
            Assert.False(FileHelper.DeleteFiles(dir, "../keep.txt"));
            Assert.False(FileHelper.DeleteFiles(dir, outside));
            Assert.True(File.Exists(outside));
            Assert.True(FileHelper.DeleteFiles(dir, "f.txt"));
            Assert.False(File.Exists(Path.Combine(dir, "f.txt")));

            Put(Path.Combine(dir, "g.txt"), "g");
            FileHelper.DeleteFile(dir + "/", "g.txt");
            Assert.False(File.Exists(Path.Combine(dir, "g.txt")));
        }

        /// <summary>A 2×1 RGBA PNG: red, then blue.</summary>
        static byte[] TinyPng()
        {
            // Writes one PNG chunk: the big-endian length of the data, the type, the data and a
            // CRC. The CRC covers type and data but not the length, which is why those two are
            // joined first.
            static void Chunk(MemoryStream png, string type, byte[] data)
            {
                var len = new byte[4];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
                png.Write(len);
                var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
                png.Write(body);
                var crc = new byte[4];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(crc, VORLA.CryptUtils.CRC32(body));
                png.Write(crc);
            }
            var ms = new MemoryStream();
            ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
            // Width 2, height 1, 8 bits per channel and colour type 6, which is RGBA.
            Chunk(ms, "IHDR", new byte[] { 0, 0, 0, 2, 0, 0, 0, 1, 8, 6, 0, 0, 0 });
            // The leading zero is the filter byte that PNG puts before each row, here for no
            // filter; two pixels of four bytes follow.
            var raw = new byte[] { 0, 255, 0, 0, 255, 0, 0, 255, 255 };
            var z = new MemoryStream();
            // The compressor has to be closed before its output is read, since closing writes the
            // last block; the final argument keeps the memory stream open for ToArray.
            using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
            Chunk(ms, "IEND", new byte[0]);
            return ms.ToArray();
        }

        [Fact]
        public void Textures_are_read_only_from_addresses()
        {
            string png = Put(Path.Combine(ShippedData, "t.png"), TinyPng());
            // The file exists, yet a plain folder path gives null: textures are loaded through a
            // web request, which needs an address.
            Assert.Null(FileHelper.ReadShippedTexture("t.png"));
            // Starts as a real texture so that the null seen afterwards proves the callback ran.
            Texture2D got = new Texture2D(1, 1);
            RunToEnd(FileHelper.ReadShippedTexture("t.png", t => got = t));
            Assert.Null(got);

            Platform.UseFolders(WebRequest.FileAddress(ShippedData), Writable);
            var tex = FileHelper.ReadShippedTexture("t.png");
            Assert.NotNull(tex);
            Assert.Equal((2, 1), (tex.Width, tex.Height));
            got = null;
            RunToEnd(FileHelper.ReadShippedTexture("t.png", t => got = t));
            Assert.NotNull(got);
            Assert.Equal(2, got.Width);
            bool called = false;
            // A failed request still calls back, with null, so the texture from the successful
            // read must be replaced.
            RunToEnd(FileHelper.ReadShippedTexture("none.png", t => { called = true; got = t; }));
            Assert.True(called);
            Assert.Null(got);
        }

        [Fact]
        public void A_missing_or_broken_local_bundle_instantiates_nothing()
        {
            // Taken before the routines start, because each RunToEnd call adds a host with a
            // Transform of its own.
            int before = SceneObject.FindComponents<Transform>(true).Length;
            RunToEnd(FileHelper.LoadAssetbundleFromLocal(TempRoot, "none.bundle"));
            Put(Temp("broken.bundle"), "not a zip");
            RunToEnd(FileHelper.LoadAssetbundleFromLocal(TempRoot, "broken.bundle"));
            Assert.Equal(before + 2, SceneObject.FindComponents<Transform>(true).Length); // the two routine hosts only
            // A missing file and an unreadable one are reported with the same prefix, once each.
            Assert.Equal(2, Errors.Count(e => e.StartsWith("Bundle not opened: ")));
        }
    }
}

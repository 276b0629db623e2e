/*
 * Exercises the binary and JSON serializers with one sample object, written to memory or a file,
 * read back and compared by AssertSame. Other tests feed missing, foreign or broken input and
 * check that the caller gets the empty value or keeps its own object. They also count log lines:
 * absent input stays quiet, while unreadable input is logged, for binary data only when the caller
 * asks.
 */
using System.Text;
using AssetBundleBrowser;

namespace ContentLibraryTests
{
    /// <summary>
    /// Mixes public fields, a list and a property, so a serializer that handles only one kind of
    /// member loses data and fails the comparison.
    /// </summary>
    public class SaveData
    {
        public string name;
        public int level;
        public List<int> items = new List<int>();
        public double Ratio { get; set; }
    }

    /// <summary>
    /// Shares a field name with SaveData but is another type, so its bytes must be told apart by
    /// type and not by matching members.
    /// </summary>
    public class OtherData
    {
        public string name;
    }

    /// <summary>Binary and JSON serializers: round trips through memory and files, and quiet empty answers.</summary>
    public class SerializerTests : LibraryTestBase
    {
        static SaveData Sample() => new SaveData { name = "ä1", level = 7, items = { 1, 2, 3 }, Ratio = 0.25 };

        /// <summary>
        /// Sample() builds a new object on each call, so equality is checked member by member, and
        /// the list by its content.
        /// </summary>
        static void AssertSame(SaveData a, SaveData b)
        {
            Assert.NotNull(b);
            Assert.Equal((a.name, a.level, a.Ratio), (b.name, b.level, b.Ratio));
            Assert.Equal(a.items, b.items);
        }

        [Fact]
        public void Binary_round_trips_in_memory_and_through_a_file()
        {
            Assert.True(SimpleBinarySerializer.SerializeToBytes(Sample(), out var bytes));
            AssertSame(Sample(), SimpleBinarySerializer.FromBytes<SaveData>(bytes, true));
            // Neither folder exists yet, so the writer has to create both levels.
            string file = Temp("bin", "deep", "save.bin");
            Assert.True(SimpleBinarySerializer.WriteToFileByte(Sample(), file));
            AssertSame(Sample(), SimpleBinarySerializer.ReadFromFileByte<SaveData>(file, true));
            Assert.Empty(Errors);
        }

        [Fact]
        public void Binary_of_another_type_or_no_bytes_gives_the_empty_value_without_a_log()
        {
            Assert.True(SimpleBinarySerializer.SerializeToBytes(new OtherData { name = "x" }, out var bytes));
            Assert.Null(SimpleBinarySerializer.FromBytes<SaveData>(bytes, true));
            Assert.Null(SimpleBinarySerializer.FromBytes<SaveData>(null, true));
            // The empty value is the type's default: null for a class, 0 for an int.
            Assert.Equal(0, SimpleBinarySerializer.FromBytes<int>(new byte[0], true));
            Assert.Null(SimpleBinarySerializer.ReadFromFileByte<SaveData>(Temp("none.bin"), true));
            Assert.Null(SimpleBinarySerializer.ReadFromFileByte<SaveData>("", true));
            Assert.Empty(Errors);
        }

        [Theory]
        [InlineData(true, 1)]
        [InlineData(false, 0)]
        public void Garbage_bytes_give_the_empty_value_logged_only_when_asked(bool logError, int lines)
        {
            Assert.Null(SimpleBinarySerializer.FromBytes<SaveData>(Encoding.ASCII.GetBytes("garbage!"), logError));
            Assert.Equal(lines, Errors.Count());
        }

        [Fact]
        public void Json_round_trips_and_files_have_no_byte_order_mark()
        {
            Assert.True(SimpleJsonWriter.WriteToString(Sample(), out var text));
            AssertSame(Sample(), SimpleJsonReader.ReadFromString<SaveData>(text));
            string file = Temp("json", "save.json");
            Assert.True(SimpleJsonWriter.WriteToFile(Sample(), file));
            // A byte-order mark would make the first byte 0xEF instead of the brace.
            Assert.Equal((byte)'{', File.ReadAllBytes(file)[0]);
            AssertSame(Sample(), SimpleJsonReader.ReadFromFile<SaveData>(file));
            SaveData into = null;
            Assert.True(SimpleJsonReader.ReadFromFile(ref into, file));
            AssertSame(Sample(), into);
            // A byte-order mark written by another tool is dropped.
            File.WriteAllBytes(file, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(text)).ToArray());
            AssertSame(Sample(), SimpleJsonReader.ReadFromFile<SaveData>(file));
        }

        [Fact]
        public void Json_to_a_bare_file_name_writes_into_the_current_folder()
        {
            string before = Directory.GetCurrentDirectory();
            // A bare name has an empty directory part, which Directory.CreateDirectory rejects, so
            // the writer must cope with it. The current folder belongs to the whole process, hence
            // the restore in finally.
            Directory.SetCurrentDirectory(TempRoot);
            try
            {
                Assert.True(SimpleJsonWriter.WriteToFile(Sample(), "bare.json"));
                Assert.True(File.Exists(Path.Combine(TempRoot, "bare.json")));
            }
            finally { Directory.SetCurrentDirectory(before); }
        }

        [Fact]
        public void Missing_json_files_give_the_empty_value_without_a_log()
        {
            Assert.Null(SimpleJsonReader.ReadFromFile<SaveData>(Temp("none.json")));
            Assert.Null(SimpleJsonReader.ReadFromFile<SaveData>(""));
            // The ref overloads answer false and must leave the passed object as it was.
            var keep = Sample();
            Assert.False(SimpleJsonReader.ReadFromFile(ref keep, Temp("none.json")));
            Assert.False(SimpleJsonReader.ReadFromString(ref keep, ""));
            AssertSame(Sample(), keep);
            Assert.Null(SimpleJsonReader.ReadFromString<SaveData>(null));
            Assert.Empty(Errors);
        }

        [Theory]
        [InlineData("{not json")]
        [InlineData("{\"level\":\"seven\"}")]
        [InlineData("[1,2]")]
        public void Malformed_or_mismatched_json_is_logged_and_leaves_data_unchanged(string text)
        {
            // The cases are broken syntax, a string where an int belongs, and an array where an
            // object belongs. This read and the one below log once each, which makes the count of
            // 2.
            Assert.Null(SimpleJsonReader.ReadFromString<SaveData>(text));
            var keep = Sample();
            Assert.False(SimpleJsonReader.ReadFromString(ref keep, text));
            AssertSame(Sample(), keep);
            Assert.Equal(2, Errors.Count());
            Assert.Contains("\n", Errors.First());
        }
    }
}

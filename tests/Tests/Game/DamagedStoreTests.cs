/*
 * Checks how the stored player data reads back when prefs.json holds values it should not. The
 * store tests write the file by hand, call Prefs.Reload so that it is read again, and then look at
 * the result through UserData and the warnings collected by the base class. The order matters:
 * values read before the reload would not come from the text just written. The last test works on
 * UserData alone and pins the limits of gold arithmetic.
 */
using Engine;
using EngineTests;
using TheGame;

namespace Tests.GameState
{
    /// <summary>
    /// A store with one entry the reader cannot take keeps everything else: the player's gold, level,
    /// outfits and furniture survive, the bad entry is named in a warning and the file as it was is kept.
    /// </summary>
    public class DamagedStoreTests : EngineTestBase
    {
        string PrefsFile => Path.Combine(Writable, "prefs.json");

        // A returning player's store; "bad" stands where one entry is damaged.
        const string Store = "{ \"IsFirst\": {\"string\": \"1\"}, \"Gold\": {\"int\": 777}, \"currlevelId\": {\"int\": 1012}," +
                             " \"MAX_UNLOCK_LEVEL\": {\"int\": 1012}, \"intimacy\": {\"float\": 3.5}, \"USED_SKIN\": {\"int\": 1003}," +
                             " \"skin1001\": {\"string\": \"1\"}, \"skin1003\": {\"string\": \"1\"}," +
                             " \"Furniture_Data\": {\"string\": \"{\\\"useData\\\":[\\\"1:2\\\"],\\\"getData\\\":[\\\"2:1\\\"]}\"}," +
                             " \"bad\": BAD }";

        /// <summary>
        /// The rows are well-formed JSON, so the file parses and the fault lies in one entry.
        /// 99999999999 exceeds the int limit of 2147483647, and 1e60 exceeds the float limit of
        /// about 3.4e38.
        /// </summary>
        [Theory]
        [InlineData("unknown kind", "{\"bool\": true}")]
        [InlineData("null entry", "null")]
        [InlineData("null value", "{\"int\": null}")]
        [InlineData("bare number", "5")]
        [InlineData("int out of range", "{\"int\": 99999999999}")]
        [InlineData("int with a fraction", "{\"int\": 2.5}")]
        [InlineData("float out of range", "{\"float\": 1e60}")]
        [InlineData("string of a number", "{\"string\": 12}")]
        [InlineData("empty object", "{}")]
        public void One_bad_entry_keeps_every_other(string what, string badEntry)
        {
            // Replace is case-sensitive: it swaps the capital BAD and leaves the key "bad" in
            // place, giving for example "bad": null.
            string text = Store.Replace("BAD", badEntry);
            File.WriteAllText(PrefsFile, text);
            Prefs.Reload();

            var u = UserData.Single;
            Assert.Equal(777, u.gold);
            Assert.Equal(1012, u.currLevel);
            Assert.Equal(1012, u.maxUnlockLevel);
            Assert.Equal(3.5f, u.intimacy);
            Assert.Equal(1003, u.usedSkin);
            Assert.True(u.CheckSkin(1003), what);
            // The furniture is JSON inside a string entry, so this also shows that the escaped
            // inner quotes were read correctly.
            Assert.Equal(new[] { "1:2" }, u.furniture.useData);
            Assert.Equal(new[] { "2:1" }, u.furniture.getData);
            Assert.False(Prefs.Has("bad"));

            Assert.Contains(Warnings, w => w.Contains("'bad'") && w.Contains("corrupt"));
            // Single demands exactly one backup and returns its path; its content must be the text
            // from before the reload, bad entry included.
            var backup = Assert.Single(Directory.GetFiles(Writable, "prefs.json.corrupt-*"));
            Assert.Equal(text, File.ReadAllText(backup));

            // The next save writes the readable entries back without the bad one.
            Prefs.Save();
            // Reloading after the save makes the gold below come from the rewritten file, not from
            // values still in memory.
            Prefs.Reload();
            Assert.Equal(777, UserData.Single.gold);
            Assert.DoesNotContain("\"bad\"", File.ReadAllText(PrefsFile));
        }

        [Theory]
        [InlineData(-5, 0)]
        [InlineData(int.MinValue, 0)]
        [InlineData(120, 120)]
        public void Stored_negative_gold_reads_as_zero_with_a_warning(int stored, int reads)
        {
            File.WriteAllText(PrefsFile, "{ \"IsFirst\": {\"string\": \"1\"}, \"Gold\": {\"int\": " + stored + "} }");
            Prefs.Reload();
            Assert.Equal(reads, UserData.Single.gold);
            // Checks both directions: -5 must produce a warning that names gold and the number,
            // and 120 must produce none.
            Assert.Equal(stored < 0, Warnings.Any(w => w.Contains("gold") && w.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }

        /// <summary>
        /// The sum is held between 0 and int.MaxValue. Plain int addition would wrap int.MaxValue -
        /// 10 + 100 to a negative number, and 30 - 50 would leave -20 where 0 is expected.
        /// </summary>
        [Theory]
        [InlineData(100, 50, 150)]
        [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
        [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
        [InlineData(30, -50, 0)]
        public void Gold_additions_saturate(int start, int add, int expected)
        {
            var u = UserData.Single;
            u.gold = start;
            u.AddGold(add);
            Assert.Equal(expected, u.gold);
        }
    }
}

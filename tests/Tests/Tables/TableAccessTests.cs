/*
 * Tests the lookups that tables inherit from Table: Tem for one row, Lis for the rows under a key
 * prefix and Dic for the whole table. Most cases run on KeyFixtureTemplate, a small table whose
 * keys are chosen to confuse a plain text prefix search. The last tests use the real level table,
 * whose rows are static and shared, and one of them resets it.
 */
using TheGame;

namespace Tests.Tables
{
    /// <summary>Small table whose keys share leading digits, inserted out of sorted order.</summary>
    public class KeyFixtureTemplate : Table<KeyFixtureTemplate>, ITableRows<KeyFixtureTemplate>
    {
        public string key = "";
        public string RowKey => key;

        /// <summary>
        /// "10:1" and "1001" both start with the characters of "1" but are not under segment 1, and
        /// "10:1" stands between "1:1" and "1:2" so that a sorted result would show.
        /// </summary>
        public static readonly string[] Keys = { "1:1", "10:1", "1:2", "1001", "2:1", "1:3", "nextday" };

        public static IEnumerable<KeyFixtureTemplate> BuildRows() =>
            Keys.Select(k => new KeyFixtureTemplate { key = k });
    }

    public class TableAccessTests
    {
        /// <summary>
        /// Numbers and strings mix freely because the parts are joined as text: 1 and 2 become
        /// "1:2". An exact match is needed, so 1, 2, 3 becomes "1:2:3" and finds nothing.
        /// </summary>
        public static TheoryData<object[], string> TemCases => new()
        {
            { new object[] { "1:2" }, "1:2" },
            { new object[] { 1, 2 }, "1:2" },
            { new object[] { "1", 2 }, "1:2" },
            { new object[] { 10, 1 }, "10:1" },
            { new object[] { 1001 }, "1001" },
            { new object[] { "1001" }, "1001" },
            { new object[] { "nextday" }, "nextday" },
            { new object[] { 1 }, null },          // a prefix is not a key
            { new object[] { "1:4" }, null },
            { new object[] { 1, 2, 3 }, null },
            { new object[] { "1:" }, null },
        };

        [Theory]
        [MemberData(nameof(TemCases))]
        public void Tem_joins_keys_with_colon(object[] keys, string expected)
        {
            // The ?. turns a missing row into null, which is what the cases without a match
            // expect.
            Assert.Equal(expected, KeyFixtureTemplate.Tem(keys)?.key);
        }

        [Fact]
        public void Tem_without_keys_returns_nothing()
        {
            Assert.Null(KeyFixtureTemplate.Tem());
        }

        /// <summary>
        /// A key equal to the whole prefix counts as a match too, so "1:2" finds itself.
        /// </summary>
        public static TheoryData<object[], string[]> LisCases => new()
        {
            { new object[] { "1" }, new[] { "1:1", "1:2", "1:3" } },
            { new object[] { 1 }, new[] { "1:1", "1:2", "1:3" } },
            { new object[] { 10 }, new[] { "10:1" } },
            { new object[] { 1, 2 }, new[] { "1:2" } },
            { new object[] { "1:2" }, new[] { "1:2" } },
            { new object[] { 100 }, new string[0] },   // "1001" is one segment, not "100" + more
            { new object[] { 1001 }, new[] { "1001" } },
            { new object[] { "nextday" }, new[] { "nextday" } },
            { new object[] { 9 }, new string[0] },
        };

        [Theory]
        [MemberData(nameof(LisCases))]
        public void Lis_matches_whole_segments_in_insertion_order(object[] keys, string[] expected)
        {
            Assert.Equal(expected, KeyFixtureTemplate.Lis(keys).Select(r => r.key));
        }

        [Fact]
        public void Lis_without_keys_returns_every_row_in_insertion_order_as_a_new_list()
        {
            var all = KeyFixtureTemplate.Lis();
            Assert.Equal(KeyFixtureTemplate.Keys, all.Select(r => r.key));
            // Emptying the returned list must leave the table alone, which the next two checks
            // confirm.
            all.Clear();
            Assert.Equal(KeyFixtureTemplate.Keys.Length, KeyFixtureTemplate.Lis().Count);
            Assert.Equal(KeyFixtureTemplate.Keys, KeyFixtureTemplate.Dic().Keys);
        }

        [Fact]
        public void Level_rows_found_by_mixed_keys_are_the_same_record()
        {
            var row = LevelTemplate.Tem("1006:2");
            Assert.NotNull(row);
            // Same, not Equal: different spellings of a key must reach one stored object and not
            // copies.
            Assert.Same(row, LevelTemplate.Tem(1006, 2));
            Assert.Same(row, LevelTemplate.Tem("1006", 2));
            Assert.Null(LevelTemplate.Tem(1006, 4));
            Assert.Equal(new[] { "1006:1", "1006:2", "1006:3" }, LevelTemplate.Lis(1006).Select(r => r.key));
        }

        [Fact]
        public void Level_table_in_use_is_the_72_row_set_and_survives_reset()
        {
            Assert.False(Define.newConf);
            var place = LevelTemplate.Tem("1002:1");
            Assert.Equal(2, place.type);
            Assert.Equal("1001", place.finishTalk);

            LevelTemplate.Reset();
            // Checked before any further lookup, so the table must count as initialised straight
            // after Reset.
            Assert.True(LevelTemplate.IsInit);
            Assert.Equal(72, LevelTemplate.Dic().Count);
            Assert.Equal(2, LevelTemplate.Tem(1002, 1).type);
        }

        [Fact]
        public void Alternative_level_set_has_two_round_charades()
        {
            // Builds the other set directly, without switching the table in use; ToDictionary
            // would throw on a repeated key.
            var rows = LevelTemplate.BuildRows(newConf: true).ToDictionary(r => r.key);
            // The same key has type 2 in the set in use, so this value tells the two sets apart.
            Assert.Equal(5, rows["1002:1"].type);
            Assert.Equal("1106", rows["1008:2"].param);
            Assert.False(rows.ContainsKey("1008:3"));
            Assert.Equal("1001:1", LevelTemplate.BuildRows(newConf: true)[0].key);
            Assert.Equal("1001:1", LevelTemplate.BuildRows(newConf: false)[0].key);
        }
    }
}

/*
 * Checks the contents of the text table and the sound table, and how the text parser treats bad
 * input. The text tests share three helpers: ExpectedKeys rebuilds the key order from number
 * ranges, FilledColumns says which languages a key must have, and Cell reads a column by its name.
 * A change to the text data therefore usually needs a matching change in those helpers. The sound
 * tests compare row counts, order, fixed columns and clip lists with literal values. The tests
 * only read the tables, so they do not depend on running order.
 */
using System.Text;
using TheGame;

namespace Tests.Tables
{
    public class StringsTableTests
    {
        /// <summary>
        /// These strings must match the public field names of StringsTemplate exactly, because Cell
        /// looks the fields up by them.
        /// </summary>
        static readonly string[] Columns =
        {
            "text_zh", "text_en", "text_jp", "text_kr", "text_fr", "text_de", "text_ru",
            "text_cht", "text_vi", "text_it", "text_ar", "text_pt", "text_es", "text_br",
        };

        /// <summary>
        /// GetField returns null for a name that is not a public field, so a misspelt column ends
        /// in a NullReferenceException and not in an empty text.
        /// </summary>
        static string Cell(StringsTemplate row, string column) =>
            (string)typeof(StringsTemplate).GetField(column).GetValue(row);

        /// <summary>
        /// Order matters here, since the result is compared with the table as a sequence. The spans
        /// add up to 3 + 136 + 198 + 99 + 25 = 461 keys.
        /// </summary>
        static List<string> ExpectedKeys()
        {
            var keys = new List<string> { "nextday", "thirdday", "fourthday" };
            void Span(int from, int to) { for (int k = from; k <= to; k++) keys.Add(k.ToString()); }
            // Gaps between spans are part of the expectation: 10064 and 10067 to 10071 must not be
            // in the table.
            Span(1001, 1004); Span(1011, 1014); Span(10001, 10063); Span(10065, 10066); Span(10072, 10134);
            // Each prefix gives 18 keys, so 110 covers 11001 to 11018. Prefix 120 is left out
            // because its range is shorter and follows as 12001 to 12011.
            foreach (int prefix in new[] { 110, 111, 112, 113, 114, 115, 116, 117, 118, 119, 121 })
                Span(prefix * 100 + 1, prefix * 100 + 18);
            Span(12001, 12011); Span(20101, 20106); Span(20201, 20247); Span(20301, 20335);
            Span(20401, 20410); Span(20501, 20508); Span(20601, 20607);
            return keys;
        }

        /// <summary>
        /// Three groups of keys exist: the notices fill 11 of the 14 columns, six listed keys fill
        /// only Chinese and English, and the rest fill 9. A new translation has to be entered here,
        /// or the test for empty columns fails.
        /// </summary>
        static HashSet<string> FilledColumns(string key)
        {
            if (key is "nextday" or "thirdday" or "fourthday")
                return Columns.Except(new[] { "text_ar", "text_pt", "text_es" }).ToHashSet();
            if (key is "10126" or "10127" or "10131" or "10132" or "10133" or "10134")
                return new HashSet<string> { "text_zh", "text_en" };
            return Columns.Except(new[] { "text_vi", "text_it", "text_ar", "text_pt", "text_es" }).ToHashSet();
        }

        [Fact]
        public void Table_holds_461_rows_in_build_order()
        {
            var keys = StringsTemplate.Dic().Keys.ToList();
            Assert.Equal(461, keys.Count);
            Assert.Equal(ExpectedKeys(), keys);
            // The dictionary key and the row's own key are stored separately, so their agreement
            // is checked for each row.
            Assert.All(StringsTemplate.Dic(), pair => Assert.Equal(pair.Key, pair.Value.key));
        }

        [Fact]
        public void Every_row_fills_exactly_its_language_columns()
        {
            foreach (var row in StringsTemplate.Dic().Values)
            {
                var filled = FilledColumns(row.key);
                foreach (var column in Columns)
                {
                    string text = Cell(row, column);
                    // Unfilled cells must be empty strings and not null, which also lets the
                    // length check below run without a null test.
                    Assert.NotNull(text);
                    if (filled.Contains(column))
                        Assert.False(string.IsNullOrWhiteSpace(text), $"{row.key} {column} should be filled");
                    else
                        Assert.True(text.Length == 0, $"{row.key} {column} should be empty but is \"{text}\"");
                }
            }
        }

        [Fact]
        public void No_row_lacks_english()
        {
            Assert.DoesNotContain(StringsTemplate.Dic().Values, r => string.IsNullOrWhiteSpace(r.text_en));
        }

        [Theory]
        [InlineData("10106", "text_en", "DAY {0}")]
        [InlineData("10106", "text_ar", "")]
        [InlineData("10106", "text_cht", "天{0}")]
        [InlineData("10066", "text_cht", "不 要！")]
        [InlineData("1001", "text_ru", "Хорошо! Я закончила.")]
        [InlineData("1003", "text_zh", "做选择吧！宝！")]
        [InlineData("1011", "text_jp", "お金が足りません。")]
        [InlineData("10111", "text_kr", "시작하기")]
        [InlineData("20206", "text_kr", "틀렸어! 너 별로")]
        [InlineData("20242", "text_en", "Try again. This time it's not that easier!")]
        [InlineData("20401", "text_de", "Spielen wir „Schüttle die Flasche“!")]
        [InlineData("20402", "text_en", "Now it's your your turn to shake")]
        [InlineData("20409", "text_en", "yuck!")]
        [InlineData("20410", "text_br", "Estou tão envergonhada!")]
        public void Named_rows_keep_their_exact_texts(string key, string column, string expected)
        {
            var row = StringsTemplate.Tem(key);
            Assert.NotNull(row);
            Assert.Equal(expected, Cell(row, column));
        }

        [Fact]
        public void Notice_rows_are_plain_keys_with_three_messages_each()
        {
            foreach (var key in new[] { "nextday", "thirdday", "fourthday" })
            {
                // Lis matches on whole key segments, so a single hit shows that no "nextday:..."
                // rows exist beside the plain key.
                var found = StringsTemplate.Lis(key);
                Assert.Single(found);
                foreach (var column in FilledColumns(key))
                {
                    // One cell packs the three messages with "|||" between them, so a translation
                    // that loses a separator gives fewer than 3 parts.
                    var parts = Cell(found[0], column).Split("|||");
                    Assert.Equal(3, parts.Length);
                    Assert.All(parts, p => Assert.False(string.IsNullOrWhiteSpace(p)));
                }
            }
            // The two arguments join to "nextday:1", which is no row: the messages are parts of
            // one cell, not rows of their own.
            Assert.Null(StringsTemplate.Tem("nextday", "1"));
        }

        [Fact]
        public void Every_text_survives_formatting_with_one_argument()
        {
            // Callers format texts such as "DAY {0}"; a stray brace would throw there.
            foreach (var row in StringsTemplate.Dic().Values)
                foreach (var column in Columns)
                {
                    string text = Cell(row, column);
                    // Only one argument is passed, so a text containing {1} fails as well, while a
                    // text without placeholders passes unchanged.
                    var ex = Record.Exception(() => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 7));
                    Assert.True(ex == null, $"{row.key} {column}: {ex?.Message}");
                }
            Assert.Equal("DAY 7", string.Format(StringsTemplate.Tem("10106").text_en, 7));
            Assert.Equal("第7天", string.Format(StringsTemplate.Tem("10106").text_zh, 7));
        }

        /// <summary>
        /// The second case keeps the first "a" and drops the repeated key, the empty key, the row
        /// without a key and the null element. Broken JSON, an object in place of an array and an
        /// empty stream give no rows and no exception.
        /// </summary>
        [Theory]
        [InlineData("[{\"key\":\"a\",\"text_en\":\"A\"},{\"key\":\"b\",\"text_en\":null}]", "a,b")]
        [InlineData("[{\"key\":\"a\"},{\"key\":\"a\"},{\"key\":\"\"},{\"text_en\":\"no key\"},null]", "a")]
        [InlineData("{ not json", "")]
        [InlineData("{\"key\":\"a\"}", "")]
        [InlineData("", "")]
        public void Parse_answers_bad_data_with_what_it_can_use(string json, string keys)
        {
            using var stream = new MemoryStream(Encoding.UTF8.GetBytes(json));
            var rows = StringsTemplate.Parse(stream);
            Assert.Equal(keys, string.Join(",", rows.Select(r => r.key)));
            // Holds for columns the JSON leaves out or sets to null, such as text_en of row "b" in
            // the first case.
            Assert.All(rows, r => Assert.All(Columns, c => Assert.NotNull(Cell(r, c))));
        }

        [Fact]
        public void Parse_reads_through_a_byte_order_mark()
        {
            // GetBytes does not write the mark itself, so the preamble is put in front by hand.
            var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("[{\"key\":\"x\",\"text_en\":\"X\"}]")).ToArray();
            var rows = StringsTemplate.Parse(new MemoryStream(bytes));
            Assert.Equal("X", Assert.Single(rows).text_en);
        }
    }

    public class SoundTableTests
    {
        [Fact]
        public void Table_holds_37_rows_in_build_order_with_fixed_columns()
        {
            var rows = SoundTemplate.Dic().Values.ToList();
            Assert.Equal(37, rows.Count);
            Assert.Equal("Common:button", rows[0].key);
            Assert.Equal("BGM:bg", rows[1].key);
            Assert.Equal("SFX:005_girl_wakeup2", rows[^1].key);
            Assert.All(rows, r =>
            {
                Assert.Equal("", r.MutexSoundID);
                Assert.Equal("", r.MutexAndStopSoundID);
                Assert.Equal(1f, r.Volume);
            });
            // Comparing the filtered keys as a sequence also proves that no other row loops.
            Assert.Equal(new[] { "BGM:bg" }, rows.Where(r => r.IsLoop).Select(r => r.key));
            Assert.Equal(new[] { "SFX:001_girl_scream", "SFX:001_girl_yeah", "SFX:001_girl_eat" },
                rows.Where(r => r.Delay != 0f).Select(r => r.key));
            Assert.All(rows.Where(r => r.Delay != 0f), r => Assert.Equal(0.5f, r.Delay));
        }

        [Theory]
        [InlineData("SFX:bubble", "bubble01,bubble02,bubble03")]
        [InlineData("SFX:001_boy_scream", "001_boy_scream_1,001_boy_scream_2,001_boy_scream_3,001_boy_scream_4")]
        [InlineData("SFX:003_girl_win", "001_girl_yeah_4")]
        [InlineData("SFX:004_girl_happy", "001_girl_yeah_1,001_girl_yeah_4")]
        [InlineData("BGM:bg", "bg")]
        public void Rows_list_their_clip_variants(string key, string clips)
        {
            // A row may borrow clips named after another sound, as SFX:003_girl_win does, so clip
            // names cannot be worked out from the key.
            Assert.Equal(clips, string.Join(",", SoundTemplate.Tem(key).ClipNames()));
        }

        [Fact]
        public void Keys_join_group_and_name()
        {
            Assert.Same(SoundTemplate.Tem("SFX:bubble"), SoundTemplate.Tem("SFX", "bubble"));
            // A group name alone is only a prefix, so Tem finds nothing where Lis below finds the
            // group's rows.
            Assert.Null(SoundTemplate.Tem("SFX"));
            // The 37 rows are these 35 plus Common:button and BGM:bg, so a new effect changes both
            // counts.
            Assert.Equal(35, SoundTemplate.Lis("SFX").Count);
        }

        [Fact]
        public void Distinct_clip_names_are_46()
        {
            var names = SoundTemplate.AllClipNames();
            // Clips shared between rows count once: 001_girl_yeah_4 belongs to both
            // SFX:003_girl_win and SFX:004_girl_happy.
            Assert.Equal(46, names.Count);
            Assert.Equal(names.Count, names.Distinct().Count());
            Assert.Equal("button", names[0]);
            Assert.Contains("001_girl_scream_2", names);
            Assert.DoesNotContain("001_girl_scream_1", names);
            Assert.Contains("002_boy_vomit_2", names);
            Assert.DoesNotContain("", names);
        }
    }
}

/*
 * Checks the game's data tables for mistakes that a compiler cannot see: row counts, repeated
 * keys, and references from one table into another. Rows come from each table's BuildRows, Lis or
 * Dic, and a reference is followed with Tem, where a null result means that no such row exists.
 * Most links sit inside packed strings, so the tests split them and parse numbers with the
 * invariant culture, which keeps results equal on machines with other regional settings. The tests
 * only read the tables and share no changing state, so they can run in any order. Expected counts
 * and keys are written out here and must change together with the data.
 */
using System.Globalization;
using TheGame;

namespace Tests.Tables
{
    /// <summary>
    /// Separators carry meaning in the packed cells: a colon joins the parts of one reference, a
    /// semicolon parts the alternatives of a talk or jump, and a bar parts the fields of a charade
    /// row.
    /// </summary>
    public class DataIntegrityTests
    {
        /// <summary>
        /// The last entry has no map of its own, so distinct keys stand in for the map's size.
        /// </summary>
        public static TheoryData<string, int, int, int> Counts => new()
        {
            // table, rows built, rows in the map (differs on a duplicate key), expected
            { "LevelTemplate", LevelTemplate.BuildRows().Count(), LevelTemplate.Dic().Count, 72 },
            { "SkinTemplate", SkinTemplate.BuildRows().Count(), SkinTemplate.Dic().Count, 20 },
            { "FurnitureTemplate", FurnitureTemplate.BuildRows().Count(), FurnitureTemplate.Dic().Count, 57 },
            { "AppointmentTemplate", AppointmentTemplate.BuildRows().Count(), AppointmentTemplate.Dic().Count, 154 },
            { "TalkTemplate", TalkTemplate.BuildRows().Count(), TalkTemplate.Dic().Count, 48 },
            { "ItemTemplate", ItemTemplate.BuildRows().Count(), ItemTemplate.Dic().Count, 21 },
            { "GoodsTemplate", GoodsTemplate.BuildRows().Count(), GoodsTemplate.Dic().Count, 20 },
            { "TradeAITemplate", TradeAITemplate.BuildRows().Count(), TradeAITemplate.Dic().Count, 8 },
            { "GuessTheActionTemplate", GuessTheActionTemplate.BuildRows().Count(), GuessTheActionTemplate.Dic().Count, 24 },
            { "GDPRTemplate", GDPRTemplate.BuildRows().Count(), GDPRTemplate.Dic().Count, 25 },
            { "LevelTemplate (alternative set)", LevelTemplate.BuildRows(true).Length,
                LevelTemplate.BuildRows(true).Select(r => r.key).Distinct().Count(), 66 },
        };

        [Theory]
        [MemberData(nameof(Counts))]
        public void Row_counts_and_unique_keys(string table, int built, int mapped, int expected)
        {
            // The count is checked first, so a missing row is reported as such and not as a key
            // problem.
            Assert.True(built == expected, $"{table}: {built} rows, expected {expected}");
            // A repeated key collapses in the map: 72 rows with one repeat would map to 71 and
            // report 1.
            Assert.True(mapped == built, $"{table}: {built - mapped} duplicate keys");
        }

        public static TheoryData<bool> LevelSets => new() { false, true };

        /// <summary>
        /// The allowed pairs of a row's type and target. Each type occurs once, so the type fixes
        /// the target: types 5, 6 and 10 must all have target 3. Type 4 has no pair, so a row of
        /// that type is reported.
        /// </summary>
        static readonly HashSet<(int type, int target)> KindSpots = new()
        {
            (1, 1), (2, 1), (3, 2), (5, 3), (6, 3), (10, 3), (11, 4), (8, 6), (7, 0), (9, 14),
        };

        /// <summary>
        /// Runs for both level sets. Apart from the check that the first rounds exist, faults are
        /// gathered in a list, so one run names all the broken rows.
        /// </summary>
        [Theory]
        [MemberData(nameof(LevelSets))]
        public void Level_rows_reference_existing_rows(bool newConf)
        {
            var rows = LevelTemplate.BuildRows(newConf);
            var problems = new List<string>();
            // Only records the fault and lets the code go on, so later lines must guard themselves
            // against values that have already failed a check.
            void Check(bool ok, LevelTemplate r, string what) { if (!ok) problems.Add(r.key + ": " + what); }

            // Builds the first-round key of each level: n = 7 gives "1007:1".
            for (int n = 1; n <= Define.LEVEL_CNT; n++)
                Assert.Contains(rows, r => r.key == "10" + n.ToString("00", CultureInfo.InvariantCulture) + ":1");

            foreach (var r in rows)
            {
                // The key is level, colon, round; a key without a round would throw here instead
                // of being listed.
                string[] k = r.key.Split(':');
                int round = int.Parse(k[1], CultureInfo.InvariantCulture);
                Check(KindSpots.Contains((r.type, r.target)), r, $"kind {r.type} at spot {r.target}");
                // The range test comes first because the && then keeps a bad type from indexing
                // outside mapName.
                Check(r.type > 0 && r.type < Define.mapName.Length && Define.mapName[r.type] != "", r, "no level asset");
                // Only type 7 may have rounds after the first.
                Check(round == 1 || r.type == 7, r, "extra round of a non-charade");

                if (r.type == 1 || r.type == 2)
                {
                    // Tem gives null for an unknown food, and the array keeps it so that the next
                    // check can see it.
                    var foods = r.items.Split(',').Select(f => ItemTemplate.Tem(f)).ToArray();
                    Check(foods.Length == 2 && foods.All(f => f != null), r, "items " + r.items);
                    // Repeats the condition because Check does not stop the loop, and reading
                    // state from a null food would throw.
                    if (foods.Length == 2 && foods.All(f => f != null))
                        Check(foods.Count(f => f.state) == 1, r, "needs one liked and one disliked food");
                }
                else Check(r.items == "", r, "items on a non-food level");
                // Works in both directions: type 2 must have a finishTalk, and other types must
                // leave it empty.
                Check((r.type == 2) == (r.finishTalk != ""), r, "finishTalk");

                switch (r.type)
                {
                    case 3:
                        // Only the part before the first comma is the opponent's key; what follows
                        // is not checked.
                        Check(int.TryParse(r.param.Split(',')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ai)
                              && TradeAITemplate.Tem(ai) != null, r, "trade opponent " + r.param);
                        break;
                    case 6:
                        // Each part must be a whole number above zero: "3;0" fails on its second
                        // part.
                        Check(r.param.Split(';').All(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int sec) && sec > 0),
                            r, "look intervals " + r.param);
                        break;
                    case 7:
                        Check(GuessTheActionTemplate.Tem(r.param) != null, r, "charade " + r.param);
                        break;
                    case 9:
                        Check(r.param is "1001" or "1002" or "1003" or "1004", r, "bottle " + r.param);
                        break;
                    case 8:
                    case 10:
                        // Only presence is checked; nothing here shows whether the asset exists.
                        Check(r.param != "", r, "asset param");
                        break;
                    default:
                        // Types not named above, such as 1, 2, 5 and 11, must have no param.
                        Check(r.param == "", r, "unexpected param");
                        break;
                }

                // Skin, date and teaching data belong to the first round only; the rows of later
                // rounds must leave them empty.
                if (round == 1)
                {
                    string[] s = r.skin.Split(',');
                    // The skin cell holds a key and a percentage. A key of "0" passes without a
                    // lookup, so "0,50" is valid, while "1002,0" fails the range of 1 to 100
                    // checked next.
                    Check(s.Length == 2 && (s[0] == "0" || SkinTemplate.Tem(s[0]) != null), r, "skin " + r.skin);
                    Check(s.Length == 2 && int.TryParse(s[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int pct)
                          && pct > 0 && pct <= 100, r, "skin progress " + r.skin);
                    // Empty and "1" are accepted as they are; other values must be a furniture key
                    // such as "9:2".
                    Check(r.furniture == "" || r.furniture == "1" || FurnitureTemplate.Tem(r.furniture) != null,
                        r, "furniture " + r.furniture);
                }
                else Check(r.skin == "" && r.date == "" && r.teaching == false, r, "round row carries level data");

                if (r.date != "")
                {
                    // The date cell is a scene, a colon and the key of the first node.
                    string[] d = r.date.Split(':');
                    Check(d.Length == 2 && LevelTemplate.PlotOf(d[0]) != "", r, "date scene " + r.date);
                    // The length test guards d[1], because the Check above does not stop on a
                    // malformed cell.
                    var start = d.Length == 2 ? AppointmentTemplate.Tem(d[1]) : null;
                    // A date begins at the node whose key ends in 01 (1101 % 100 = 1), and that
                    // node must be an NPC line, not a choice.
                    Check(start != null && start.isNpc && start.key % 100 == 1, r, "date start " + r.date);
                    // Split returns at least one part, so d[0] can be read even when the cell was
                    // malformed.
                    Check(r.plot == LevelTemplate.PlotOf(d[0]) && r.plotSelect == "12002;12003", r, "plot");
                }
                else Check(r.plot == "" && r.plotSelect == "", r, "plot without date");
            }
            // The failure output shows the collected entries, each beginning with its row key.
            Assert.Empty(problems);
        }

        [Fact]
        public void Furniture_chains_and_contacts_resolve()
        {
            var rows = FurnitureTemplate.Lis();
            foreach (var f in rows)
            {
                // The key repeats two other columns, so changing a group or level means changing
                // the key too.
                Assert.Equal(f.group + ":" + f.level, f.key);
                // A contact must be the level just below in the same group: "9:3" may point to
                // "9:2" but not to "9:1" or "8:2".
                Assert.True(f.contact == "" || FurnitureTemplate.Tem(f.contact) is { } c && c.group == f.group && c.level == f.level - 1, f.key);
                Assert.True(f.replace == "0" || FurnitureTemplate.Tem(f.replace) != null, f.key);
                // Rules out gaps: if level 3 exists, level 2 must too, and through it level 1.
                if (f.level > 1) Assert.NotNull(FurnitureTemplate.Tem(f.group, f.level - 1));
                Assert.Contains(f.type, new[] { 0, 2, 3 });
                // Three numbers separated by commas; only their form is checked, not their range.
                var xyz = f.camera.Split(',');
                Assert.Equal(3, xyz.Length);
                Assert.All(xyz, v => Assert.True(float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _)));
            }

            var levelsPerGroup = rows.GroupBy(f => f.group).ToDictionary(g => g.Key, g => g.Count());
            var expected = new Dictionary<int, int>
            {
                [1] = 5, [2] = 4, [3] = 5, [4] = 4, [5] = 5, [6] = 3, [7] = 3,
                [8] = 4, [9] = 4, [10] = 5, [11] = 5, [12] = 5, [13] = 5,
            };
            // Both sides are sorted by group because the comparison goes pair by pair, in order.
            Assert.Equal(expected.OrderBy(p => p.Key), levelsPerGroup.OrderBy(p => p.Key));
            // Group 4 ends at level 4, so asking for the next level must give null and not throw.
            Assert.Null(FurnitureTemplate.Tem(4, 5));

            // The comparison is sensitive to order, so moving rows in the table breaks it: "4:1"
            // comes last, not between "3:1" and "6:1".
            Assert.Equal(new[] { "1:1", "5:1", "10:1", "11:1", "12:1", "13:1", "2:1", "3:1", "6:1", "7:1", "4:1" },
                FurnitureTemplate.Dic().Values.Where(f => f.type == 0).Select(f => f.key));
            Assert.Equal("9:2", FurnitureTemplate.Tem("9:3").contact);
        }

        [Fact]
        public void Outfits_have_one_starting_outfit_and_known_kinds()
        {
            var rows = SkinTemplate.Lis();
            // Compares the whole sequence, so a second row of type 0 fails just as a missing one
            // does.
            Assert.Equal(new[] { 1001 }, rows.Where(s => s.type == 0).Select(s => s.key));
            Assert.All(rows, s => Assert.Contains(s.type, new[] { 0, 4, 5 }));
            // A single outfit can name several parts, separated by commas, and each needs the
            // prefix.
            Assert.All(rows, s => Assert.All(s.res.Split(','), part => Assert.StartsWith("Role01_", part)));
            // Requires keys 1001 to 1020 without gaps and in table order.
            Assert.Equal(Enumerable.Range(1001, 20), rows.Select(s => s.key));
        }

        /// <summary>
        /// Nodes come in two kinds. An NPC node has one line and one jump; a choice node has two
        /// answers and two jumps, each marked good or bad. Following each jump one step, for all
        /// nodes, proves that none leads to a missing node or into another date.
        /// </summary>
        [Fact]
        public void Date_graphs_are_closed_and_hold_choices_after_held_lines()
        {
            foreach (var node in AppointmentTemplate.Lis())
            {
                var talks = node.talks.Split(';');
                var jumps = node.jump.Split(';');
                if (node.isNpc)
                {
                    Assert.Single(talks);
                    Assert.Single(jumps);
                    // "end" is not a key, so it must be handled before the lookup. The last line
                    // has no choice after it and so may not carry a ":-1" mark.
                    if (node.jump == "end") { Assert.DoesNotContain(":", node.talks); continue; }
                    var next = AppointmentTemplate.Tem(node.jump);
                    Assert.NotNull(next);
                    // Dividing by 100 leaves the date's number: 1004 and 1012 both give 10.
                    Assert.Equal(node.key / 100, next.key / 100);
                    // a held line is exactly one that a choice follows
                    Assert.Equal(!next.isNpc, node.talks.EndsWith(":-1", StringComparison.Ordinal));
                }
                else
                {
                    Assert.Equal(2, talks.Length);
                    Assert.Equal(2, jumps.Length);
                    // Sorted first, because rows list the two outcomes in either order.
                    Assert.Equal(new[] { "bad", "good" }, jumps.Select(j => j.Split(':')[1]).OrderBy(x => x));
                    foreach (var j in jumps)
                    {
                        var target = AppointmentTemplate.Tem(j.Split(':')[0]);
                        Assert.NotNull(target);
                        // An answer must lead to an NPC line, so two choices cannot follow each
                        // other.
                        Assert.True(target.isNpc);
                        Assert.Equal(node.key / 100, target.key / 100);
                        // the answer and its target keep the same line/node pairing in every date
                    }
                }
            }
        }

        /// <summary>
        /// Fixed samples of the table. Nodes 1002 and 1012 show that the good answer can stand
        /// first or second, so code reading them must go by the mark and not by position.
        /// </summary>
        [Theory]
        [InlineData(1001, "11001:-1", "1002")]
        [InlineData(1002, "11002;11003", "1003:good;1004:bad")]
        [InlineData(1004, "11005:-1", "1012")]
        [InlineData(1010, "11017", "end")]
        [InlineData(1012, "11011;11010", "1014:bad;1013:good")]
        [InlineData(1205, "11206;11207", "1206:good;1207:bad")]
        [InlineData(1202, "11203;11202", "1204:bad;1203:good")]
        [InlineData(1505, "11507;11506", "1507:bad;1506:good")]
        [InlineData(1913, "11912", "1908")]
        [InlineData(2101, "12101:-1", "2102")]
        [InlineData(2114, "12113", "end")]
        public void Named_date_nodes(int key, string talks, string jump)
        {
            var node = AppointmentTemplate.Tem(key);
            Assert.Equal(talks, node.talks);
            Assert.Equal(jump, node.jump);
        }

        /// <summary>
        /// Walks from the first choice to "end", taking the good answer each time. Of the seven
        /// nodes visited three are choices, so mood goes from 0 to 3.
        /// </summary>
        [Fact]
        public void Every_good_answer_of_date_10_ends_with_mood_three()
        {
            var path = new List<string>();
            int mood = 0;
            string target = "1002";
            while (target != "end")
            {
                var parts = target.Split(':');
                // Only a jump out of a choice has a second part; an NPC jump such as "1012" leaves
                // mood as it is.
                if (parts.Length > 1) mood += parts[1] == "good" ? 1 : -1;
                path.Add(parts[0]);
                var node = AppointmentTemplate.Tem(parts[0]);
                // An NPC node has a single jump, used whole. For a choice, Single throws unless
                // exactly one jump ends in ":good".
                if (node.isNpc) target = node.jump;
                else target = node.jump.Split(';').Single(j => j.EndsWith(":good", StringComparison.Ordinal));
            }
            Assert.Equal(new[] { "1002", "1003", "1005", "1006", "1008", "1009", "1010" }, path);
            Assert.Equal(3, mood);
        }

        [Fact]
        public void Date_starts_of_the_level_table_are_first_nodes()
        {
            // Takes keys that end in 01, in table order. There is no 2001 in the list: 1901 is
            // followed by 2101.
            var starts = AppointmentTemplate.Lis().Where(n => n.key % 100 == 1).Select(n => n.key).ToArray();
            Assert.Equal(new[] { 1001, 1101, 1201, 1301, 1401, 1501, 1601, 1701, 1801, 1901, 2101 }, starts);
        }

        [Fact]
        public void Trade_goods_and_opponents_resolve()
        {
            foreach (var ai in TradeAITemplate.Lis())
                Assert.All(ai.lovegoods.Split(','), g => Assert.NotNull(GoodsTemplate.Tem(g)));
            foreach (var g in GoodsTemplate.Lis())
            {
                // The cell is a lower and an upper bound. Equal bounds pass; reversed ones fail
                // and name the key.
                var mm = g.variable.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                Assert.Equal(2, mm.Length);
                Assert.True(mm[0] <= mm[1], g.key.ToString(CultureInfo.InvariantCulture));
            }
            // Contains works on the split parts, so it matches the whole key "1013" and not a
            // piece of a longer one.
            Assert.Equal(new[] { 1002, 1004, 1006, 1008 },
                TradeAITemplate.Lis().Where(a => a.lovegoods.Split(',').Contains("1013")).Select(a => a.key));
        }

        [Fact]
        public void Charade_rows_parse_and_answer_inside_their_choices()
        {
            foreach (var c in GuessTheActionTemplate.Lis())
            {
                int choices = c.selectItems.Split('|').Length;
                // The index counts from zero: with three choices it may be 0, 1 or 2.
                Assert.InRange(c.rightIndex, 0, choices - 1);
                // Three fields: two vectors, which the next check parses, and one plain number.
                var cam = c.cameraInfo.Split('|');
                Assert.Equal(3, cam.Length);
                // The action positions join the same check, so doActionPos may hold any number of
                // vectors as long as each has three parts.
                Assert.All(cam.Take(2).Concat(c.doActionPos.Split('|')), v => Assert.Equal(3, ParseVector(v).Length));
                Assert.True(float.TryParse(cam[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _));
            }
            Assert.Equal("20210", Answer(GuessTheActionTemplate.Tem(1001)));
            Assert.Equal("20222", Answer(GuessTheActionTemplate.Tem(1002)));
        }

        static string Answer(GuessTheActionTemplate c) => c.selectItems.Split('|')[c.rightIndex];

        /// <summary>
        /// Drops the brackets and splits at the commas: "(1, 2.5, 3)" gives 1, 2.5 and 3, as the
        /// parser accepts the leading spaces. Text that is not a number throws, which fails the
        /// calling test.
        /// </summary>
        static float[] ParseVector(string text) => text.Replace("(", "").Replace(")", "").Split(',')
            .Select(v => float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();

        [Fact]
        public void Talk_groups_pair_lines_only_in_groups_one_to_four()
        {
            // Keys are compared as text in table order, so "2" must follow "1" although "10" would
            // sort before it.
            Assert.Equal(Enumerable.Range(1, 48).Select(i => i.ToString(CultureInfo.InvariantCulture)),
                TalkTemplate.Lis().Select(t => t.key));
            foreach (var t in TalkTemplate.Lis())
            {
                bool paired = int.Parse(t.key, CultureInfo.InvariantCulture) <= 4;
                // A semicolon parts the alternatives and "#" the two lines of a pair. Each
                // alternative in talks 1 to 4 needs exactly one "#"; in later talks none is
                // allowed.
                Assert.All(t.talk.Split(';'), alt => Assert.Equal(paired ? 2 : 1, alt.Split('#').Length));
            }
            Assert.Equal("10013#10014", TalkTemplate.Tem("4").talk);
        }

        [Fact]
        public void Disliked_foods_carry_the_head_bone_and_an_effect()
        {
            foreach (var f in ItemTemplate.Lis())
            {
                // state decides three columns together: a liked food has no effect point, no
                // effect and "dance"; a disliked one has the head bone, an effect and its own
                // animation.
                Assert.Equal(f.state ? "" : ItemTemplate.HeadBone, f.effPoint);
                Assert.Equal(f.state, f.eff == "");
                // The key is looked at only for disliked foods, where "pepper" is the one
                // exception to "vomit".
                Assert.Equal(f.state ? "dance" : f.key == "pepper" ? "pepper" : "vomit", f.ani);
            }
        }

        [Fact]
        public void Consent_rows_are_in_key_order_with_the_fixed_texts()
        {
            Assert.Equal(Enumerable.Range(1001, 25).Select(i => "@" + i.ToString(CultureInfo.InvariantCulture)),
                GDPRTemplate.Lis().Select(r => r.key));
            // Compared character by character, including no-break spaces, the curly apostrophe and
            // doubled blanks, so tidying the white space in the table breaks these checks.
            Assert.Equal("Thanks for learning more.\u00A0 Here\u2019s what sharing your data will help us do:", GDPRTemplate.Tem("@1006").text);
            Assert.Equal("Here are the controls  to adjust which data we can utilize:", GDPRTemplate.Tem("@1011").text);
            Assert.Equal("<       Analytics & Support", GDPRTemplate.Tem("@1012").text);
            Assert.Equal("Let me fix my settings\u00A0", GDPRTemplate.Tem("@1021").text);
            // The row must exist with empty text; a missing row would throw here.
            Assert.Equal("", GDPRTemplate.Tem("@1025").text);
            Assert.Contains("<color=#ff5590>", GDPRTemplate.Tem("@1001").text);
            Assert.Contains("<color=#ff5590>", GDPRTemplate.Tem("@1005").text);
        }
    }
}

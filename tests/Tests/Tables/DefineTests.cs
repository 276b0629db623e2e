/*
 * Pins values in the static Define class that a small edit could shift: message numbers, map asset
 * names, answer thresholds and language codes. Each test reads Define directly and keeps no state,
 * so order does not matter. The first theory fixes chosen message numbers, and the fact after it
 * fixes the whole set, so a newly added member fails there.
 */
using TheGame;

namespace Tests.Tables
{
    public class DefineTests
    {
        [Theory]
        [InlineData(Define.Msg.GAME_START_MT_TAG, 0)]
        [InlineData(Define.Msg.Refresh_Intimacy, 2)]
        [InlineData(Define.Msg.TALK_By_StringTemplete, 5)]
        [InlineData(Define.Msg.Show_Evil_Eff, 14)]
        [InlineData(Define.Msg.GetEnti, 23)]
        [InlineData(Define.Msg.AIShakeAndAddScore, 39)]
        [InlineData(Define.Msg.AIPutBottleDown, 40)]
        [InlineData(Define.Msg.ShowOrHideShakeBtn, 42)]
        public void Message_ids_keep_their_numbers(Define.Msg id, int value)
        {
            Assert.Equal(value, (int)id);
        }

        [Fact]
        public void Message_ids_are_unique_and_only_one_is_unused()
        {
            var values = Enum.GetValues<Define.Msg>().Select(m => (int)m).ToArray();
            Assert.Equal(values.Length, values.Distinct().Count());
            // Range(0, 43) yields 0 to 42; without 1 that leaves 42 numbers, so adding or removing
            // a member means changing this line.
            Assert.Equal(Enumerable.Range(0, 43).Where(i => i != 1), values.OrderBy(v => v));
        }

        [Fact]
        public void Map_names_leave_kinds_zero_and_twelve_without_asset()
        {
            Assert.Equal(13, Define.mapName.Length);
            Assert.Equal("", Define.mapName[0]);
            Assert.Equal("", Define.mapName[12]);
            Assert.Equal("GuessTheAction", Define.mapName[7]);
        }

        [Fact]
        public void Answer_thresholds_are_separate_arrays()
        {
            // Compares references, because two names sharing one array would both change when
            // either is edited.
            Assert.NotSame(Define.gai["NpcY_Y"], Define.gai["NpcN_N"]);
            Assert.NotSame(Define.gai["NpcY_N"], Define.gai["NpcN_Y"]);
            Assert.Equal(new[] { 40, 80, 50, 50, 50 }, Define.gai["NpcN_Y"]);
        }

        [Theory]
        [InlineData("Chinese", "chinese")]
        [InlineData("ChineseTraditional", "chinesetraditional")]
        [InlineData("English", "english")]
        [InlineData(null, "english")]
        public void Nation_code_is_the_lower_cased_language_name(string language, string code)
        {
            Assert.Equal(code, Define.NationCode(language));
        }
    }
}

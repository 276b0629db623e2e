/*
 * Gathers text keys from the level, talk, appointment and charade tables and looks each one up in
 * the text table. TextKeys pairs a key with the row naming it, so one failure lists all missing
 * keys as "row -> key".
 */
using TheGame;

namespace Tests.Tables
{
    /// <summary>Every text key that the level, talk, date and charade tables name exists in the text table.</summary>
    public class StringRefsTests
    {
        static IEnumerable<(string from, string key)> TextKeys()
        {
            foreach (var r in LevelTemplate.BuildRows(false).Concat(LevelTemplate.BuildRows(true)))
            {
                if (r.finishTalk != "") yield return (r.key, r.finishTalk);
                // Splitting an empty string gives one empty key, so rows without a choice are
                // skipped first.
                if (r.plotSelect != "")
                    foreach (var k in r.plotSelect.Split(';')) yield return (r.key, k);
            }
            // Semicolons part alternatives and # parts the keys inside one: "a#b;c" yields a, b
            // and c.
            foreach (var t in TalkTemplate.Lis())
                foreach (var alt in t.talk.Split(';'))
                    foreach (var k in alt.Split('#')) yield return ("talk " + t.key, k);
            foreach (var n in AppointmentTemplate.Lis())
                foreach (var line in n.talks.Split(';')) yield return ("date " + n.key, line.Split(':')[0]);
            foreach (var c in GuessTheActionTemplate.Lis())
                foreach (var k in c.selectItems.Split('|')) yield return ("charade " + c.key, k);
        }

        [Fact]
        public void Text_keys_named_by_tables_exist()
        {
            var missing = TextKeys().Where(p => StringsTemplate.Tem(p.key) == null)
                .Select(p => p.from + " -> " + p.key).Distinct().ToList();
            Assert.Empty(missing);
        }
    }
}

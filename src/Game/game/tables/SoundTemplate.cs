/*
 * Maps sound keys to the clips that can be played for them. BuildRows yields the records through
 * the Row helper, and the table base stores them on first use. ClipNames splits one record's
 * variants, and AllClipNames walks the whole table with it to collect the distinct clips. Keys and
 * clips are separate names: several keys may point at the same clip.
 */
namespace TheGame
{
    /// <summary>One sound record: key "group:name", the clip variants and how they play.</summary>
    public class SoundTemplate : Table<SoundTemplate>, ITableRows<SoundTemplate>
    {
        /// <summary>
        /// The ":" is also the table's segment separator, so Tem("SFX", "win") and Tem("SFX:win")
        /// find the same row, and Lis("SFX") returns the whole group. Lis matches whole segments
        /// only, so Lis("SFX:001") finds nothing.
        /// </summary>
        public string key = "";
        /// <summary>","-separated sound keys that may not play together with this one.</summary>
        public string MutexSoundID = "";
        /// <summary>","-separated sound keys that this one stops when it starts.</summary>
        public string MutexAndStopSoundID = "";
        /// <summary>":"-separated clip names; each play picks one at random.</summary>
        public string Name = "";
        /// <summary>
        /// Zero except for three of the 001_girl rows, which use 0.5.
        /// </summary>
        public float Delay;
        public bool IsLoop;
        /// <summary>
        /// Row sets this to 1; a record created without that helper would start at 0.
        /// </summary>
        public float Volume;

        /// <summary>
        /// The key is already in the joined form the map uses, so it needs no conversion.
        /// </summary>
        public string RowKey => key;

        /// <summary>The clip variants of this row, in their listed order (empty entries dropped).</summary>
        public string[] ClipNames() =>
            Name.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        /// <summary>Every distinct clip name the table refers to, in first-use order.</summary>
        public static List<string> AllClipNames()
        {
            // The set answers whether a clip was met before, while the list keeps the order. For
            // example 001_girl_yeah_4 is added at SFX:001_girl_yeah, and Add returns false when
            // SFX:003_girl_win names it again. The comparison is ordinal, so names differing only
            // in case count as two.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var names = new List<string>();
            foreach (var row in Dic().Values)
                foreach (var clip in row.ClipNames())
                    if (seen.Add(clip)) names.Add(clip);
            // A new list on each call, so the caller may change it without touching the table.
            return names;
        }

        /// <summary>
        /// Leaves both mutex fields at their empty default, so none of the rows below excludes or
        /// stops another sound.
        /// </summary>
        static SoundTemplate Row(string key, string name, float delay = 0f, bool loop = false) =>
            new SoundTemplate { key = key, Name = name, Delay = delay, IsLoop = loop, Volume = 1f };

        /// <summary>
        /// Runs lazily while Dic enumerates it, before the table is marked as built. Calling Dic,
        /// Tem or AllClipNames from in here would start the build again on the same thread and
        /// recurse without end.
        /// </summary>
        public static IEnumerable<SoundTemplate> BuildRows()
        {
            yield return Row("Common:button", "button");
            yield return Row("BGM:bg", "bg", loop: true);
            yield return Row("SFX:win", "win");
            yield return Row("SFX:fail", "fail");
            yield return Row("SFX:light", "light");
            yield return Row("SFX:platet", "platet");
            yield return Row("SFX:cut", "cut");
            yield return Row("SFX:separate", "separate");
            // In the second argument ":" separates variants, so this row gives three clips,
            // whereas in the key it separates group from name.
            yield return Row("SFX:bubble", "bubble01:bubble02:bubble03");
            yield return Row("SFX:001_boy_plumtop", "001_boy_plumtop");
            yield return Row("SFX:001_girl_yes", "001_girl_yes");
            yield return Row("SFX:001_girl_no", "001_girl_no");
            yield return Row("SFX:001_girl_scream", "001_girl_scream_2:001_girl_scream_3:001_girl_scream_4", 0.5f);
            yield return Row("SFX:001_girl_yeah", "001_girl_yeah_1:001_girl_yeah_2:001_girl_yeah_3:001_girl_yeah_4", 0.5f);
            yield return Row("SFX:001_girl_eat", "001_girl_eat", 0.5f);
            yield return Row("SFX:001_girl_vomit", "001_girl_vomit_1:001_girl_vomit_2");
            yield return Row("SFX:001_girl_pepper", "001_girl_pepper");
            yield return Row("SFX:001_girl_weep", "001_girl_weep");
            yield return Row("SFX:001_girl_happy", "001_girl_happy");
            yield return Row("SFX:002_girl_plumtop", "002_girl_plumtop");
            yield return Row("SFX:002_boy_yes", "002_boy_yes");
            yield return Row("SFX:002_boy_no", "002_boy_no");
            yield return Row("SFX:002_boy_eat", "002_boy_eat");
            yield return Row("SFX:002_boy_vomit", "002_boy_vomit_1:002_boy_vomit_2");
            yield return Row("SFX:002_boy_pepper", "002_boy_pepper");
            yield return Row("SFX:002_girl_unhappy", "002_girl_unhappy");
            yield return Row("SFX:002_girl_yeah", "002_girl_yeah");
            yield return Row("SFX:002_girl_weep", "002_girl_weep");
            yield return Row("SFX:002_girl_laugh", "002_girl_laugh");
            yield return Row("SFX:001_boy_scream", "001_boy_scream_1:001_boy_scream_2:001_boy_scream_3:001_boy_scream_4");
            yield return Row("SFX:001_boy_yeah", "001_boy_yeah_1:001_boy_yeah_2:001_boy_yeah_3:001_boy_yeah_4");
            // From here on the rows only reuse clips named further up and add nothing to
            // AllClipNames. Renaming one of those clips means changing it here as well.
            yield return Row("SFX:003_girl_win", "001_girl_yeah_4");
            yield return Row("SFX:003_girl_lose", "001_girl_scream_3");
            yield return Row("SFX:004_girl_unhappy", "002_girl_unhappy");
            yield return Row("SFX:004_girl_happy", "001_girl_yeah_1:001_girl_yeah_4");
            yield return Row("SFX:005_girl_wakeup1", "002_girl_unhappy");
            yield return Row("SFX:005_girl_wakeup2", "001_girl_scream_2");
        }
    }
}

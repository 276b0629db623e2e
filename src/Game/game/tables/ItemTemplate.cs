/*
 * Maps each food's name to the eater's reaction: whether it is liked, plus the effect, face and
 * animation to use. BuildRows passes these values through R, which derives the effect's attachment
 * point from the liked flag.
 */
namespace TheGame
{
    /// <summary>Foods of the Guess and Place levels and how the eater reacts to each.</summary>
    public class ItemTemplate : Table<ItemTemplate>, ITableRows<ItemTemplate>
    {
        public string key = "";
        /// <summary>True: the eater likes it and eats it.</summary>
        public bool state;
        /// <summary>
        /// Empty for liked foods and HeadBone for disliked ones; R sets it, so rows don't pass it.
        /// </summary>
        public string effPoint = "";
        public string eff = "";
        /// <summary>
        /// A number kept as text, empty for liked foods.
        /// </summary>
        public string face = "";
        public string ani = "";

        public string RowKey => key;

        /// <summary>Head bone below the character root where a disliked food's effect is attached.</summary>
        public const string HeadBone = "Bip001/Bip001_Pelvis/Bip001_Spine/Bip001_Spine1/Bip001_Neck/Bip001_Head";

        /// <summary>
        /// The attachment point depends on state alone, not on eff: "cake" with true gets "",
        /// "pepper" with false gets HeadBone. An effect given to a liked food would therefore have
        /// no attachment path.
        /// </summary>
        static ItemTemplate R(string key, bool state, string eff, string face, string ani) => new ItemTemplate
        {
            key = key, state = state, effPoint = state ? "" : HeadBone, eff = eff, face = face, ani = ani,
        };

        /// <summary>
        /// Liked foods all dance without effect or face. Disliked ones share the vomit effect, face
        /// "2" and animation, except "pepper", which has its own three values.
        /// </summary>
        public static IEnumerable<ItemTemplate> BuildRows() => new[]
        {
            R("cake", true, "", "", "dance"),
            R("doughnuts", true, "", "", "dance"),
            R("hamburg", true, "", "", "dance"),
            R("steak", true, "", "", "dance"),
            R("buding", true, "", "", "dance"),
            R("caomei", true, "", "", "dance"),
            R("ham", true, "", "", "dance"),
            R("jichi", true, "", "", "dance"),
            R("tang", true, "", "", "dance"),
            R("yumi", true, "", "", "dance"),
            R("xkcake", true, "", "", "dance"),
            R("apple", false, "TVX120_Vomit", "2", "vomit"),
            R("dasuan", false, "TVX120_Vomit", "2", "vomit"),
            R("lajiao", false, "TVX120_Vomit", "2", "vomit"),
            R("mogu", false, "TVX120_Vomit", "2", "vomit"),
            R("tudou", false, "TVX120_Vomit", "2", "vomit"),
            R("yangchong", false, "TVX120_Vomit", "2", "vomit"),
            R("lemon", false, "TVX120_Vomit", "2", "vomit"),
            R("pepper", false, "TVX120_Pepper", "1", "pepper"),
            R("banana", false, "TVX120_Vomit", "2", "vomit"),
            R("feiyu", false, "TVX120_Vomit", "2", "vomit"),
        };
    }
}

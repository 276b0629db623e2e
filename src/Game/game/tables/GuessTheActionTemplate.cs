/*
 * Holds the charades rounds as literal rows: what the girl acts, how she and the camera are
 * placed, and which answers are offered. BuildRows lists eight animations in the same order three
 * times, under keys 1001 to 1008, 1101 to 1108 and 1109 to 1116. Poses and answers stay packed in
 * strings, so their separators and part order must be kept when a row is edited.
 */
using System.Globalization;

namespace TheGame
{
    /// <summary>
    /// Charades: camera pose "(x,y,z)|(x,y,z)|fov", the acted animation, the girl's pose "(x,y,z)|(x,y,z)",
    /// the answer text keys separated by "|" and the 0-based index of the right one.
    /// </summary>
    public class GuessTheActionTemplate : Table<GuessTheActionTemplate>, ITableRows<GuessTheActionTemplate>
    {
        /// <summary>
        /// The only field certain to tell rows apart, since some rounds repeat everything else;
        /// 1109, for instance, has the same content as 1001.
        /// </summary>
        public int key;
        /// <summary>
        /// The bar splits the three parts and the comma splits coordinates, so decimals need a
        /// point. Every row shares the position and the final 60; only the second triple varies,
        /// starting with 19 for Caterpillar and 18.1 for the others.
        /// </summary>
        public string cameraInfo = "";
        /// <summary>
        /// Repeats across rows, so it can't identify a round.
        /// </summary>
        public string doActionName = "";
        /// <summary>
        /// Goes with the animation: Riding and Yoga use zeros throughout, Caterpillar shifts x by
        /// -0.07 and the other five by -0.3, and those six share -124.16 in the second triple. Copy
        /// this value along with doActionName when adding a round.
        /// </summary>
        public string doActionPos = "";
        /// <summary>
        /// Each row offers two keys. Their order matters because rightIndex counts positions in
        /// this string.
        /// </summary>
        public string selectItems = "";
        /// <summary>
        /// Must stay below the number of keys in selectItems and has to change whenever they are
        /// reordered. Duck shows this: 1002 has "20222|20225" with 0, while 1110 has "20225|20222"
        /// with 1, and both point at 20222.
        /// </summary>
        public int rightIndex;

        /// <summary>
        /// Culture-independent, so the row's string key doesn't vary with the device's settings.
        /// </summary>
        public string RowKey => key.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// An animation has the same right answer in all three of its rows, such as 20210 for
        /// Caterpillar and 20226 for Kangaroo; the wrong answer and the order may change. In 1104,
        /// "20229|20226" with index 1 picks 20226, and in 1112, "20226|20228" with index 0 picks it
        /// again. Keep that pairing when adding rows, because nothing here checks it.
        /// </summary>
        public static IEnumerable<GuessTheActionTemplate> BuildRows() => new[]
        {
            new GuessTheActionTemplate { key = 1001, cameraInfo = "(0,2,-17.32)|(19,0,0)|60", doActionName = "Caterpillar", doActionPos = "(-0.07,0,0)|(0,-124.16,0)", selectItems = "20211|20210", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1002, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Duck", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20222|20225", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1003, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Gorilla", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20218|20219", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1004, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Kangaroo", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20229|20226", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1005, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Riding", doActionPos = "(0,0,0)|(0,0,0)", selectItems = "20230|20233", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1006, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Thief", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20235|20234", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1007, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Yoga", doActionPos = "(0,0,0)|(0,0,0)", selectItems = "20215|20214", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1008, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Zombie", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20238|20240", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1101, cameraInfo = "(0,2,-17.32)|(19,0,0)|60", doActionName = "Caterpillar", doActionPos = "(-0.07,0,0)|(0,-124.16,0)", selectItems = "20213|20210", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1102, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Duck", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20222|20224", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1103, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Gorilla", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20218|20221", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1104, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Kangaroo", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20229|20226", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1105, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Riding", doActionPos = "(0,0,0)|(0,0,0)", selectItems = "20230|20231", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1106, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Thief", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20235|20234", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1107, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Yoga", doActionPos = "(0,0,0)|(0,0,0)", selectItems = "20216|20214", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1108, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Zombie", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20238|20240", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1109, cameraInfo = "(0,2,-17.32)|(19,0,0)|60", doActionName = "Caterpillar", doActionPos = "(-0.07,0,0)|(0,-124.16,0)", selectItems = "20211|20210", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1110, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Duck", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20225|20222", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1111, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Gorilla", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20218|20219", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1112, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Kangaroo", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20226|20228", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1113, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Riding", doActionPos = "(0,0,0)|(0,0,0)", selectItems = "20230|20233", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1114, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Thief", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20236|20234", rightIndex = 1 },
            new GuessTheActionTemplate { key = 1115, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Yoga", doActionPos = "(0,0,0)|(0,0,0)", selectItems = "20214|20215", rightIndex = 0 },
            new GuessTheActionTemplate { key = 1116, cameraInfo = "(0,2,-17.32)|(18.1,0,0)|60", doActionName = "Zombie", doActionPos = "(-0.3,0,0)|(0,-124.16,0)", selectItems = "20241|20238", rightIndex = 1 },
        };
    }
}

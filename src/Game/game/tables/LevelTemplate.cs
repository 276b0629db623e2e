namespace TheGame
{
    /// <summary>Level table: one row per level configuration and round, keyed "1001:1".</summary>
    public partial class LevelTemplate : Table<LevelTemplate>, ITableRows<LevelTemplate>
    {
        public string key = "";
        public int type;
        public int target;
        public string items = "";
        public string finishTalk = "";
        public string param = "";
        public bool teaching;
        public string skin = "";
        public string furniture = "";
        public string date = "";
        public string plot = "";
        public string plotSelect = "";

        public string RowKey => key;

        /// <summary>The answer keys of every date invitation.</summary>
        public const string DatePlotSelect = "12002;12003";

        public static IEnumerable<LevelTemplate> BuildRows() => BuildRows(Define.newConf);

        /// <summary>The rows of one level set: the 66-row set when <paramref name="newConf"/>, else the 72-row set.</summary>
        internal static LevelTemplate[] BuildRows(bool newConf) => newConf ? NewConfRows() : InUseRows();

        /// <summary>Empties the table and builds it again.</summary>
        public static void Reset() => Rebuild();

        /// <summary>The three cut-scene names of a date scene, or "" for an unknown scene.</summary>
        public static string PlotOf(string dateScene) => dateScene switch
        {
            "Dating_0" => "1001_1;1001_2;1001_3",
            "Dating_1" => "1002_1;1002_2;1002_3",
            "Dating_2" => "1003_1;1003_2;1003_3",
            _ => "",
        };

        static LevelTemplate R(string key, int type, int target, string items, string finishTalk, string param,
            bool teaching, string skin, string furniture, string date)
        {
            string plot = "", plotSelect = "";
            if (date.Length > 0)
            {
                int colon = date.IndexOf(':');
                plot = PlotOf(colon < 0 ? date : date.Substring(0, colon));
                plotSelect = DatePlotSelect;
            }
            return new LevelTemplate
            {
                key = key, type = type, target = target, items = items, finishTalk = finishTalk, param = param,
                teaching = teaching, skin = skin, furniture = furniture, date = date, plot = plot, plotSelect = plotSelect,
            };
        }
    }
}

/*
 * Supplies the settings of each trade opponent as fixed rows, which the table base builds on first
 * use and finds by the decimal text of the key. The decisions themselves are not made here; the
 * rows only carry the numbers.
 */
using System.Globalization;

namespace TheGame
{
    /// <summary>Trade opponents: loved goods and the value thresholds of their decisions.</summary>
    public class TradeAITemplate : Table<TradeAITemplate>, ITableRows<TradeAITemplate>
    {
        public int key;
        /// <summary>
        /// Goods keys joined by ",", three or four per row, so a reader must not assume a fixed
        /// count.
        /// </summary>
        public string lovegoods = "";
        /// <summary>
        /// 30 in all rows but 1005, which has 100.
        /// </summary>
        public int loveaddvalue;
        /// <summary>
        /// In each row add is below passivetrade, and passivetrade is at most activetrade: 1001 has
        /// -50, -20 and 20, while 1005 has the last two equal at -400.
        /// </summary>
        public int add;
        public int passivetrade;
        public int activetrade;

        public string RowKey => key.ToString(CultureInfo.InvariantCulture);

        public static IEnumerable<TradeAITemplate> BuildRows() => new[]
        {
            new TradeAITemplate { key = 1001, lovegoods = "1004,1005,1015,1017", loveaddvalue = 30, add = -50, passivetrade = -20, activetrade = 20 },
            new TradeAITemplate { key = 1002, lovegoods = "1001,1009,1013,1018", loveaddvalue = 30, add = -40, passivetrade = -10, activetrade = 30 },
            new TradeAITemplate { key = 1003, lovegoods = "1007,1011,1014", loveaddvalue = 30, add = -5, passivetrade = 10, activetrade = 60 },
            new TradeAITemplate { key = 1004, lovegoods = "1013,1014,1016,1018", loveaddvalue = 30, add = 5, passivetrade = 15, activetrade = 80 },
            new TradeAITemplate { key = 1005, lovegoods = "1004,1005,1015,1017", loveaddvalue = 100, add = -600, passivetrade = -400, activetrade = -400 },
            new TradeAITemplate { key = 1006, lovegoods = "1001,1009,1013,1018", loveaddvalue = 30, add = -100, passivetrade = -30, activetrade = 0 },
            new TradeAITemplate { key = 1007, lovegoods = "1007,1011,1014", loveaddvalue = 30, add = -40, passivetrade = -10, activetrade = 30 },
            new TradeAITemplate { key = 1008, lovegoods = "1013,1014,1016,1018", loveaddvalue = 30, add = -5, passivetrade = 10, activetrade = 60 },
        };
    }
}

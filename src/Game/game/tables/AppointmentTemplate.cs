using System.Globalization;

namespace TheGame
{
    /// <summary>
    /// Date dialogue nodes, keyed date number * 100 + node (1001..2114). A girl's node holds one text key,
    /// optionally ":" and a display time, and the next node or "end"; a player's node holds two answer
    /// keys ";"-separated and the matching targets, each "node:good" or "node:bad".
    /// </summary>
    public class AppointmentTemplate : Table<AppointmentTemplate>, ITableRows<AppointmentTemplate>
    {
        public int key;
        public string talks = "";
        public string jump = "";
        public bool isNpc;

        public string RowKey => key.ToString(CultureInfo.InvariantCulture);

        /// <summary>Node numbers of the player's choices, in the order the answer orders below refer to.</summary>
        static readonly int[] ChoiceNodes = { 2, 5, 9, 12 };

        /// <summary>
        /// Every date shares one graph; per date: its number, its text prefix and, for the choice nodes
        /// 2, 5, 9 and 12, whether the good answer is offered first (G) or second (B).
        /// </summary>
        static readonly (int date, int prefix, string order)[] Dates =
        {
            (10, 110, "GBGB"),
            (11, 111, "GGBG"),
            (12, 112, "BGGG"),
            (13, 113, "GGBB"),
            (14, 114, "GGGB"),
            (15, 115, "GBGB"),
            (16, 116, "GGBG"),
            (17, 117, "BGGG"),
            (18, 118, "GGBB"),
            (19, 119, "GGGB"),
            (21, 121, "GBGB"),
        };

        const int End = -1;

        // node -> (line, next node, stays until replaced)
        static readonly Dictionary<int, (int line, int next, bool hold)> GirlNodes = new()
        {
            [1] = (1, 2, true),
            [3] = (4, 5, true),
            [4] = (5, 12, true),
            [6] = (8, 8, false),
            [7] = (9, 8, false),
            [8] = (14, 9, true),
            [10] = (17, End, false),
            [11] = (18, End, false),
            [13] = (12, 8, false),
            [14] = (13, End, false),
        };

        // node -> (good line, good target, bad line, bad target)
        static readonly Dictionary<int, (int goodLine, int goodNode, int badLine, int badNode)> PlayerNodes = new()
        {
            [2] = (2, 3, 3, 4),
            [5] = (6, 6, 7, 7),
            [9] = (15, 10, 16, 11),
            [12] = (10, 13, 11, 14),
        };

        static string Inv(int v) => v.ToString(CultureInfo.InvariantCulture);

        public static IEnumerable<AppointmentTemplate> BuildRows()
        {
            var rows = new List<AppointmentTemplate>(Dates.Length * 14);
            foreach (var (date, prefix, order) in Dates)
            {
                int Node(int n) => date * 100 + n;
                string Text(int line) => Inv(prefix * 100 + line);
                for (int n = 1; n <= 14; n++)
                {
                    if (GirlNodes.TryGetValue(n, out var g))
                    {
                        rows.Add(new AppointmentTemplate
                        {
                            key = Node(n),
                            talks = Text(g.line) + (g.hold ? ":-1" : ""),
                            jump = g.next == End ? "end" : Inv(Node(g.next)),
                            isNpc = true,
                        });
                    }
                    else
                    {
                        var p = PlayerNodes[n];
                        bool goodFirst = order[Array.IndexOf(ChoiceNodes, n)] == 'G';
                        string good = Text(p.goodLine), bad = Text(p.badLine);
                        string goodJump = Inv(Node(p.goodNode)) + ":good", badJump = Inv(Node(p.badNode)) + ":bad";
                        rows.Add(new AppointmentTemplate
                        {
                            key = Node(n),
                            talks = goodFirst ? good + ";" + bad : bad + ";" + good,
                            jump = goodFirst ? goodJump + ";" + badJump : badJump + ";" + goodJump,
                            isNpc = false,
                        });
                    }
                }
            }
            return rows;
        }
    }
}

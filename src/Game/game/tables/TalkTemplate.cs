/*
 * Groups the text keys of spoken lines so that a caller can fetch a group by number and choose
 * among its alternatives. The rows are built on the first table access and stored by group key in
 * the order written. The talk string is kept unparsed: splitting it and looking up the texts is
 * left to the reader of the row, and nothing here checks that a text key exists.
 */
namespace TheGame
{
    /// <summary>
    /// Talk groups "1".."48": ";"-separated alternatives of text keys, one picked at random;
    /// in groups 1 to 4 an alternative is a line and its follow-up joined by "#".
    /// </summary>
    public class TalkTemplate : Table<TalkTemplate>, ITableRows<TalkTemplate>
    {
        /// <summary>
        /// Text although it holds only digits. Tem(5) still finds "5", because KeyText turns the
        /// number into the same text.
        /// </summary>
        public string key = "";
        /// <summary>
        /// Split on ";" first and on "#" second. "10001#10002;10003#10004" then gives two
        /// alternatives, 10001 followed by 10002, or 10003 followed by 10004; splitting on "#"
        /// first would leave "10002;10003" as one piece. A value without ";", such as "10048", is a
        /// single alternative.
        /// </summary>
        public string talk = "";

        /// <summary>
        /// Lis compares whole segments, so Lis(1) returns group "1" alone: "10:" does not begin
        /// with "1:".
        /// </summary>
        public string RowKey => key;

        /// <summary>
        /// Text keys within a group need not be consecutive: group 24 holds 10061, 10077 and 10078.
        /// Read them from the row instead of counting up from the first one. Group keys must stay
        /// unique, or the later row replaces the earlier one.
        /// </summary>
        public static IEnumerable<TalkTemplate> BuildRows() => new[]
        {
            new TalkTemplate { key = "1", talk = "10001#10002;10003#10004" },
            new TalkTemplate { key = "2", talk = "10005#10006;10007#10008" },
            new TalkTemplate { key = "3", talk = "10009#10010;10011#10012" },
            new TalkTemplate { key = "4", talk = "10013#10014" },
            new TalkTemplate { key = "5", talk = "10015;10016;10017;10018;10019" },
            new TalkTemplate { key = "6", talk = "10020;10021;10022;10023;10024" },
            new TalkTemplate { key = "7", talk = "10025;10026;10027;10028;10029" },
            new TalkTemplate { key = "8", talk = "10030;10031;10032" },
            new TalkTemplate { key = "9", talk = "10033;10034;10035;10036" },
            new TalkTemplate { key = "10", talk = "10037;10038;10039;10040;10041" },
            new TalkTemplate { key = "11", talk = "10042;10043;10044" },
            new TalkTemplate { key = "12", talk = "10045;10046;10047" },
            new TalkTemplate { key = "13", talk = "10048" },
            new TalkTemplate { key = "14", talk = "10049" },
            new TalkTemplate { key = "15", talk = "10050;10051;10052" },
            new TalkTemplate { key = "16", talk = "10053" },
            new TalkTemplate { key = "17", talk = "10054" },
            new TalkTemplate { key = "18", talk = "10055" },
            new TalkTemplate { key = "19", talk = "10056" },
            new TalkTemplate { key = "20", talk = "10057" },
            new TalkTemplate { key = "21", talk = "10058" },
            new TalkTemplate { key = "22", talk = "10059" },
            new TalkTemplate { key = "23", talk = "10060" },
            new TalkTemplate { key = "24", talk = "10061;10077;10078" },
            new TalkTemplate { key = "25", talk = "10062" },
            new TalkTemplate { key = "26", talk = "10063" },
            new TalkTemplate { key = "27", talk = "10072;10073;10074;10075;10076" },
            new TalkTemplate { key = "28", talk = "12001" },
            new TalkTemplate { key = "29", talk = "12004" },
            new TalkTemplate { key = "30", talk = "12005" },
            new TalkTemplate { key = "31", talk = "20501" },
            new TalkTemplate { key = "32", talk = "20502" },
            new TalkTemplate { key = "33", talk = "20503;20504;20505" },
            new TalkTemplate { key = "34", talk = "20506;20507;20508" },
            new TalkTemplate { key = "35", talk = "20101" },
            new TalkTemplate { key = "36", talk = "20102" },
            new TalkTemplate { key = "37", talk = "20103" },
            new TalkTemplate { key = "38", talk = "20104;20105;20106" },
            new TalkTemplate { key = "39", talk = "20403;20404;20405" },
            new TalkTemplate { key = "40", talk = "10130" },
            new TalkTemplate { key = "41", talk = "10128" },
            new TalkTemplate { key = "42", talk = "10129" },
            new TalkTemplate { key = "43", talk = "12009" },
            new TalkTemplate { key = "44", talk = "12010" },
            new TalkTemplate { key = "45", talk = "12011" },
            new TalkTemplate { key = "46", talk = "12006" },
            new TalkTemplate { key = "47", talk = "12007" },
            new TalkTemplate { key = "48", talk = "12008" },
        };
    }
}

/*
 * Builds the consent dialogue's rows by joining fixed English wording with values read from the
 * static ConsentConfig fields. BuildRows calls small helpers that wrap names and links in
 * rich-text tags and turn missing settings into empty strings. The texts are finished strings once
 * built, so a ConsentConfig change made afterwards doesn't alter existing rows.
 */
namespace TheGame
{
    /// <summary>
    /// Texts of the data-consent dialogue, keys "@1001".."@1025". Rich text: colour and link tags,
    /// and the two characters backslash-n as a line break. Game name, partners and links come from
    /// <see cref="ConsentConfig"/> when the table is built.
    /// </summary>
    public class GDPRTemplate : Table<GDPRTemplate>, ITableRows<GDPRTemplate>
    {
        public string key = "";
        /// <summary>
        /// Kept non-null by R, and empty when the setting behind the row is missing.
        /// </summary>
        public string text = "";

        public string RowKey => key;

        /// <summary>Line break as the dialogue's text components read it (backslash, n).</summary>
        public const string LineBreak = "\\n";

        /// <summary>
        /// Written as an escape because the character looks like an ordinary space in source.
        /// </summary>
        const string Nbsp = "\u00A0";

        static GDPRTemplate R(string key, string text) => new GDPRTemplate { key = key, text = text ?? "" };

        static string Name() => "<color=#ff5590>" + ConsentConfig.GameName + "</color>";

        /// <summary>
        /// Both parts are inserted unescaped, so url must not contain a double quote, which would
        /// end the attribute early.
        /// </summary>
        static string Link(string url, string label) => "<link=\"" + url + "\">" + label + "</link>";

        /// <summary>
        /// Skips null and empty entries before joining, so "A", "", "B" gives "A, B" with no stray
        /// comma.
        /// </summary>
        static string Names(IEnumerable<string> names) =>
            names == null ? "" : string.Join(", ", names.Where(n => !string.IsNullOrEmpty(n)));

        /// <summary>
        /// Entries without a Url are dropped, and one without a Name shows its Url as the label.
        /// Two usable entries give two link tags with one LineBreak between them and none at the
        /// end.
        /// </summary>
        static string PartnerLinks()
        {
            if (ConsentConfig.PartnerPrivacyLinks == null) return "";
            return string.Join(LineBreak, ConsentConfig.PartnerPrivacyLinks
                .Where(p => !string.IsNullOrEmpty(p.Url))
                .Select(p => Link(p.Url, string.IsNullOrEmpty(p.Name) ? p.Url : p.Name)));
        }

        static string PrivacyLink() =>
            string.IsNullOrEmpty(ConsentConfig.PrivacyUrl) ? "" : Link(ConsentConfig.PrivacyUrl, "Privacy Policy");

        /// <summary>
        /// Rows with no configured content stay in the array with empty text, so their keys still
        /// exist.
        /// </summary>
        public static IEnumerable<GDPRTemplate> BuildRows() => new[]
        {
            R("@1001", "Help us make " + Name() + " even better and keep it free!"),
            R("@1002", "Hi there, and welcome to " + ConsentConfig.GameName + "! With your OK, we'll use a little "
                + "play data to find out what you enjoy and keep improving the game for you."),
            R("@1003", "Awesome! I support that!"),
            R("@1004", "Manage Data Settings"),
            R("@1005", "Your data helps " + Name() + " get better every day!"),
            R("@1006", "Thanks for learning more." + Nbsp + " Here\u2019s what sharing your data will help us do:"),
            R("@1007", "Spot the levels where players get stuck or give up, so we can make them more fun"),
            R("@1008", "Allow us to fix bugs and problems that occur on people\u2019s devices with ease"),
            R("@1009", "Deliver more relevant advertisements"),
            R("@1010", "Next"),
            R("@1011", "Here are the controls  to adjust which data we can utilize:"),
            R("@1012", "<       Analytics & Support"),
            R("@1013", Names(ConsentConfig.AnalyticsPartners)),
            R("@1014", "<       Advertising"),
            R("@1015", Names(ConsentConfig.AdvertisingPartners)),
            R("@1016", "Here are the links to our partners\u2019 privacy policies:"),
            R("@1017", PartnerLinks()),
            R("@1018", "Accept"),
            R("@1019", "Back"),
            R("@1020", "Without your consent it gets much harder for us to support the game and keep it free. "
                + "You can change your mind at any time in the data settings."),
            R("@1021", "Let me fix my settings" + Nbsp),
            R("@1022", "I understand."),
            R("@1023", "You are limiting our ability to maintain the game. If you want to fix this issue, please tap here."),
            R("@1024", PrivacyLink()),
            R("@1025", ""),
        };
    }

    /// <summary>
    /// Deployment values of the consent texts. Set before the consent table is first read;
    /// empty partner lists leave their rows empty.
    /// </summary>
    public static class ConsentConfig
    {
        public static string GameName = "our game";
        public static string[] AnalyticsPartners = Array.Empty<string>();
        public static string[] AdvertisingPartners = Array.Empty<string>();
        public static (string Name, string Url)[] PartnerPrivacyLinks = Array.Empty<(string, string)>();
        public static string PrivacyUrl = "";
    }
}

using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>
    /// Fills the UI text on this object when it wakes: the strings table's row <see cref="stringID"/>
    /// in the game's language. Templates whose text is not in the strings table may give, for English,
    /// the consent table's row <see cref="consentKey"/> (tags dropped), or <see cref="texts"/> by nation
    /// ("english", "chinese"), English as the last resort. With none of them the template's text stays.
    /// </summary>
    public sealed class LocalizatioTex : Behaviour
    {
        /// <summary>The text key.</summary>
        public string stringID = "";
        /// <summary>The font the template was made with; carried, the text keeps its own.</summary>
        public string defaultFont = "";
        public string consentKey = "";
        public Dictionary<string, string> texts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        static readonly Regex Tags = new Regex("<[^<>]*>", RegexOptions.CultureInvariant);

        protected override void OnWake()
        {
            var text = GetComponent<Text>();
            if (text == null)
            {
                Log.Error($"LocalizatioTex on '{Name}': no text");
                return;
            }
            string value = Resolve(Define.Nationa);
            if (value != null) text.Value = value;
        }

        /// <summary>The text for a nation code, or null when nothing is given for it.</summary>
        public string Resolve(string nation)
        {
            string fromTable = null;
            if (!string.IsNullOrEmpty(stringID))
            {
                fromTable = Common.GetStringFor(nation, stringID, false);
                if (fromTable.Length > 0) return fromTable;
            }
            bool english = string.IsNullOrEmpty(nation) || nation == "english";
            if (english && !string.IsNullOrEmpty(consentKey))
            {
                var row = GDPRTemplate.Tem(consentKey);
                if (row != null && row.text.Length > 0)
                    return Tags.Replace(row.text, "").Replace(GDPRTemplate.LineBreak, "\n");
            }
            if (texts != null)
            {
                if (!string.IsNullOrEmpty(nation) && texts.TryGetValue(nation, out var own) && !string.IsNullOrEmpty(own)) return own;
                if (texts.TryGetValue("english", out var en) && !string.IsNullOrEmpty(en)) return en;
            }
            // A key the table lacks reads as "" rather than a stale template text.
            return fromTable;
        }

        /// <summary>Sets a UI text's text.</summary>
        public static void SetTex(Text text, string str)
        {
            if (text != null) text.Value = str ?? "";
        }
    }

    /// <summary>Fills the 3D text on this object when it wakes with the text of <see cref="stringID"/> (Chinese or English).</summary>
    public sealed class LocalizatioTex3D : Behaviour
    {
        /// <summary>The text key.</summary>
        public string stringID = "";

        protected override void OnWake()
        {
            if (string.IsNullOrEmpty(stringID)) return;
            var text = GetComponent<TextMesh3D>();
            if (text == null)
            {
                Log.Error($"LocalizatioTex3D on '{Name}': no 3D text");
                return;
            }
            text.Text = Common.GetString(stringID, true);
        }

        /// <summary>Sets a 3D text's text.</summary>
        public static void SetTex(TextMesh3D text, string str)
        {
            if (text != null) text.Text = str ?? "";
        }
    }
}

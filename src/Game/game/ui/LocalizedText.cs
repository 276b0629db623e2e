using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace TheGame
{
    /// <summary>
    /// Fills the text on this object when it wakes: the strings table's row <see cref="key"/> in the
    /// game's language; else, in English, the consent table's row <see cref="consentKey"/> (tags
    /// dropped); else <see cref="texts"/> by nation code ("english", "chinese"), English as the last resort.
    /// </summary>
    public sealed class LocalizedText : Behaviour
    {
        public string key = "";
        public string consentKey = "";
        public Dictionary<string, string> texts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        static readonly Regex Tags = new Regex("<[^<>]*>", RegexOptions.CultureInvariant);

        protected override void OnWake()
        {
            var text = GetComponent<Text>();
            if (text == null)
            {
                Log.Error($"LocalizedText on '{Name}': no text");
                return;
            }
            string value = Resolve(Define.Nationa);
            if (value != null) text.Value = value;
        }

        /// <summary>The text for a nation code, or null when nothing is given for it.</summary>
        public string Resolve(string nation)
        {
            if (!string.IsNullOrEmpty(key))
            {
                string s = Common.GetStringFor(nation, key, false);
                if (s.Length > 0) return s;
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
            return null;
        }
    }
}

using System.Reflection;
using System.Text.Json;

namespace TheGame
{
    /// <summary>
    /// One localized text: the text key and one column per language. The rows ship as the embedded
    /// resource data/Strings.json and are read once, on the table's first use, in file order.
    /// </summary>
    public class StringsTemplate : Table<StringsTemplate>, ITableRows<StringsTemplate>
    {
        public string key = "";
        public string text_zh = "";
        public string text_en = "";
        public string text_jp = "";
        public string text_kr = "";
        public string text_fr = "";
        public string text_de = "";
        public string text_ru = "";
        public string text_cht = "";
        public string text_vi = "";
        public string text_it = "";
        public string text_ar = "";
        public string text_pt = "";
        public string text_es = "";
        public string text_br = "";

        public string RowKey => key;

        internal const string ResourceSuffix = "Strings.json";

        static readonly JsonSerializerOptions jsonOptions = new JsonSerializerOptions { IncludeFields = true };

        public static IEnumerable<StringsTemplate> BuildRows()
        {
            var assembly = typeof(StringsTemplate).Assembly;
            string name = assembly.GetManifestResourceNames()
                .FirstOrDefault(n => n.EndsWith("." + ResourceSuffix, StringComparison.Ordinal));
            if (name == null)
            {
                Log("text table resource " + ResourceSuffix + " is missing");
                return Array.Empty<StringsTemplate>();
            }
            using var stream = assembly.GetManifestResourceStream(name);
            return Parse(stream);
        }

        /// <summary>Reads rows from a JSON array of row objects; bad data gives an empty list, logged.</summary>
        internal static List<StringsTemplate> Parse(Stream json)
        {
            List<StringsTemplate> rows;
            try
            {
                // System.Text.Json skips a leading byte-order mark on its own.
                rows = JsonSerializer.Deserialize<List<StringsTemplate>>(json, jsonOptions);
            }
            catch (Exception e) when (e is JsonException || e is NotSupportedException)
            {
                Log("text table could not be read: " + e.Message);
                return new List<StringsTemplate>();
            }
            var result = new List<StringsTemplate>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in rows ?? new List<StringsTemplate>())
            {
                if (row == null) continue;
                row.FillNulls();
                if (row.key.Length == 0 || !keys.Add(row.key))
                {
                    Log("text table row skipped, empty or repeated key \"" + row.key + "\"");
                    continue;
                }
                result.Add(row);
            }
            return result;
        }

        /// <summary>A JSON null in any column reads as "", like a column without a value.</summary>
        void FillNulls()
        {
            key ??= ""; text_zh ??= ""; text_en ??= ""; text_jp ??= ""; text_kr ??= "";
            text_fr ??= ""; text_de ??= ""; text_ru ??= ""; text_cht ??= ""; text_vi ??= "";
            text_it ??= ""; text_ar ??= ""; text_pt ??= ""; text_es ??= ""; text_br ??= "";
        }

        static void Log(string message) => Console.Error.WriteLine("[StringsTemplate] " + message);
    }
}

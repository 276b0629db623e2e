/*
 * Turns the bytes of an XML property list into plain .NET objects. Parse loads the document, steps
 * inside the plist wrapper if there is one and passes one element to Value, which calls itself for
 * the contents of dict and array. Errors at any depth are thrown up to Parse, so a single bad
 * value makes the whole result null rather than a partial tree.
 */
using System.Globalization;
using System.Xml;
using Engine;

namespace AssetBundleBrowser
{
    /// <summary>
    /// Reader of XML property lists: dict → Dictionary&lt;string, object&gt;, array → List&lt;object&gt;,
    /// string, integer (long), real (double), true/false (bool), date (DateTime, UTC) and data (byte[]).
    /// Empty or malformed input gives null (logged when malformed). No DTD is fetched or processed.
    /// </summary>
    public static class PropertyList
    {
        public static object Parse(byte[] bytes)
        {
            if (bytes == null || bytes.Length == 0) return null;
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Ignore,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
                IgnoreWhitespace = true,
            };
            try
            {
                var doc = new XmlDocument { XmlResolver = null };
                using (var reader = XmlReader.Create(new MemoryStream(bytes, false), settings)) doc.Load(reader);
                var root = doc.DocumentElement;
                if (root == null) return null;
                // The wrapper is optional: a document whose root is itself a dict or another value
                // element is read directly. Inside a wrapper only the first element counts, and an
                // empty wrapper gives null.
                if (root.Name == "plist")
                {
                    var first = FirstElement(root);
                    return first == null ? null : Value(first);
                }
                return Value(root);
            }
            catch (Exception e) when (e is XmlException || e is FormatException || e is OverflowException || e is InvalidDataException)
            {
                // Only the exception types in the filter count as malformed input; others pass
                // through to the caller.
                Log.Error("Property list not readable: " + e.Message);
                return null;
            }
        }

        static XmlElement FirstElement(XmlNode node)
        {
            foreach (XmlNode c in node.ChildNodes)
                if (c is XmlElement e) return e;
            return null;
        }

        static object Value(XmlElement e)
        {
            switch (e.Name)
            {
                case "dict":
                {
                    // Ordinal comparison keeps keys that differ only in case apart.
                    var map = new Dictionary<string, object>(StringComparer.Ordinal);
                    string key = null;
                    foreach (XmlNode c in e.ChildNodes)
                    {
                        if (c is not XmlElement child) continue;
                        // A key is remembered until the next value element uses it up. Two keys in
                        // a row keep the later one, and a key with no value after it is dropped.
                        if (child.Name == "key") { key = child.InnerText; continue; }
                        if (key == null) throw new InvalidDataException("dict value without a key");
                        // A repeated key overwrites the earlier entry: a = 1 followed by a = 2
                        // gives 2.
                        map[key] = Value(child);
                        key = null;
                    }
                    return map;
                }
                case "array":
                {
                    var list = new List<object>();
                    foreach (XmlNode c in e.ChildNodes)
                        if (c is XmlElement child) list.Add(Value(child));
                    return list;
                }
                case "string": return e.InnerText;
                // Only digits with an optional leading sign are accepted, so "-12" gives -12,
                // while "1,000" or "0x10" fails the whole list.
                case "integer": return long.Parse(e.InnerText.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                // Exponents are allowed and the decimal point is a dot on every system: "1.5e3"
                // gives 1500.
                case "real": return double.Parse(e.InnerText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
                case "true": return true;
                case "false": return false;
                // A time without a zone is taken as UTC and one with an offset is converted:
                // 12:00+02:00 becomes 10:00.
                case "date": return DateTime.Parse(e.InnerText.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                // Line breaks and indentation inside the base64 text are removed before decoding.
                case "data": return Convert.FromBase64String(string.Concat(e.InnerText.Where(ch => !char.IsWhiteSpace(ch))));
                default: throw new InvalidDataException("unknown property-list element <" + e.Name + ">");
            }
        }
    }
}

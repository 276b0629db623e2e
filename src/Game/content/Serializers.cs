/*
 * Converts objects to and from two stored forms: a small binary container with a type name in its
 * header, and plain JSON text. Both forms share one set of JSON options, so they agree on which
 * members are stored. In each class the file methods only add disk access around the in-memory
 * ones, which do the conversion. Exceptions are caught where they occur and turned into false or
 * the default value, so callers must check the result rather than catch. No state is kept between
 * calls.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace AssetBundleBrowser
{
    /// <summary>The JSON mapping shared by the serializers: public fields and properties by their own names.</summary>
    static class SerializerOptions
    {
        /// <summary>
        /// System.Text.Json skips public fields by default, so without IncludeFields a class made
        /// only of fields would be written as "{}". The options lock on first use and cannot be
        /// altered afterwards.
        /// </summary>
        internal static readonly JsonSerializerOptions Json = new JsonSerializerOptions { IncludeFields = true };
    }

    /// <summary>
    /// Objects to bytes and back: "QKB1", the object's type name, then its JSON. Reading only ever builds
    /// the requested type (or a type of its assembly assignable to it), never a type named by the bytes
    /// alone. Failures are logged and answered with false or the empty value.
    /// </summary>
    public class SimpleBinarySerializer
    {
        /// <summary>
        /// Written first and compared on reading; changing these bytes makes existing data
        /// unreadable.
        /// </summary>
        static readonly byte[] Magic = { (byte)'Q', (byte)'K', (byte)'B', (byte)'1' };

        /// <summary>
        /// On failure bytes stays null. Null content is valid and takes nine bytes: four of magic,
        /// one for the empty name's length, and four for the text "null".
        /// </summary>
        public static bool SerializeToBytes(object content, out byte[] bytes)
        {
            bytes = null;
            try
            {
                var ms = new MemoryStream();
                using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
                {
                    w.Write(Magic);
                    // BinaryWriter puts a length before the string, which is how the reader finds
                    // where the JSON begins. The JSON itself has no length and runs to the end of
                    // the data.
                    w.Write(content?.GetType().FullName ?? "");
                    // Serializes by the runtime type, the same one named in the header, so both
                    // parts describe the same class.
                    var json = content == null ? Encoding.UTF8.GetBytes("null") : JsonSerializer.SerializeToUtf8Bytes(content, content.GetType(), SerializerOptions.Json);
                    w.Write(json);
                }
                bytes = ms.ToArray();
                return true;
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                return false;
            }
        }

        /// <summary>
        /// Serializes before touching the disk, so an object that cannot be converted leaves an
        /// existing file as it was.
        /// </summary>
        public static bool WriteToFileByte(object json, string fileName)
        {
            if (!SerializeToBytes(json, out var bytes)) return false;
            try
            {
                string dir = Path.GetDirectoryName(fileName);
                // A bare file name has an empty directory part, and then there is no folder to
                // create.
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(fileName, bytes);
                return true;
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                return false;
            }
        }

        /// <summary>
        /// Null or empty input gives the default without a log entry. The default is also the
        /// answer for stored null and for failures, so the result alone does not tell these cases
        /// apart.
        /// </summary>
        public static T FromBytes<T>(byte[] bytes, bool logError = true)
        {
            if (bytes == null || bytes.Length == 0) return default;
            try
            {
                using var r = new BinaryReader(new MemoryStream(bytes, false), Encoding.UTF8);
                var magic = r.ReadBytes(Magic.Length);
                // ReadBytes returns fewer bytes when the data is short, so input under four bytes
                // is rejected here too.
                if (!magic.AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not serialized object bytes");
                string typeName = r.ReadString();
                var json = r.ReadBytes((int)(r.BaseStream.Length - r.BaseStream.Position));
                // An empty name marks null content, so there is no type to build.
                if (typeName.Length == 0) return default;
                // If T is a base class and the header names a subclass from T's assembly, the
                // subclass is built. A subclass from another assembly is not found and ends in the
                // default.
                Type stored = typeName == typeof(T).FullName ? typeof(T) : typeof(T).Assembly.GetType(typeName, throwOnError: false);
                // A type mismatch is answered quietly, since no exception is thrown; abstract
                // classes and interfaces are refused because they cannot be instantiated.
                if (stored == null || !typeof(T).IsAssignableFrom(stored) || stored.IsAbstract || stored.IsInterface) return default;
                return JsonSerializer.Deserialize(json, stored, SerializerOptions.Json) is T value ? value : default;
            }
            catch (Exception e)
            {
                if (logError) Log.Error(e.ToString());
                return default;
            }
        }

        /// <summary>
        /// A missing file is treated like empty data and is not logged. The logError flag covers
        /// only decoding; a failed disk read is logged regardless.
        /// </summary>
        public static T ReadFromFileByte<T>(string fileName, bool logError = true)
        {
            if (string.IsNullOrEmpty(fileName)) return default;
            if (!File.Exists(fileName)) return FromBytes<T>(null, logError);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(fileName); }
            catch (Exception e)
            {
                Log.Error(e.Message + "\n" + e.StackTrace);
                return default;
            }
            return FromBytes<T>(bytes, logError);
        }
    }

    /// <summary>Objects to JSON text or files (UTF-8 without a byte-order mark); failures are logged, false.</summary>
    public static class SimpleJsonWriter
    {
        /// <summary>
        /// Encoding.UTF8 would make File.WriteAllText emit a byte-order mark, hence a separate
        /// encoding.
        /// </summary>
        static readonly UTF8Encoding Utf8NoBom = new UTF8Encoding(false);

        public static bool WriteToString(object json, out string str)
        {
            str = null;
            try
            {
                // GetType cannot be called on null, so null is written as the JSON literal
                // directly.
                str = json == null ? "null" : JsonSerializer.Serialize(json, json.GetType(), SerializerOptions.Json);
                return true;
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                return false;
            }
        }

        /// <summary>
        /// The text is complete before the file is opened, so a conversion failure does not
        /// overwrite older content.
        /// </summary>
        public static bool WriteToFile(object json, string file_name)
        {
            if (!WriteToString(json, out var text)) return false;
            try
            {
                string dir = Path.GetDirectoryName(file_name);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(file_name, text, Utf8NoBom);
                return true;
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                return false;
            }
        }
    }

    /// <summary>JSON text or files to objects; failures are logged and give the empty value or false.</summary>
    public static class SimpleJsonReader
    {
        /// <summary>
        /// Empty text gives the default without logging; only text that fails to parse is logged.
        /// </summary>
        public static T ReadFromString<T>(string str)
        {
            if (string.IsNullOrEmpty(str)) return default;
            try { return JsonSerializer.Deserialize<T>(str, SerializerOptions.Json); }
            catch (Exception e)
            {
                Log.Error(e.Message + "\n" + e.StackTrace);
                return default;
            }
        }

        /// <summary>
        /// Data is assigned only after parsing succeeds, so on false the caller keeps its earlier
        /// value and can use it as a fallback. The text "null" parses, so for a reference type it
        /// sets data to null and returns true.
        /// </summary>
        public static bool ReadFromString<T>(ref T data, string str)
        {
            if (string.IsNullOrEmpty(str)) return false;
            try
            {
                data = JsonSerializer.Deserialize<T>(str, SerializerOptions.Json);
                return true;
            }
            catch (Exception e)
            {
                Log.Error(e.Message + "\n" + e.StackTrace);
                return false;
            }
        }

        public static T ReadFromFile<T>(string file_name)
        {
            if (string.IsNullOrEmpty(file_name)) return default;
            if (!File.Exists(file_name)) return ReadFromString<T>(null);
            string text;
            // ReadAllText detects and drops a byte-order mark, so files saved with or without one
            // both parse.
            try { text = File.ReadAllText(file_name, Encoding.UTF8); }
            catch (Exception e)
            {
                Log.Error(e.Message + "\n" + e.StackTrace);
                return default;
            }
            return ReadFromString<T>(text);
        }

        /// <summary>
        /// A missing file returns false without logging, and data stays untouched on each path that
        /// returns false.
        /// </summary>
        public static bool ReadFromFile<T>(ref T data, string file_name)
        {
            if (string.IsNullOrEmpty(file_name) || !File.Exists(file_name)) return false;
            string text;
            try { text = File.ReadAllText(file_name, Encoding.UTF8); }
            catch (Exception e)
            {
                Log.Error(e.Message + "\n" + e.StackTrace);
                return false;
            }
            return ReadFromString(ref data, text);
        }
    }
}

using System.Globalization;

namespace TheGame
{
    /// <summary>Implemented by every table record: supplies the compiled-in rows, in their fixed order.</summary>
    public interface ITableRows<T>
    {
        static abstract IEnumerable<T> BuildRows();
        /// <summary>The row's key as stored in the map ("1001:1", or an int key's decimal text).</summary>
        string RowKey { get; }
    }

    /// <summary>
    /// Shared static access of the configuration tables: built once on first use, kept in insertion
    /// order, looked up by keys joined with ":".
    /// </summary>
    public abstract class Table<T> where T : Table<T>, ITableRows<T>
    {
        static OrderedMap<T> msData = new OrderedMap<T>();
        static bool msIsInit;
        static readonly object buildLock = new object();

        public static bool IsInit => msIsInit;

        public static OrderedMap<T> Dic()
        {
            if (!msIsInit)
            {
                lock (buildLock)
                {
                    if (!msIsInit)
                    {
                        var map = new OrderedMap<T>();
                        foreach (var row in T.BuildRows())
                            map[row.RowKey] = row;
                        msData = map;
                        msIsInit = true;
                    }
                }
            }
            return msData;
        }

        /// <summary>Empties the map and builds it again.</summary>
        protected static void Rebuild()
        {
            lock (buildLock)
            {
                msIsInit = false;
                msData = new OrderedMap<T>();
            }
            Dic();
        }

        public static string KeyText(object key) => key switch
        {
            null => "",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => key.ToString(),
        };

        /// <summary>The row whose key is the keys joined with ":", or null.</summary>
        public static T Tem(params object[] keys)
        {
            if (keys == null || keys.Length == 0) return null;
            var map = Dic();
            string k = KeyText(keys[0]);
            for (int i = 1; i < keys.Length; i++) k += ":" + KeyText(keys[i]);
            return map.TryGetValue(k, out var row) ? row : null;
        }

        /// <summary>Every row whose key begins with the given whole key segments, in insertion order.</summary>
        public static List<T> Lis(params object[] keys)
        {
            var map = Dic();
            string prefix = "";
            if (keys != null)
                foreach (var key in keys) prefix += KeyText(key) + ":";
            var result = new List<T>();
            foreach (var pair in map)
                if ((pair.Key + ":").StartsWith(prefix, StringComparison.Ordinal))
                    result.Add(pair.Value);
            return result;
        }
    }

    /// <summary>String-keyed map that enumerates in insertion order.</summary>
    public sealed class OrderedMap<T> : IEnumerable<KeyValuePair<string, T>>
    {
        readonly Dictionary<string, int> index = new Dictionary<string, int>(StringComparer.Ordinal);
        readonly List<KeyValuePair<string, T>> items = new List<KeyValuePair<string, T>>();

        public int Count => items.Count;
        public IEnumerable<string> Keys => items.Select(p => p.Key);
        public IEnumerable<T> Values => items.Select(p => p.Value);

        public T this[string key]
        {
            get => items[index[key]].Value;
            set
            {
                if (index.TryGetValue(key, out int i)) items[i] = new KeyValuePair<string, T>(key, value);
                else { index[key] = items.Count; items.Add(new KeyValuePair<string, T>(key, value)); }
            }
        }

        public bool ContainsKey(string key) => index.ContainsKey(key);

        public bool TryGetValue(string key, out T value)
        {
            if (index.TryGetValue(key, out int i)) { value = items[i].Value; return true; }
            value = default;
            return false;
        }

        public IEnumerator<KeyValuePair<string, T>> GetEnumerator() => items.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

namespace Engine
{
    public static partial class Resources
    {
        /// <summary>
        /// Keeps what the costly loaders decode from a file (meshes, images, animation clips) for the whole
        /// process, across data-folder changes, and hands each later load its own copy while the file's
        /// stamp (write time and length) is unchanged. Off by default: a player's game loads each file once
        /// and would only hold it twice; a test run that boots the game hundreds of times turns it on.
        /// </summary>
        public static bool KeepDecodedFiles { get; set; }

        sealed class Decoded
        {
            public DateTime Written;
            public long Length;
            public object Value;
        }

        static readonly Dictionary<(string file, Type type), Decoded> decoded = new Dictionary<(string, Type), Decoded>();

        /// <summary>
        /// The file decoded as T: with <see cref="KeepDecodedFiles"/> on, a copy of the kept result when the
        /// file has not changed since; otherwise what <paramref name="decode"/> makes of it. A failed decode
        /// (null) is not kept.
        /// </summary>
        internal static T DecodeFile<T>(string fullPath, Func<T> decode, Func<T, T> copy) where T : class
        {
            if (!KeepDecodedFiles || fullPath == null) return decode();
            DateTime written;
            long length;
            try
            {
                var info = new FileInfo(fullPath);
                if (!info.Exists) return decode();
                written = info.LastWriteTimeUtc;
                length = info.Length;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return decode(); }

            var key = (fullPath, typeof(T));
            lock (gate)
                if (decoded.TryGetValue(key, out var kept) && kept.Written == written && kept.Length == length)
                    return copy((T)kept.Value);
            var made = decode();
            if (made == null) return null;
            lock (gate) decoded[key] = new Decoded { Written = written, Length = length, Value = made };
            return copy(made);
        }
    }
}

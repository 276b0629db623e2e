namespace Engine
{
    public static partial class Resources
    {
        /// <summary>The registered loader that makes type of a file with this name, or null (bundles use it).</summary>
        internal static Func<string, string, object> LoaderForFile(string fileName, Type type) =>
            type == null || string.IsNullOrEmpty(fileName) ? null : LoaderFor(fileName, type);
    }

    /// <summary>The standard CRC-32 (reflected polynomial EDB88320) that bundle checksums use.</summary>
    internal static class BundleCrc
    {
        static readonly uint[] table = Build();

        static uint[] Build()
        {
            var t = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint c = i;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[i] = c;
            }
            return t;
        }

        public static uint Compute(byte[] data)
        {
            uint r = 0xFFFFFFFFu;
            foreach (byte b in data) r = table[(r ^ b) & 0xFF] ^ (r >> 8);
            return ~r;
        }
    }
}

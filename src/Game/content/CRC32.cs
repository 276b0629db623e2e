namespace QKLibraryAssetBundle
{
    /// <summary>
    /// The standard reflected CRC-32 (polynomial EDB88320) of streams and buffers. The lookup table is
    /// built once from the bit-mask rows; each instance keeps its own running remainder.
    /// </summary>
    public sealed class CRC32
    {
        const uint _initialResidueValue = 0xFFFFFFFF;
        const uint ReflectedPolynomial = 0xEDB88320;
        static readonly object _globalSync = new object();
        static uint[] _crc32Table;
        static byte[][] _maskingBitTable;
        uint _residue = _initialResidueValue;

        public CRC32()
        {
            lock (_globalSync)
            {
                if (_crc32Table == null) BuildTable();
            }
        }

        /// <summary>The checksum of everything folded in since construction or the last clear.</summary>
        public uint crc => ~_residue;

        internal static uint[] Table
        {
            get
            {
                if (_crc32Table == null) _ = new CRC32();
                return _crc32Table;
            }
        }

        /// <summary>Row k: the bit positions of a table index whose exclusive-or gives bit k of its entry.</summary>
        internal static byte[][] MaskingBitTable
        {
            get
            {
                if (_maskingBitTable == null) _ = new CRC32();
                return _maskingBitTable;
            }
        }

        /// <summary>Reads the stream to its end, continuing the current sum.</summary>
        public uint Compute(Stream stream)
        {
            var buffer = new byte[4096];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) Accumulate(buffer, 0, n);
            return crc;
        }

        public void Accumulate(byte[] buffer, int offset, int count)
        {
            var table = _crc32Table;
            uint r = _residue;
            for (int i = offset; i < offset + count; i++)
                r = table[(r ^ buffer[i]) & 0xFF] ^ (r >> 8);
            _residue = r;
        }

        public void ClearCrc() => _residue = _initialResidueValue;

        public static bool GetBit(byte bitOrdinal, uint data) => ((data >> bitOrdinal) & 1u) != 0;

        /// <summary>Sets the bit when value is true; false leaves data unchanged.</summary>
        public static void SetBit(byte bitOrdinal, ref uint data, bool value)
        {
            if (value) data |= 1u << bitOrdinal;
        }

        static void BuildTable()
        {
            // The entry of index 2^j (one shift-register run); its bits give the rows of the mask table.
            var basis = new uint[8];
            for (int j = 0; j < 8; j++)
            {
                uint c = 1u << j;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? ReflectedPolynomial ^ (c >> 1) : c >> 1;
                basis[j] = c;
            }
            var rows = new byte[32][];
            for (int k = 0; k < 32; k++)
            {
                var row = new List<byte>();
                for (byte j = 0; j < 8; j++)
                    if (GetBit((byte)k, basis[j])) row.Add(j);
                rows[k] = row.ToArray();
            }
            var table = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint entry = 0;
                for (int k = 0; k < 32; k++)
                {
                    bool bit = false;
                    foreach (byte j in rows[k]) bit ^= GetBit(j, i);
                    SetBit((byte)k, ref entry, bit);
                }
                table[i] = entry;
            }
            _maskingBitTable = rows;
            _crc32Table = table;
        }
    }
}

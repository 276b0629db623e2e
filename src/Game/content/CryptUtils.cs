/*
 * Provides hashing, checksum, file compression and text encryption helpers, most of them stateless
 * calls that finish on the caller's thread. The asynchronous variants attach a job component to a
 * new scene object and fill in its fields; its first frame starts a thread, and later frames poll
 * until that thread has ended, then invoke the callback and destroy the object. The string ciphers
 * chain UTF-8 encoding, a byte scramble, a block cipher and Base64, and decryption undoes these in
 * reverse order. The state shared between calls is the CRC table and the last MD5 digest.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Engine;

namespace VORLA
{
    /// <summary>
    /// MD5 digests (32 upper-case hex digits), CRC-32 checksums, LZMA-alone files and string ciphers whose
    /// key and IV are always supplied by the caller. The MD5 and LZMA jobs run on worker threads and report
    /// back on the main thread through a job object that polls its worker every frame.
    /// </summary>
    public static class CryptUtils
    {
        /// <summary>
        /// The numbers matter as well as the names, because ParseType also accepts a type written
        /// as a decimal value. N leaves the text as it is.
        /// </summary>
        public enum EncryptType { C = 1, T = 2, N = 3 }

        // Pre-scramble constants: even-index bytes, odd-index bytes.
        const byte ScrambleCEven = 0x5A, ScrambleCOdd = 0xC3;
        /// <summary>
        /// Both directions of a cipher use the same pair, so changing a constant makes text
        /// encrypted earlier decrypt to different bytes.
        /// </summary>
        const byte ScrambleTEven = 0x3C, ScrambleTOdd = 0xA7;

        static readonly uint[] crcTable = BuildCrcTable();
        /// <summary>
        /// Volatile, so a thread other than the main one that reads lastMd5Value sees the newest
        /// digest. It is written in MD5Thread.OnUpdate, not by the worker.
        /// </summary>
        static volatile string lastMd5 = "";

        /// <summary>The digest most recently produced by an MD5 job.</summary>
        public static string lastMd5Value => lastMd5;

        // ---- MD5 ----

        public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes ?? throw new ArgumentNullException(nameof(bytes))));
        public static string Md5(string text) => Md5(text, Encoding.UTF8);
        public static string Md5(string text, Encoding encoding) => Md5(encoding.GetBytes(text));
        public static string Md5FromFile(string filePath)
        {
            // Hashing the stream avoids loading the whole file into memory, unlike
            // Md5FromFileAsyn, which needs the full array for its worker.
            using var stream = File.OpenRead(filePath);
            return Convert.ToHexString(MD5.HashData(stream));
        }

        /// <summary>Digests the bytes on a worker; onfinished(digest) runs on the main thread afterwards.</summary>
        public static void Md5Asyn(byte[] bytes, Action<string> onfinished)
        {
            // The fields are filled in after the component is attached, so they must be set before
            // its first frame, when OnFirstFrame picks them up. The array is passed by reference:
            // the caller must not change it until onfinished has run.
            var job = new SceneObject("__MD5Thread__").AddComponent<MD5Thread>();
            job.bytes = bytes;
            job.onFinished = onfinished;
        }

        /// <summary>Reads the file on the calling thread, then <see cref="Md5Asyn"/>.</summary>
        public static void Md5FromFileAsyn(string filePath, Action<string> onfinished) => Md5Asyn(File.ReadAllBytes(filePath), onfinished);

        // ---- CRC-32 ----

        public static int CRC32(byte[] bytes)
        {
            if (bytes == null) throw new ArgumentNullException(nameof(bytes));
            // The cast keeps the bit pattern, so checksums from 0x80000000 up come out negative:
            // the ASCII text "123456789" gives 0xCBF43926, returned as -873187034.
            return (int)Crc(bytes, 0, bytes.Length, 0xFFFFFFFF);
        }
        public static int CRC32(string text) => CRC32(text, Encoding.UTF8);
        public static int CRC32(string text, Encoding encoding) => CRC32(encoding.GetBytes(text));
        public static int CRC32FromFile(string filePath) => (int)CrcOfFile(filePath);

        public static string CRC32Base64(byte[] bytes) => ToBase64(CRC32(bytes));
        public static string CRC32Base64(string text) => ToBase64(CRC32(text));
        public static string CRC32Base64(string text, Encoding encoding) => ToBase64(CRC32(text, encoding));
        public static string CRC32Base64FromFile(string filePath) => ToBase64(CRC32FromFile(filePath));

        internal static uint CrcOfFile(string filePath)
        {
            using var stream = File.OpenRead(filePath);
            var buffer = new byte[8192];
            // The running remainder starts with all bits set and is carried from block to block,
            // so the block size does not affect the result. An empty file skips the loop and
            // yields 0.
            uint r = 0xFFFFFFFF;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) r = ~Crc(buffer, 0, n, r);
            return ~r;
        }

        /// <summary>Continues a remainder over count bytes; returns the complemented checksum.</summary>
        static uint Crc(byte[] bytes, int offset, int count, uint residue)
        {
            // Each byte is combined with the low eight bits of the remainder to choose a table
            // entry, which replaces eight single-bit shifts. The result is complemented on return,
            // so a caller that continues a sum must complement it again, as CrcOfFile does.
            for (int i = offset; i < offset + count; i++)
                residue = crcTable[(residue ^ bytes[i]) & 0xFF] ^ (residue >> 8);
            return ~residue;
        }

        static string ToBase64(int crc)
        {
            var b = new byte[4];
            // The byte order is fixed as little-endian so the text is the same on every platform.
            // 0xCBF43926 is stored as 26 39 F4 CB and becomes "Jjn0yw==".
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, crc);
            return Convert.ToBase64String(b);
        }

        static uint[] BuildCrcTable()
        {
            var t = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint c = i;
                // Eight shift steps, one per bit of the index, applying the polynomial whenever a
                // 1 falls out. Index 128 shifts down to 1 in seven steps, and the eighth makes its
                // entry 0xEDB88320 itself.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[i] = c;
            }
            return t;
        }

        // ---- LZMA files ----

        public static void CompressFileLZMA(string inFile, string outFile) => LzmaFile.Compress(inFile, outFile);
        public static void DecompressFileLZMA(string inFile, string outFile) => LzmaFile.Decompress(inFile, outFile);
        public static bool IsLZMACompressFile(string filePath) => LzmaFile.IsLzmaFile(filePath);

        /// <summary>Compresses on a worker; onFinished(key) runs on the main thread afterwards, also after a failure.</summary>
        public static void CompressFileLZMAAsyn(string inFile, string outFile, string key, Action<string> onFinished) =>
            StartLzmaJob(inFile, outFile, key, onFinished, compress: true);

        public static void DecompressFileLZMAAsyn(string inFile, string outFile, string key, Action<string> onFinished) =>
            StartLzmaJob(inFile, outFile, key, onFinished, compress: false);

        static void StartLzmaJob(string inFile, string outFile, string key, Action<string> onFinished, bool compress)
        {
            var job = new SceneObject("__LZMAThread__").AddComponent<LZMAThread>();
            job.mName = key;
            // Slot 0 is the input and slot 1 the output, the order OnFirstFrame reads them in.
            // Null paths become empty strings, so a bad path fails inside the worker, where it is
            // logged and the callback still runs.
            job.mFilePaths[0] = inFile ?? "";
            job.mFilePaths[1] = outFile ?? "";
            job.compress = compress;
            job.onFinished = onFinished;
        }

        // ---- ciphers ----

        public static byte[] TripleDESEncrypt(byte[] data, string key, string iv)
        {
            using var des = TripleDES.Create();
            // The key must be set before the CBC call. A length that is not valid for Triple DES
            // is rejected by this setter with a CryptographicException.
            des.Key = DesKey(key);
            return des.EncryptCbc(data, Iv(iv, 8), PaddingMode.PKCS7);
        }

        public static byte[] TripleDESDecrypt(byte[] data, string key, string iv)
        {
            using var des = TripleDES.Create();
            des.Key = DesKey(key);
            // Throws a CryptographicException when the padding does not check out, which is the
            // usual sign of a wrong key or damaged data.
            return des.DecryptCbc(data, Iv(iv, 8), PaddingMode.PKCS7);
        }

        public static byte[] AESEncrypt(byte[] data, string key, string iv)
        {
            using var aes = Aes.Create();
            // The key text is used directly, without derivation, so it must be 16, 24 or 32
            // characters long. Characters outside ASCII are encoded as "?".
            aes.Key = Encoding.ASCII.GetBytes(key);
            return aes.EncryptCbc(data, Iv(iv, 16), PaddingMode.PKCS7);
        }

        public static byte[] AESDecrypt(byte[] data, string key, string iv)
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.ASCII.GetBytes(key);
            return aes.DecryptCbc(data, Iv(iv, 16), PaddingMode.PKCS7);
        }

        /// <summary>
        /// The key's ASCII bytes; a 16-byte (two-key) key becomes K1 K2 K1, the same cipher, since some
        /// platform back ends take only 24-byte keys.
        /// </summary>
        static byte[] DesKey(string key)
        {
            var b = Encoding.ASCII.GetBytes(key ?? throw new ArgumentNullException(nameof(key)));
            // Other lengths pass through unchanged and are left to the Key setter to accept or
            // reject.
            if (b.Length != 16) return b;
            var full = new byte[24];
            b.CopyTo(full, 0);
            Array.Copy(b, 0, full, 16, 8);
            return full;
        }

        static byte[] Iv(string iv, int length)
        {
            var b = Encoding.ASCII.GetBytes(iv ?? throw new ArgumentNullException(nameof(iv)));
            // CBC needs an IV of exactly one cipher block: 8 bytes for Triple DES, 16 for AES.
            // Checking here gives a message that states both lengths.
            if (b.Length != length) throw new CryptographicException($"The IV must be {length} characters, not {b.Length}.");
            return b;
        }

        /// <summary>
        /// The scramble runs on the UTF-8 bytes before encryption, so DecryptC must decrypt first
        /// and unscramble second. The in-place change touches only the array GetBytes has just
        /// created.
        /// </summary>
        public static string EncryptC(string content, string pw, string iv) =>
            Convert.ToBase64String(TripleDESEncrypt(Scramble(Encoding.UTF8.GetBytes(content), ScrambleCEven, ScrambleCOdd), pw, iv));

        public static string DecryptC(string content, string pw, string iv) =>
            Encoding.UTF8.GetString(Scramble(TripleDESDecrypt(Convert.FromBase64String(content), pw, iv), ScrambleCEven, ScrambleCOdd));

        public static string EncryptT(string content, string pw, string iv) =>
            Convert.ToBase64String(AESEncrypt(Scramble(Encoding.UTF8.GetBytes(content), ScrambleTEven, ScrambleTOdd), pw, iv));

        public static string DecryptT(string content, string pw, string iv) =>
            Encoding.UTF8.GetString(Scramble(AESDecrypt(Convert.FromBase64String(content), pw, iv), ScrambleTEven, ScrambleTOdd));

        /// <summary>
        /// N returns the content without looking at pw or iv. A value outside the enum gives an
        /// empty string instead of an exception.
        /// </summary>
        public static string Encrypt(string content, string pw, string iv, EncryptType type) => type switch
        {
            EncryptType.C => EncryptC(content, pw, iv),
            EncryptType.T => EncryptT(content, pw, iv),
            EncryptType.N => content,
            _ => "",
        };

        public static string Decrypt(string content, string pw, string iv, EncryptType type) => type switch
        {
            EncryptType.C => DecryptC(content, pw, iv),
            EncryptType.T => DecryptT(content, pw, iv),
            EncryptType.N => content,
            _ => "",
        };

        public static string Encrypt(string content, string pw, string iv, string type) => Encrypt(content, pw, iv, ParseType(type));
        public static string Decrypt(string content, string pw, string iv, string type) => Decrypt(content, pw, iv, ParseType(type));

        /// <summary>"C", "T" or "N" (case-sensitive) or a decimal value; anything else is an argument error.</summary>
        static EncryptType ParseType(string name)
        {
            switch (name)
            {
                case "C": return EncryptType.C;
                case "T": return EncryptType.T;
                case "N": return EncryptType.N;
            }
            // Only digits with an optional leading sign are accepted, whatever the user's culture.
            // The value is not checked against the enum: "2" selects T, while "9" parses and then
            // makes Encrypt and Decrypt return an empty string.
            if (name != null && int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                return (EncryptType)v;
            throw new ArgumentException("Unknown encrypt type '" + name + "'", nameof(name));
        }

        /// <summary>Exclusive-or of even-index bytes with one constant and odd-index bytes with another, in place.</summary>
        static byte[] Scramble(byte[] bytes, byte even, byte odd)
        {
            // Applying the same pair twice restores the input, so one method serves both
            // directions. With the C pair, the bytes 41 41 become 1B 82, and a second pass gives
            // 41 41 again.
            for (int i = 0; i < bytes.Length; i++) bytes[i] ^= (i & 1) == 0 ? even : odd;
            return bytes;
        }

        // ---- background jobs ----

        /// <summary>Job object of an MD5 digest: starts its worker on its first frame, reports when it ended.</summary>
        public sealed class MD5Thread : Behaviour
        {
            public Thread thread;
            public Action<string> onFinished;
            public byte[] bytes;
            string digest = "";
            int startFrame = -1;
            bool reported;

            protected override void OnFirstFrame()
            {
                startFrame = Time.FrameCount;
                var input = bytes;
                thread = new Thread(() =>
                {
                    // An exception that escaped a worker thread would end the process, so it is
                    // caught and logged here. An empty digest then marks the failure, including
                    // the case of null bytes.
                    try { digest = Md5(input); }
                    catch (Exception e) { Log.Error("MD5 job failed: " + e.Message); digest = ""; }
                }) { IsBackground = true, Name = "__MD5Thread__" };
                // A background thread does not keep the process alive, so a digest still running
                // at exit is abandoned.
                thread.Start();
            }

            protected override void OnUpdate()
            {
                // The result waits at least until the frame after the start, even if the worker
                // ends at once: started in frame 100, it is reported in 101 at the earliest. The
                // digest is read only once the thread has ended, so no lock is needed.
                if (reported || thread == null || Time.FrameCount == startFrame || thread.IsAlive) return;
                reported = true;
                string d = digest;
                // Stored before the callback, so onFinished can already read lastMd5Value. A
                // failed job stores an empty string here too.
                lastMd5 = d;
                // The object is destroyed even when the callback throws, and reported is already
                // set, so the callback cannot run twice.
                try { onFinished?.Invoke(d); }
                finally { SceneObject.Destroy(SceneObject); }
            }
        }

        /// <summary>Job object of an LZMA file operation: starts its worker on its first frame, reports when it ended.</summary>
        public sealed class LZMAThread : Behaviour
        {
            public string mName = "";
            public Thread mThread;
            public Action<string> onFinished;
            public string[] mFilePaths = { "", "" };
            internal bool compress;
            int startFrame = -1;
            bool reported;

            protected override void OnFirstFrame()
            {
                startFrame = Time.FrameCount;
                // The worker uses these local copies, so changing the job's fields after this
                // frame has no effect on the running operation.
                string input = mFilePaths[0], output = mFilePaths[1];
                bool pack = compress;
                mThread = new Thread(() =>
                {
                    try
                    {
                        if (pack) LzmaFile.Compress(input, output);
                        else LzmaFile.Decompress(input, output);
                    }
                    catch (Exception e) { Log.Error("LZMA job failed: " + e.Message); }
                }) { IsBackground = true, Name = "__LZMAThread__" };
                mThread.Start();
            }

            protected override void OnUpdate()
            {
                // Same polling rule as in MD5Thread: nothing is reported in the starting frame or
                // while the worker is alive.
                if (reported || mThread == null || Time.FrameCount == startFrame || mThread.IsAlive) return;
                reported = true;
                // The callback gets the key given at the start, not a result, which lets one
                // handler tell several jobs apart.
                try { onFinished?.Invoke(mName); }
                finally { SceneObject.Destroy(SceneObject); }
            }
        }
    }
}

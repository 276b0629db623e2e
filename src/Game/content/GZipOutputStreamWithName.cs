/*
 * Turns written bytes into one gzip member on a target stream. The first Write, or Finish if
 * nothing was written, sends the header straight to the target; data then passes through the
 * deflater, the buffer and a counting wrapper, while a checksum and a byte total build up on the
 * side. Finish closes the compressed data and appends both values as the trailer, and Dispose
 * calls Finish before closing the target. A state field moves only forward and decides which calls
 * are still accepted, so writing must come before Finish.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using QKLibraryAssetBundle;

namespace AssetBundleBrowser
{
    /// <summary>
    /// A gzip writer (RFC 1952) whose header records a file name and a comment: the header, a raw deflate
    /// stream, then the CRC-32 and length of the uncompressed bytes.
    /// </summary>
    public class GZipOutputStreamWithName : Stream
    {
        // An empty final block of fixed codes: the whole deflate stream of no data.
        static readonly byte[] EmptyDeflate = { 0x03, 0x00 };

        /// <summary>
        /// Footer means the header is out and the trailer is still due, so it is the state in which
        /// data is accepted.
        /// </summary>
        public enum OutputState { Header = 0, Footer = 1, Finished = 2, Closed = 3 }

        const int DefaultLevel = 6;

        protected readonly CRC32 crc = new CRC32();
        protected OutputState state_ = OutputState.Header;
        /// <summary>
        /// This and the comment are read once, when the header is written; a subclass must set them
        /// before the first Write or Finish.
        /// </summary>
        protected string fileName_ = "";
        protected string commentString_ = "";

        readonly Stream baseOutputStream;
        readonly BufferedStream buffered;
        readonly KeepOpen target;
        DeflateStream deflater;
        int level = DefaultLevel;
        /// <summary>
        /// Counts uncompressed bytes, unlike the wrapper's Written, which counts compressed output.
        /// </summary>
        long totalIn;

        /// <summary>Whether disposing also closes the target stream (true unless set otherwise).</summary>
        public bool IsStreamOwner { get; set; } = true;

        public GZipOutputStreamWithName(Stream baseOutputStream, string fileName, string comment) : this(baseOutputStream, 4096)
        {
            fileName_ = fileName ?? "";
            commentString_ = comment ?? "";
        }

        /// <summary>
        /// The size is that of the buffer for compressed output. Used directly, this constructor
        /// leaves name and comment empty, so the header carries neither field.
        /// </summary>
        public GZipOutputStreamWithName(Stream baseOutputStream, int size)
        {
            this.baseOutputStream = baseOutputStream ?? throw new ArgumentNullException(nameof(baseOutputStream));
            if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
            target = new KeepOpen(baseOutputStream);
            buffered = new BufferedStream(target, size);
        }

        /// <summary>The level (0..9) of the compressor; it applies from the first compressed byte on.</summary>
        public void SetLevel(int level)
        {
            if (level < 0 || level > 9) throw new ArgumentOutOfRangeException(nameof(level), "Compression level must be 0-9");
            this.level = level;
        }

        public int GetLevel() => level;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // The header is delayed until here, so constructing the stream leaves the target
            // untouched.
            if (state_ == OutputState.Header) WriteHeader();
            if (state_ != OutputState.Footer) throw new InvalidOperationException("Write not permitted in current state");
            // Checksum and total must see the raw bytes, because the trailer describes the data
            // before compression.
            crc.Accumulate(buffer, offset, count);
            totalIn += count;
            Deflater().Write(buffer, offset, count);
        }

        public void Finish()
        {
            if (state_ == OutputState.Header) WriteHeader();
            if (state_ != OutputState.Footer) return;
            // Set before the work below, so a second call, including the one from Dispose, returns
            // early and cannot append another trailer.
            state_ = OutputState.Finished;
            // Disposing makes the deflater emit its remaining data and final block; it leaves the
            // buffer open, which the trailer still needs.
            Deflater().Dispose();
            // Compressed bytes may still sit in the buffer, so the count tested next is right only
            // after this flush. With no input the result is 10 header + 2 block + 8 trailer = 20
            // bytes.
            buffered.Flush();
            // The compressor writes nothing at all for no input; a member still needs its final block.
            if (target.Written == 0) buffered.Write(EmptyDeflate, 0, EmptyDeflate.Length);
            var trailer = new byte[8];
            BinaryPrimitives.WriteUInt32LittleEndian(trailer.AsSpan(0, 4), crc.crc);
            // The format keeps the length modulo 2^32: 4 GiB + 5 bytes of input is stored as 5.
            BinaryPrimitives.WriteUInt32LittleEndian(trailer.AsSpan(4, 4), unchecked((uint)totalIn));
            buffered.Write(trailer, 0, 8);
            buffered.Flush();
        }

        protected override void Dispose(bool disposing)
        {
            try
            {
                if (disposing) Finish();
            }
            finally
            {
                // Runs even if Finish throws, so an owned target is still closed; the Closed state
                // keeps a repeated Dispose from closing it again.
                if (disposing && state_ != OutputState.Closed)
                {
                    state_ = OutputState.Closed;
                    if (IsStreamOwner) baseOutputStream.Dispose();
                }
                base.Dispose(disposing);
            }
        }

        /// <summary>
        /// Created on first use, and the level is read only at that moment.
        /// </summary>
        DeflateStream Deflater() => deflater ??= new DeflateStream(buffered,
            new ZLibCompressionOptions { CompressionLevel = level, CompressionStrategy = ZLibCompressionStrategy.Default }, leaveOpen: true);

        void WriteHeader()
        {
            state_ = OutputState.Footer;
            var header = new MemoryStream();
            byte flags = 0;
            // An empty text gets neither flag nor field; with both texts present the flags are
            // 0x18.
            if (fileName_.Length > 0) flags |= 0x08;
            if (commentString_.Length > 0) flags |= 0x10;
            long seconds = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
            header.WriteByte(0x1F);
            header.WriteByte(0x8B);
            header.WriteByte(8);
            header.WriteByte(flags);
            var time = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(time, unchecked((uint)seconds));
            header.Write(time, 0, 4);
            header.WriteByte(0);
            header.WriteByte(0xFF);
            // The format fixes this order, name before comment. A name "a.txt" alone gives 10 + 5
            // + 1 = 16 header bytes.
            if (fileName_.Length > 0) WriteZeroTerminated(header, fileName_);
            if (commentString_.Length > 0) WriteZeroTerminated(header, commentString_);
            var bytes = header.ToArray();
            // Bypasses the buffer and its counter: nothing is buffered yet, so the order holds,
            // and Written stays 0 until compressed data arrives, which Finish relies on.
            baseOutputStream.Write(bytes, 0, bytes.Length);
        }

        // ASCII; a zero byte inside the text would end the field early, so it becomes "?".
        static void WriteZeroTerminated(Stream s, string text)
        {
            // ASCII encoding also turns each character it cannot represent into "?", so "é.txt" is
            // stored as "?.txt".
            var b = Encoding.ASCII.GetBytes(text.Replace('\0', '?'));
            s.Write(b, 0, b.Length);
            s.WriteByte(0);
        }

        public override void Flush()
        {
            // Before the first Write there is no deflater, and flushing does not create one or
            // send the header.
            deflater?.Flush();
            buffered.Flush();
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => state_ == OutputState.Header || state_ == OutputState.Footer;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>Passes writes on but never closes the target (this stream decides that).</summary>
        sealed class KeepOpen : Stream
        {
            readonly Stream inner;
            /// <summary>
            /// Raised only after the inner write returns, so a write that throws is not counted.
            /// </summary>
            public long Written;
            public KeepOpen(Stream inner) { this.inner = inner; }
            public override void Write(byte[] buffer, int offset, int count) { inner.Write(buffer, offset, count); Written += count; }
            public override void Write(ReadOnlySpan<byte> buffer) { inner.Write(buffer); Written += buffer.Length; }
            public override void Flush() => inner.Flush();
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }
}

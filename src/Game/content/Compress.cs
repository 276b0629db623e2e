/*
 * Wraps the LZMA file routines so that a caller gets true or false instead of an exception. The
 * short forms only work out an output name and hand over to the LZMA methods, which check the
 * input, run the job and log a failure.
 */
using Engine;
using VORLA;

namespace AssetBundleBrowser
{
    /// <summary>LZMA file facade whose compressed files carry ".7z" (the LZMA-alone layout, not a 7z archive).</summary>
    public static class Compress
    {
        public const string EXTENSION = ".7z";

        public static bool IsCompressFile(string file_name) => file_name != null && file_name.Contains(EXTENSION, StringComparison.Ordinal);
        public static string GetCompressFileName(string file_name) => file_name + EXTENSION;
        /// <summary>
        /// Null becomes an empty name, so DecompressFile(null) reaches the input check and returns
        /// false rather than throwing here.
        /// </summary>
        public static string GetDefaultFileName(string compress_file_name) => (compress_file_name ?? "").Replace(EXTENSION, "", StringComparison.Ordinal);

        public static bool CompressFileLZMA(string inFile, string outFile)
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return false;
            // A failure inside LzmaFile is logged and becomes false, the same result as a missing
            // input, which is not logged.
            try { LzmaFile.Compress(inFile, outFile); return true; }
            catch (Exception e) { Log.Error(e.Message); return false; }
        }

        public static bool DecompressFileLZMA(string inFile, string outFile)
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return false;
            try { LzmaFile.Decompress(inFile, outFile); return true; }
            catch (Exception e) { Log.Error(e.Message); return false; }
        }

        /// <summary>
        /// A null or empty out_file means "next to the input": "a.txt" is written to "a.txt.7z".
        /// </summary>
        public static bool CompressFile(string in_file, string out_file = null) =>
            CompressFileLZMA(in_file, string.IsNullOrEmpty(out_file) ? GetCompressFileName(in_file) : out_file);

        public static bool DecompressFile(string in_file, string out_file = null) =>
            DecompressFileLZMA(in_file, string.IsNullOrEmpty(out_file) ? GetDefaultFileName(in_file) : out_file);

        /// <summary>Folders are not packed.</summary>
        public static bool CompressDirectory(string dir, string outFile) => false;
    }
}

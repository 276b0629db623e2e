using System.IO.Compression;
using Engine;

namespace AssetBundleBrowser
{
    /// <summary>
    /// Packs a folder tree or a list of paths into a zip archive at the highest compression and unpacks an
    /// archive into a folder. Packing reports its failures to the caller; unpacking logs them first, and
    /// never writes outside the destination folder.
    /// </summary>
    public static class ZipHelper
    {
        /// <summary>The prefix cut from each file path to form its entry name; set by each packing call.</summary>
        public static string rootPath = "";

        // The archive being written, so a folder that holds it never packs it into itself.
        static string writingArchive;

        public static void CreateZip(string sourceFilePath, string destinationZipFilePath)
        {
            if (!sourceFilePath.EndsWith('/') && !sourceFilePath.EndsWith('\\') && !sourceFilePath.EndsWith(Path.DirectorySeparatorChar))
                sourceFilePath += Path.DirectorySeparatorChar;
            rootPath = sourceFilePath;
            using var zip = OpenForWriting(destinationZipFilePath);
            try { CreateZipFiles(sourceFilePath, zip); }
            finally { writingArchive = null; }
        }

        public static void CreateZip(string[] files, string parentPath, string dest)
        {
            using var zip = OpenForWriting(dest);
            rootPath = parentPath ?? "";
            try { CreateZipFiles(files, zip); }
            finally { writingArchive = null; }
        }

        static ZipArchive OpenForWriting(string dest)
        {
            var stream = new FileStream(dest, FileMode.Create, FileAccess.ReadWrite);
            writingArchive = Path.GetFullPath(dest);
            return new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: false);
        }

        /// <summary>Adds every file and folder directly in the folder (folders recursively).</summary>
        public static void CreateZipFiles(string sourceFilePath, ZipArchive zipStream)
        {
            var children = Directory.GetFileSystemEntries(sourceFilePath);
            Array.Sort(children, StringComparer.Ordinal);
            CreateZipFiles(children, zipStream);
        }

        public static void CreateZipFiles(string[] filesArray, ZipArchive zipStream)
        {
            foreach (var path in filesArray)
            {
                if (Directory.Exists(path)) CreateZipFiles(path, zipStream);
                else AddFile(path, zipStream);
            }
        }

        static void AddFile(string path, ZipArchive zip)
        {
            if (writingArchive != null && string.Equals(Path.GetFullPath(path), writingArchive, StringComparison.Ordinal)) return;
            var bytes = File.ReadAllBytes(path);
            var entry = zip.CreateEntry(EntryName(path), CompressionLevel.SmallestSize);
            entry.LastWriteTime = DateTimeOffset.Now;
            using var s = entry.Open();
            s.Write(bytes, 0, bytes.Length);
        }

        /// <summary>The path without its leading root folder, with "/" separators and no leading "/".</summary>
        internal static string EntryName(string path)
        {
            string name = path;
            if (!string.IsNullOrEmpty(rootPath))
                name = name.StartsWith(rootPath, StringComparison.Ordinal) ? name.Substring(rootPath.Length) : name.Replace(rootPath, "");
            return name.Replace('\\', '/').TrimStart('/');
        }

        /// <summary>Default cap on the bytes one unpacking may write.</summary>
        public const long DefaultMaxTotalBytes = 256L * 1024 * 1024;
        /// <summary>Default cap on an entry's unpacked size over its packed size.</summary>
        public const double DefaultMaxRatio = 200;
        // Entries smaller than this are not held to the ratio: tiny files of one repeated byte are common.
        const long RatioFloor = 1024 * 1024;

        /// <summary>
        /// Unpacks the archive file into the folder. Absolute entries and entries with ".." are skipped;
        /// an entry whose path goes through a symbolic link, or would overwrite one, is refused. Unpacking
        /// stops with an error past maxTotalBytes written, or when an entry inflates beyond maxRatio times
        /// its packed size (a zip bomb); the entry being written then is removed.
        /// </summary>
        public static void UnzipFile(string srcDirPath, string destDirPath, long maxTotalBytes = DefaultMaxTotalBytes, double maxRatio = DefaultMaxRatio)
        {
            try
            {
                if (!destDirPath.EndsWith('/') && !destDirPath.EndsWith('\\') && !destDirPath.EndsWith(Path.DirectorySeparatorChar))
                    destDirPath += Path.DirectorySeparatorChar;
                Directory.CreateDirectory(destDirPath);
                string root = Path.GetFullPath(destDirPath);
                using var zip = ZipFile.OpenRead(srcDirPath);
                var buffer = new byte[2048];
                long total = 0;
                foreach (var entry in zip.Entries)
                {
                    string name = entry.FullName;
                    string target = SafeTarget(root, name);
                    if (target == null)
                    {
                        Log.Warning("Zip entry skipped (outside the folder): " + name);
                        continue;
                    }
                    if (PathGuard.GoesThroughLink(root, name))
                    {
                        Log.Warning("Zip entry skipped (its path goes through a symbolic link): " + name);
                        continue;
                    }
                    bool folder = name.EndsWith('/') || name.EndsWith('\\');
                    string dir = folder ? target : Path.GetDirectoryName(target);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (folder) continue;
                    long written = 0;
                    try
                    {
                        using var input = entry.Open();
                        using var output = new FileStream(target, FileMode.Create, FileAccess.Write);
                        int n;
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            written += n;
                            total += n;
                            if (total > maxTotalBytes)
                                throw new InvalidDataException($"Zip '{srcDirPath}' unpacks to more than {maxTotalBytes} bytes; stopped at '{name}'");
                            if (written > RatioFloor && written > maxRatio * Math.Max(1, entry.CompressedLength))
                                throw new InvalidDataException($"Zip entry '{name}' of '{srcDirPath}' inflates more than {maxRatio} times its packed size; stopped");
                            output.Write(buffer, 0, n);
                        }
                    }
                    catch (InvalidDataException)
                    {
                        try { File.Delete(target); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                        throw;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                throw;
            }
        }

        static string SafeTarget(string root, string name)
        {
            if (string.IsNullOrEmpty(name) || name.StartsWith('/') || name.StartsWith('\\') || Path.IsPathRooted(name) || name.Contains(':')) return null;
            foreach (var part in name.Split('/', '\\'))
                if (part == "..") return null;
            string full = Path.GetFullPath(root + name);
            return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
        }
    }
}

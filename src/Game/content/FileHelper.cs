using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using VORLA;

namespace AssetBundleBrowser
{
    /// <summary>
    /// Static file and folder toolbox of the content library: reads text and textures from local files or
    /// addresses, copies shipped data into the writable folder, writes, copies and deletes files and trees,
    /// measures sizes and checksums, converts paths and reads property lists. Main thread only; the blocking
    /// forms wait at most 10 s of real time for a request.
    /// </summary>
    public static class FileHelper
    {
        const double BlockingLimitSeconds = 10;
        static readonly UTF8Encoding Utf8NoBom = new UTF8Encoding(false);

        static bool IsUrl(string path) => path != null && path.Contains("://", StringComparison.Ordinal);

        static string Shipped(string path) => Platform.SHIPPED_DATA_PATH + "/" + path;

        // ---- reading ----

        public static string ReadFileAllText(string fullPath) => ReadFileAllText(fullPath, Encoding.UTF8);

        public static string ReadFileAllText(string fullPath, Encoding encoding)
        {
            encoding ??= Encoding.UTF8;
            if (IsUrl(fullPath))
            {
                using var request = WebRequest.Get(fullPath);
                if (!request.Wait(TimeSpan.FromSeconds(BlockingLimitSeconds)))
                {
                    request.Abort();
                    Log.Error("Request timeout\nurl:" + fullPath);
                    return "";
                }
                if (request.Bytes == null)
                {
                    Log.Error(request.Error + "\nurl:" + fullPath);
                    return "";
                }
                return Decode(request.Bytes, encoding);
            }
            if (string.IsNullOrEmpty(fullPath) || !File.Exists(fullPath))
            {
                Log.Error("File not exist at: " + fullPath);
                return "";
            }
            try { return File.ReadAllText(fullPath, encoding); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error("Cannot read " + fullPath + ": " + e.Message);
                return "";
            }
        }

        public static IEnumerator ReadFileAllText(string fullPath, Action<string> onFinished) =>
            ReadFileAllText(fullPath, Encoding.UTF8, onFinished);

        public static IEnumerator ReadFileAllText(string fullPath, Encoding encoding, Action<string> onFinished)
        {
            encoding ??= Encoding.UTF8;
            if (IsUrl(fullPath))
            {
                string text;
                using (var request = WebRequest.Get(fullPath))
                {
                    yield return request.Send();
                    if (request.Bytes == null) Log.Error(request.Error + "\nurl:" + fullPath);
                    text = request.Bytes == null ? "" : Decode(request.Bytes, encoding);
                }
                onFinished?.Invoke(text);
                yield break;
            }
            if (string.IsNullOrEmpty(fullPath) || !File.Exists(fullPath))
            {
                Log.Error("File not exist at: " + fullPath);
                yield break;
            }
            yield return null;
            string content;
            try { content = File.ReadAllText(fullPath, encoding); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error("Cannot read " + fullPath + ": " + e.Message);
                yield break;
            }
            onFinished?.Invoke(content);
        }

        /// <summary>The texture at an address (blocking, 10 s at most); null for a plain path or a failure.</summary>
        public static Texture2D ReadTexture(string fullPath)
        {
            if (!IsUrl(fullPath)) return null;
            using var request = WebRequest.Get(fullPath);
            if (!request.Wait(TimeSpan.FromSeconds(BlockingLimitSeconds)))
            {
                request.Abort();
                Log.Error("Request timeout\nurl:" + fullPath);
                return null;
            }
            return ToTexture(request, fullPath);
        }

        public static IEnumerator ReadTexture(string fullPath, Action<Texture2D> onFinished)
        {
            if (!IsUrl(fullPath))
            {
                onFinished?.Invoke(null);
                yield break;
            }
            Texture2D texture;
            using (var request = WebRequest.Get(fullPath))
            {
                yield return request.Send();
                texture = ToTexture(request, fullPath);
            }
            onFinished?.Invoke(texture);
        }

        static Texture2D ToTexture(WebRequest request, string url)
        {
            var bytes = request.Bytes;
            if (bytes == null)
            {
                Log.Error(request.Error + "\nurl:" + url);
                return null;
            }
            var texture = Texture2D.FromPng(new MemoryStream(bytes, false));
            if (texture != null)
            {
                try { texture.Name = Path.GetFileNameWithoutExtension(new Uri(url).LocalPath); } catch (UriFormatException) { }
            }
            return texture;
        }

        public static string ReadShippedFileAllText(string path) => ReadFileAllText(Shipped(path), Encoding.UTF8);

        public static IEnumerator ReadShippedFileAllText(string path, Action<string> onFinished)
        {
            yield return ReadFileAllText(Shipped(path), Encoding.UTF8, onFinished);
        }

        public static Texture2D ReadShippedTexture(string path) => ReadTexture(Shipped(path));

        public static IEnumerator ReadShippedTexture(string path, Action<Texture2D> onFinished)
        {
            yield return ReadTexture(Shipped(path), onFinished);
        }

        /// <summary>The root dictionary of a shipped property list; null when missing, malformed or not a dictionary.</summary>
        public static Dictionary<string, object> ReadShippedPlist(string path) => ReadShippedPlistRoot(path) as Dictionary<string, object>;

        /// <summary>The root array of a shipped property list; null when missing, malformed or not an array.</summary>
        public static List<object> ReadShippedPlistArray(string path) => ReadShippedPlistRoot(path) as List<object>;

        static object ReadShippedPlistRoot(string path)
        {
            string text = ReadShippedFileAllText(path);
            if (string.IsNullOrEmpty(text)) return null;
            return PropertyList.Parse(Encoding.UTF8.GetBytes(text));
        }

        static string Decode(byte[] bytes, Encoding encoding)
        {
            var preamble = encoding.GetPreamble();
            int skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
            // UTF-8 marks are dropped whatever encoding was asked for.
            if (skip == 0 && bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF && encoding is UTF8Encoding) skip = 3;
            return encoding.GetString(bytes, skip, bytes.Length - skip);
        }

        // ---- copying shipped files ----

        /// <summary>Copies a shipped file (address or local path) to dest, waiting frame by frame for the request.</summary>
        public static IEnumerator CopyShippedToFile(string src, string dest)
        {
            string url = ShippedAddress(src);
            if (url != null)
            {
                using (var request = WebRequest.Get(url))
                {
                    yield return request.Send();
                    if (request.Bytes == null)
                        Log.Error(request.Error + "\nurl:" + url + "\nsrc :" + src + "\ndest:" + dest);
                    else
                        TryWrite(dest, request.Bytes);
                }
            }
            else CopyLocalShipped(src, dest);
            yield return null;
        }

        /// <summary>The same copy, blocking for at most 10 s of real time; nothing is written on failure.</summary>
        public static void SyncCopyShippedToFile(string src, string dest)
        {
            string url = ShippedAddress(src);
            if (url == null)
            {
                CopyLocalShipped(src, dest);
                return;
            }
            using var request = WebRequest.Get(url);
            if (!request.Wait(TimeSpan.FromSeconds(BlockingLimitSeconds)))
            {
                request.Abort();
                Log.Error("Request timeout:" + url + " src:" + src + " dest:" + dest);
                return;
            }
            if (request.Bytes == null)
            {
                Log.Error(request.Error + ":" + url + " src:" + src + " dest:" + dest);
                return;
            }
            TryWrite(dest, request.Bytes);
        }

        /// <summary>
        /// The address to fetch for a shipped source: an address as it is, a plain path as a proper file
        /// address; null for a path already marked local with "///" (read straight from the disk).
        /// </summary>
        static string ShippedAddress(string src)
        {
            src ??= "";
            if (IsUrl(src)) return src;
            if (src.Contains("///", StringComparison.Ordinal)) return null;
            try { return WebRequest.FileAddress(src); }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                return "file:///" + src;
            }
        }

        static void CopyLocalShipped(string src, string dest)
        {
            if (!File.Exists(src))
            {
                Log.Error("Not exist: " + src);
                return;
            }
            try { TryWrite(dest, File.ReadAllBytes(src)); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error("Cannot read " + src + ": " + e.Message);
            }
        }

        static void TryWrite(string dest, byte[] bytes)
        {
            try { WriteBytesToFile(dest, bytes, bytes.Length); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                Log.Error("Cannot write " + dest + ": " + e.Message);
            }
        }

        // ---- copying and writing ----

        /// <summary>false when src is missing; else copies (creating dest's folder); file-system failures are thrown.</summary>
        public static bool CopyFile(string src, string dest, bool overwrite)
        {
            if (string.IsNullOrEmpty(src) || !File.Exists(src)) return false;
            CreateParent(dest);
            File.Copy(src, dest, overwrite);
            return true;
        }

        /// <summary>
        /// Copies a folder tree into dest_folder, skipping ignored extensions and folders; existing files stay
        /// unless is_cover. Failures are logged. A destination that is the source or lies inside it is refused
        /// (false), since copying would overwrite or endlessly nest the source.
        /// </summary>
        public static bool CopyDirectoryAllChildren(string scr_folder, string dest_folder, List<string> ignore_extensions,
            List<string> ignore_folders, bool is_cover, Action<string> notify_callback)
        {
            if (IsIgnoreFolder(scr_folder, ignore_folders)) return true;
            try
            {
                if (IsSameOrInside(dest_folder, scr_folder))
                {
                    Log.Error("Copy refused: " + dest_folder + " is inside " + scr_folder);
                    return false;
                }
            }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                Log.Error(e.Message);
                return false;
            }
            CopyTree(scr_folder, dest_folder, ignore_extensions, ignore_folders, is_cover, notify_callback);
            return true;
        }

        static void CopyTree(string src, string dest, List<string> ignoreExtensions, List<string> ignoreFolders, bool cover, Action<string> notify)
        {
            if (IsIgnoreFolder(src, ignoreFolders)) return;
            try
            {
                if (!EndsWithSeparator(dest)) dest += Path.DirectorySeparatorChar;
                foreach (var file in Directory.GetFiles(src))
                {
                    string target = dest + Path.GetFileName(file);
                    if (IsIgnoreFile(target, ignoreExtensions)) continue;
                    if (File.Exists(target))
                    {
                        if (!cover) continue;
                        File.Delete(target);
                    }
                    if (!Directory.Exists(dest))
                    {
                        var made = Directory.CreateDirectory(dest);
                        // The source's attributes, but never read-only: the copy must stay writable.
                        made.Attributes = new DirectoryInfo(src).Attributes & ~FileAttributes.ReadOnly;
                    }
                    File.Copy(file, target, true);
                    notify?.Invoke(target);
                }
                foreach (var folder in Directory.GetDirectories(src))
                    CopyTree(folder, dest + Path.GetFileName(folder), ignoreExtensions, ignoreFolders, cover, notify);
            }
            catch (Exception e) { Log.Error(e.Message); }
        }

        /// <summary>
        /// Copies every file of the tree src into the one folder dest, the relative path's "/" turned into
        /// "_". A dest holding files is emptied first; a dest that is a drive root, or that overlaps src, is
        /// refused so the clearing can never remove the source or unrelated files.
        /// </summary>
        public static bool CopyDirectoryToFlatFolder(string src, string dest, List<string> ignore_extensions)
        {
            try
            {
                src = (src ?? "").Replace('\\', '/');
                if (!src.EndsWith('/')) src += "/";
                dest ??= "";
                if (!EndsWithSeparator(dest)) dest += "/";
                if (IsRootFolder(dest) || IsSameOrInside(dest, src) || IsSameOrInside(src, dest))
                {
                    Log.Error("Flat copy refused: " + src + " => " + dest);
                    return false;
                }
                if (Directory.Exists(dest) && Directory.GetFiles(dest).Length > 0) Directory.Delete(dest, true);
                Directory.CreateDirectory(dest);
                foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
                {
                    if (IsIgnoreFile(file, ignore_extensions)) continue;
                    string relative = file.Replace('\\', '/');
                    relative = relative.StartsWith(src, StringComparison.Ordinal) ? relative.Substring(src.Length) : relative.Replace(src, "");
                    string target = dest + relative.Replace('/', '_');
                    Log.Info(file + "\n=>\n" + target);
                    File.Copy(file, target, true);
                }
                return true;
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                return false;
            }
        }

        public static void WriteTextToFile(string path, string text)
        {
            var bytes = Utf8NoBom.GetBytes(text ?? "");
            WriteBytesToFile(path, bytes, bytes.Length);
        }

        /// <summary>Creates path's folder, then creates or truncates the file and writes the first length bytes.</summary>
        public static void WriteBytesToFile(string path, byte[] bytes, int length)
        {
            CheckLength(bytes, length);
            CreateParent(path);
            WriteFile(path, bytes, length);
        }

        /// <summary>As <see cref="WriteBytesToFile"/>, without creating the folder.</summary>
        public static void CreateAssetbundleFile(string path, byte[] bytes, int length)
        {
            CheckLength(bytes, length);
            WriteFile(path, bytes, length);
        }

        // Checked before the file is opened, so a bad call never truncates an existing file.
        static void CheckLength(byte[] bytes, int length)
        {
            if (bytes != null && length > bytes.Length)
                throw new ArgumentOutOfRangeException(nameof(length), "length " + length + " is more than the " + bytes.Length + " bytes given");
        }

        static void WriteFile(string path, byte[] bytes, int length)
        {
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
            if (bytes != null && length > 0) fs.Write(bytes, 0, length);
        }

        /// <summary>Opens the bundle file path/name and instantiates its main asset; the bundle stays loaded.</summary>
        public static IEnumerator LoadAssetbundleFromLocal(string path, string name)
        {
            string address;
            try { address = WebRequest.FileAddress(Path.Combine(path ?? "", name ?? "")); }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                Log.Error("Bad bundle path " + path + "/" + name + ": " + e.Message);
                yield break;
            }
            using var request = WebRequest.GetAssetBundle(address);
            yield return request.Send();
            var bundle = request.GetBundle();
            if (bundle == null)
            {
                Log.Error("Bundle not opened: " + address + (string.IsNullOrEmpty(request.Error) ? "" : " " + request.Error));
                yield break;
            }
            foreach (var asset in bundle.AssetPaths)
            {
                var prototype = bundle.LoadAsset<SceneObject>(asset);
                if (prototype == null) continue;
                SceneObject.Instantiate(prototype);
                yield break;
            }
        }

        // ---- deleting and folders ----

        /// <summary>Deletes path + name (plain concatenation: the caller supplies the separator).</summary>
        public static void DeleteFile(string path, string name)
        {
            try { File.Delete(path + name); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                Log.Error(e.Message);
            }
        }

        /// <summary>Deletes the file filesName inside the folder path; false when absent, outside that folder or on failure.</summary>
        public static bool DeleteFiles(string path, string filesName)
        {
            try
            {
                if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(filesName) || !Directory.Exists(path)) return false;
                string folder = Path.GetFullPath(path);
                string file = Path.GetFullPath(Path.Combine(folder, filesName));
                if (!IsSameOrInside(file, folder) || PathEquals(file, folder)) return false;
                if (!File.Exists(file)) return false;
                File.Delete(file);
                return true;
            }
            catch (Exception) { return false; }
        }

        /// <summary>
        /// Deletes every file, then every subfolder with its contents, directly in path whose attributes share
        /// no bit with filter. A missing folder, or a drive root, is left alone.
        /// </summary>
        public static void DeleteAllChild(string path, FileAttributes filter)
        {
            if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return;
            if (IsRootFolder(path))
            {
                Log.Error("Refused to empty a root folder: " + path);
                return;
            }
            foreach (var file in SafeList(() => Directory.GetFiles(path, "*")))
            {
                try { if ((File.GetAttributes(file) & filter) == 0) File.Delete(file); }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Log.Error(e.Message); }
            }
            foreach (var folder in SafeList(() => Directory.GetDirectories(path, "*")))
            {
                try { if ((File.GetAttributes(folder) & filter) == 0) Directory.Delete(folder, true); }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Log.Error(e.Message); }
            }
        }

        static string[] SafeList(Func<string[]> list)
        {
            try { return list(); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { Log.Error(e.Message); return Array.Empty<string>(); }
        }

        public static void ConfirmDirectory(string dir)
        {
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }

        /// <summary>The writable data folder + "/" + folder, created when missing, without a trailing separator.</summary>
        public static string GetWritableFolderPath(string folder)
        {
            string path = (Platform.WRITABLE_DATA_PATH + "/" + folder).TrimEnd('/', '\\');
            ConfirmDirectory(path);
            return path;
        }

        public static string GetCachesFolderPath(string folder) => GetWritableFolderPath(folder);

        public static string GetTemporaryFolderPath() => DataFolders.Temporary.Replace('\\', '/').TrimEnd('/') + "/";

        // ---- sizes, checksums and paths ----

        /// <summary>Sum over the tree of each file's whole KiB (remainders dropped per file); 0 when missing.</summary>
        public static int GetAllFileSize(string filePath)
        {
            if (string.IsNullOrEmpty(filePath) || !Directory.Exists(filePath)) return 0;
            long total = 0;
            foreach (var f in new DirectoryInfo(filePath).EnumerateFiles("*", SearchOption.AllDirectories)) total += f.Length / 1024;
            return (int)Math.Min(int.MaxValue, total);
        }

        public static long GetFileSize(string file_path)
        {
            var info = string.IsNullOrEmpty(file_path) ? null : new FileInfo(file_path);
            return info != null && info.Exists ? info.Length : 0;
        }

        public static uint GetFileCrc(string file_path)
        {
            if (string.IsNullOrEmpty(file_path) || !File.Exists(file_path)) return 0;
            return CryptUtils.CrcOfFile(file_path);
        }

        /// <summary>Whether the name's extension (dot included, "" for none) is listed, case-sensitively.</summary>
        public static bool IsIgnoreFile(string file_name, List<string> ignore_extensions)
        {
            if (ignore_extensions == null) return false;
            string ext = Path.GetExtension(file_name ?? "") ?? "";
            return ignore_extensions.Contains(ext, StringComparer.Ordinal);
        }

        /// <summary>Whether the path's last component is listed exactly.</summary>
        public static bool IsIgnoreFolder(string full_name, List<string> ignore_folders)
        {
            if (ignore_folders == null) return false;
            string trimmed = (full_name ?? "").Replace('\\', '/').TrimEnd('/');
            string last = trimmed.Substring(trimmed.LastIndexOf('/') + 1);
            return ignore_folders.Contains(last, StringComparer.Ordinal);
        }

        /// <summary>
        /// What follows the last occurrence of root_path (as whole path components) in absolute_path with
        /// "\" turned into "/", without one leading "/"; the converted path when root_path is absent.
        /// </summary>
        public static string AbsoluteToRelativePath(string root_path, string absolute_path)
        {
            string path = (absolute_path ?? "").Replace('\\', '/');
            if (string.IsNullOrEmpty(root_path)) return path;
            // Each earlier candidate must end before the one just rejected ends.
            for (int search = path.Length - 1; search >= 0;)
            {
                int i = path.LastIndexOf(root_path, search, StringComparison.Ordinal);
                if (i < 0) break;
                int end = i + root_path.Length;
                bool startOk = i == 0 || path[i - 1] == '/' || root_path[0] == '/';
                bool endOk = end == path.Length || path[end] == '/' || root_path[^1] == '/';
                if (startOk && endOk)
                {
                    string rest = path.Substring(end);
                    return rest.StartsWith('/') ? rest.Substring(1) : rest;
                }
                search = end - 2;
            }
            return path;
        }

        /// <summary>Cuts at the last "." anywhere in the text; unchanged when there is none.</summary>
        public static string GetPathWithoutExtension(string full_name)
        {
            if (full_name == null) return null;
            int dot = full_name.LastIndexOf('.');
            return dot < 0 ? full_name : full_name.Substring(0, dot);
        }

        /// <summary>path, then no padded with zeros to minDigits digits, then suffix ("shot_", 7, ".png", 3 → "shot_007.png").</summary>
        public static string CreateFileName(string path, int no, string suffix, int minDigits) =>
            path + no.ToString("D" + Math.Max(0, minDigits).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + suffix;

        // ---- path helpers ----

        static bool EndsWithSeparator(string p) => p.EndsWith('/') || p.EndsWith('\\') || p.EndsWith(Path.DirectorySeparatorChar);

        static void CreateParent(string file)
        {
            string dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }

        static readonly StringComparison PathComparison =
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

        static string Full(string p) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p));

        static bool PathEquals(string a, string b) => string.Equals(Full(a), Full(b), PathComparison);

        /// <summary>Whether path is folder itself or lies below it.</summary>
        static bool IsSameOrInside(string path, string folder)
        {
            string p = Full(path), f = Full(folder);
            if (string.Equals(p, f, PathComparison)) return true;
            return p.StartsWith(f.EndsWith(Path.DirectorySeparatorChar) ? f : f + Path.DirectorySeparatorChar, PathComparison);
        }

        static bool IsRootFolder(string path)
        {
            string full = Path.GetFullPath(path);
            return string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(Path.GetPathRoot(full) ?? ""), PathComparison);
        }
    }
}

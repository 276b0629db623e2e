namespace AssetBundleBrowser
{
    /// <summary>
    /// Checks a path made from outside names (a zip entry, a manifest's file name) before anything is
    /// written there: none of its parts below the root may be a symbolic link, so a link planted in
    /// the folder cannot redirect a write elsewhere or have its target overwritten.
    /// </summary>
    public static class PathGuard
    {
        /// <summary>True when an existing part of relative, taken under root, is a symbolic link.</summary>
        public static bool GoesThroughLink(string root, string relative)
        {
            if (string.IsNullOrEmpty(relative)) return false;
            string current = Path.GetFullPath(root);
            foreach (var part in relative.Split('/', '\\', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                current = Path.Combine(current, part);
                FileSystemInfo info = new FileInfo(current);
                if (info.LinkTarget != null) return true;
                // Nothing below a missing part exists yet, so nothing below it can be a link.
                if (!info.Exists && !Directory.Exists(current)) return false;
            }
            return false;
        }
    }
}

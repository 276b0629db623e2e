namespace Engine
{
    /// <summary>
    /// Where the game reads and writes: a writable user data folder, the read-only shipped assets and a
    /// temporary folder. Each is injectable so tests run in throw-away folders.
    /// </summary>
    public static class DataFolders
    {
        static readonly object gate = new object();
        static string writable, shipped, temporary;

        /// <summary>The folder name under the platform's data and temp locations.</summary>
        public static string AppName { get; set; } = "Game";

        /// <summary>Raised after <see cref="Configure"/>; the preferences store and resources re-read.</summary>
        public static event Action Changed;

        /// <summary>The user's data folder for this application (created on demand).</summary>
        public static string Writable
        {
            get
            {
                string w;
                lock (gate) w = writable ??= DefaultWritable();
                TryCreate(w);
                return w;
            }
        }

        /// <summary>The assets folder shipped beside the executable (read-only).</summary>
        public static string Shipped
        {
            get { lock (gate) return shipped ??= DefaultShipped(); }
        }

        public static string Temporary
        {
            get
            {
                string t;
                lock (gate) t = temporary ??= Path.Combine(Path.GetTempPath(), AppName);
                TryCreate(t);
                return t;
            }
        }

        /// <summary>Replaces the folders; a null argument restores that folder's default.</summary>
        public static void Configure(string writableFolder, string shippedFolder, string temporaryFolder)
        {
            lock (gate)
            {
                writable = writableFolder == null ? null : Path.GetFullPath(writableFolder);
                shipped = shippedFolder == null ? null : Path.GetFullPath(shippedFolder);
                temporary = temporaryFolder == null ? null : Path.GetFullPath(temporaryFolder);
            }
            try { Changed?.Invoke(); } catch (Exception e) { Log.Error("data folders changed hook: " + e); }
        }

        static void TryCreate(string dir)
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) { Log.Error($"DataFolders: cannot create '{dir}': {e.Message}"); }
        }

        static string DefaultWritable()
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (OperatingSystem.IsWindows())
            {
                string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(string.IsNullOrEmpty(appData) ? home : appData, AppName);
            }
            if (OperatingSystem.IsMacOS())
                return Path.Combine(home, "Library", "Application Support", AppName);
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules ignore a relative value.
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(home, ".local", "share");
            return Path.Combine(xdg, AppName);
        }

        static string DefaultShipped()
        {
            string baseDir = AppContext.BaseDirectory;
            string beside = Path.Combine(baseDir, "assets");
            if (Directory.Exists(beside)) return Path.GetFullPath(beside);
            // Running from a build folder of the repository: find the solution root.
            for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                    return Path.Combine(dir.FullName, "assets");
            }
            return Path.GetFullPath(beside);
        }
    }
}

using Engine;

namespace AssetBundleBrowser
{
    /// <summary>
    /// The two data folders of the content library, taken once on first use: the read-only data shipped
    /// with the app (its own "StreamingData" folder inside the shipped assets, so names there never clash
    /// with the assets themselves) and the writable data folder.
    /// </summary>
    public static class Platform
    {
        public const string ShippedSubfolder = "StreamingData";

        static readonly object gate = new object();
        static string shipped, writable;

        public static string SHIPPED_DATA_PATH
        {
            get { lock (gate) return shipped ??= DataFolders.Shipped.Replace('\\', '/').TrimEnd('/') + "/" + ShippedSubfolder; }
        }

        public static string WRITABLE_DATA_PATH
        {
            get { lock (gate) return writable ??= DataFolders.Writable.Replace('\\', '/').TrimEnd('/'); }
        }

        /// <summary>Points both folders elsewhere (tests); null takes that folder afresh on next use.</summary>
        internal static void UseFolders(string shippedDataPath, string writableDataPath)
        {
            lock (gate)
            {
                shipped = shippedDataPath?.Replace('\\', '/').TrimEnd('/');
                writable = writableDataPath?.Replace('\\', '/').TrimEnd('/');
            }
        }
    }
}

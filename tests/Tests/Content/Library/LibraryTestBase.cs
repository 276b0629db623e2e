/*
 * Points the platform's folders at a per-test directory and lets tests name and fill files there.
 * The constructor creates the shipped folder, then hands it to the static Platform together with
 * Writable. Dispose clears both before base.Dispose() runs, so a derived class that overrides
 * Dispose must call it.
 */
using AssetBundleBrowser;
using EngineTests;

namespace ContentLibraryTests
{
    /// <summary>A fresh world with the content library's shipped and writable folders inside the test's temp folder.</summary>
    public abstract class LibraryTestBase : EngineTestBase
    {
        protected readonly string ShippedData;

        protected LibraryTestBase()
        {
            ShippedData = Path.Combine(Shipped, Platform.ShippedSubfolder);
            Directory.CreateDirectory(ShippedData);
            Platform.UseFolders(ShippedData, Writable);
        }

        /// <summary>A path inside the test's temp folder.</summary>
        protected string Temp(params string[] parts) => Path.Combine(new[] { TempRoot }.Concat(parts).ToArray());

        /// <summary>
        /// Creates missing parent folders, overwrites an existing file, and returns the path so a
        /// call can stand inline as an argument.
        /// </summary>
        protected static string Put(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        protected static string Put(string path, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return path;
        }

        public override void Dispose()
        {
            Platform.UseFolders(null, null);
            base.Dispose();
        }
    }
}

using System.Runtime.CompilerServices;
using Engine;
using EngineTests;

namespace Tests.Framework
{
    /// <summary>
    /// A fresh world with a 540 x 960 screen and the fixture windows (Fixtures/UI/...) plus the real UI
    /// root template copied into the temp shipped folder.
    /// </summary>
    public abstract class FrameworkAssetTest : EngineTestBase
    {
        protected FrameworkAssetTest()
        {
            Screen.Width = 540;
            Screen.Height = 960;
            Input.PointerPresent = true;
            Input.Feed(System.Numerics.Vector2.Zero, false);
        }

        static string ThisFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path);

        /// <summary>The fixture folder: beside this source file, or copied next to the test binary.</summary>
        protected static string FixturesFolder
        {
            get
            {
                string source = Path.Combine(ThisFolder(), "Fixtures");
                if (Directory.Exists(source)) return source;
                return Path.Combine(AppContext.BaseDirectory, "Framework", "Fixtures");
            }
        }

        /// <summary>Copies the fixture templates and the UI root into the shipped folder.</summary>
        protected void WriteWindowAssets()
        {
            string fixtures = FixturesFolder;
            foreach (var file in Directory.GetFiles(fixtures, "*.json", SearchOption.AllDirectories))
                WriteAsset(Path.GetRelativePath(fixtures, file), File.ReadAllText(file));
            WriteAsset("UI/Prefab/UiRoot.template.json", File.ReadAllText(Path.Combine(Repo.Assets, "UI", "Prefab", "UiRoot.template.json")));
        }

        protected bool LoggedLine(LogLevel level, string text)
        {
            lock (LogLines) return LogLines.Any(l => l.level == level && l.message == text);
        }
    }
}

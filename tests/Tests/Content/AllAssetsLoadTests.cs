using Engine;
using EngineTests;

namespace ContentTests
{
    /// <summary>
    /// Loads every asset under the repository's assets/ folder: each file with a loader loads, every
    /// template and scene resolves its templates, assets, object paths and component types (any fault
    /// is logged as an error, which fails the test), sidecars sit beside their asset, JSON parses.
    /// </summary>
    public class AllAssetsLoadTests : IDisposable
    {
        readonly List<string> errors = new List<string>();
        readonly Action<LogLevel, string> sink;
        readonly string assets;

        public AllAssetsLoadTests()
        {
            Runtime.Reset();
            DataFolders.Configure(null, null, null);
            assets = DataFolders.Shipped;
            var temp = Path.Combine(Path.GetTempPath(), "allassets-" + Guid.NewGuid().ToString("N"));
            DataFolders.Configure(Path.Combine(temp, "data"), assets, Path.Combine(temp, "tmp"));
            sink = (level, message) => { if (level != LogLevel.Info) lock (errors) errors.Add($"[{level}] {message}"); };
            Log.AddSink(sink);
        }

        public void Dispose()
        {
            Log.RemoveSink(sink);
            Runtime.Reset();
            DataFolders.Configure(null, null, null);
        }

        /// <summary>Assets as paths relative to assets/, with a human label for the theory's rows.</summary>
        public static TheoryData<string> AssetFiles()
        {
            var data = new TheoryData<string>();
            DataFolders.Configure(null, null, null);
            string root = DataFolders.Shipped;
            if (Directory.Exists(root))
                foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                {
                    string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                    if (rel.EndsWith("README.md", StringComparison.Ordinal)) continue;
                    data.Add(rel);
                }
            if (data.Count == 0) data.Add("");
            return data;
        }

        [Theory]
        [MemberData(nameof(AssetFiles))]
        public void Every_asset_loads_and_resolves(string rel)
        {
            if (rel.Length == 0) return; // no content yet
            string lower = rel.ToLowerInvariant();
            string assetPath = Resources.StripExtension(rel);
            string full = Path.Combine(assets, rel);

            if (lower.EndsWith(Resources.TemplateExtension))
            {
                var proto = Resources.Load<SceneObject>(assetPath);
                Assert.NotNull(proto);
                // A live copy wakes every component: hooks that fail on authored data fail here.
                var live = SceneObject.Instantiate(proto);
                Assert.NotNull(live);
            }
            else if (lower.EndsWith(Resources.SceneExtension))
            {
                var roots = Resources.LoadScene(assetPath);
                Assert.NotEmpty(roots);
            }
            else if (lower.EndsWith(".sprite.json"))
            {
                string png = full.Substring(0, full.Length - ".sprite.json".Length) + ".png";
                Assert.True(File.Exists(png), $"{rel} has no image beside it");
                Assert.NotNull(Resources.Load<Sprite>(assetPath));
            }
            else if (lower.EndsWith(".png"))
            {
                Assert.NotNull(Resources.Load<Texture2D>(assetPath));
                Assert.NotNull(Resources.Load<Sprite>(assetPath));
            }
            else if (lower.EndsWith(".json") && Resources.TypesFor(full).Length == 0)
            {
                // Data records: their types are the game's; here the file must at least be well-formed.
                var text = Resources.Load<TextAsset>(assetPath);
                Assert.NotNull(text);
                using var _ = System.Text.Json.JsonDocument.Parse(text.Text, new System.Text.Json.JsonDocumentOptions
                {
                    AllowTrailingCommas = true,
                    CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
                });
            }
            else
            {
                // Any other file with a registered loader (audio, animation, materials, ...) loads as each type it makes.
                foreach (var type in Resources.TypesFor(full))
                    Assert.True(Resources.Load(rel, type) != null, $"{rel} does not load as {type.Name}");
            }
            lock (errors) Assert.True(errors.Count == 0, $"{rel}:\n" + string.Join("\n", errors));
        }

        [Fact]
        public void Every_asset_path_is_unique_without_its_extension_per_kind()
        {
            var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (!Directory.Exists(assets)) return;
            foreach (var f in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(assets, f).Replace('\\', '/');
                // Typed loads tell ".anim.json" from ".controller.json"; the kind is the whole extension.
                string stripped = Resources.StripExtension(rel);
                string kind = rel.Substring(stripped.Length).ToLowerInvariant();
                string key = kind + ":" + stripped;
                Assert.False(seen.TryGetValue(key, out var other), $"'{rel}' and '{other}' answer the same path");
                seen[key] = rel;
            }
        }
    }
}

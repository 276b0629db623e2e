/*
 * Checks the bundle manifest: finding records by asset, scene, name or file name, merging
 * dependencies, listing preload records, and saving and loading as JSON. Info makes one record,
 * and Built makes a manifest whose Build iterator has run to its end, which asset lookup depends
 * on. Tests that count the steps of Build, or leave it out, create the manifest themselves.
 * Loading also sets the static ResourcesManifest.Instance, which outlives a test.
 */
using System.Collections;
using QKLibraryAssetBundle;

namespace ContentBundleTests
{
    public class ManifestTests
    {
        /// <summary>
        /// Null assets and scenes become empty lists, but null deps stay null, so a record without
        /// dependencies carries no list at all. The file name defaults to the bundle name plus
        /// ".ab", so "a" gives "a.ab".
        /// </summary>
        internal static AssetBundleInfo Info(string name, string[] assets = null, string[] scenes = null, string[] deps = null, string file = null) =>
            new AssetBundleInfo
            {
                assetBundleName = name,
                fileName = file ?? name + ".ab",
                assets = (assets ?? Array.Empty<string>()).ToList(),
                scenes = (scenes ?? Array.Empty<string>()).ToList(),
                dependencies = deps?.ToList(),
            };

        /// <summary>
        /// Build is an iterator, so none of its body runs until MoveNext is called; the loop drives
        /// it to the end before any lookup.
        /// </summary>
        static ResourcesManifest Built(bool greedy, params AssetBundleInfo[] infos)
        {
            var m = new ResourcesManifest { isGreedyMode = greedy, assetBundleInfos = infos.ToList() };
            var e = m.Build();
            while (e.MoveNext()) { }
            return m;
        }

        [Theory]
        [InlineData(true, "audio/bgm/bg", "assets/res/audio/bgm/bg")]             // the key contains the path
        [InlineData(true, "assets/res/audio/bgm/bg.mp3", "assets/res/audio/bgm/bg")] // the path contains the key
        [InlineData(true, "assets/res/audio/bgm/bg", "assets/res/audio/bgm/bg")]
        [InlineData(false, "audio/bgm/bg", null)]
        [InlineData(true, "zzz", null)]
        public void Asset_lookup(bool greedy, string asked, string matched)
        {
            var m = Built(greedy, Info("music", new[] { "assets/res/audio/bgm/bg" }));
            // The key is the stored path that was hit, not the text asked for. On a miss both
            // halves of the tuple are null.
            var (list, key) = m.GetAllAssetBundleInfo(asked);
            Assert.Equal(matched, key);
            Assert.Equal(matched != null, list != null);
            if (matched != null) Assert.Equal(asked, m.GetAllAssetBundleInfo(asked).matched); // alias: exact the second time
        }

        [Fact]
        public void Build_spreads_over_frames_and_first_scene_holder_wins_and_shared_assets_list_both()
        {
            // Both records claim asset "x" and scene "s.scene", so one manifest shows both rules:
            // an asset keeps its holders in list order, a scene keeps the first.
            var m = new ResourcesManifest
            {
                assetBundleInfos = new List<AssetBundleInfo> { Info("a", new[] { "x" }, new[] { "s.scene" }), Info("b", new[] { "x" }, new[] { "s.scene" }) },
                sceneInfos = new List<SceneInfo> { new SceneInfo { sceneLevelName = "S", scenePath = "s.scene" } },
            };
            IEnumerator e = m.Build();
            int frames = 0;
            while (e.MoveNext()) frames++;
            // Each true MoveNext is one yield; the last call, which returns false, is not counted.
            Assert.Equal(2, frames);
            Assert.Equal(new[] { "a", "b" }, m.GetAllAssetBundleInfo("x").infos.Select(i => i.assetBundleName));
            Assert.Equal("a", m.FindAssetBundleByScene("S").assetBundleName);
        }

        [Fact]
        public void Dependencies_skip_unknown_names_and_records_are_found_by_file_name()
        {
            // "ghost" has no record and must drop out without disturbing the order of the others.
            // The file name of "c" differs from the default "c.ab", so the lookup below has to use
            // the stored name.
            var m = Built(false, Info("a", deps: new[] { "b", "ghost", "c" }), Info("b"), Info("c", file: "sub/c.bin"));
            Assert.Equal(new[] { "b", "c" }, m.GetAllDependencyInfos("a").Select(i => i.assetBundleName));
            Assert.Same(m.GetAssetBundleInfo("c"), m.GetAssetBundleInfo("sub/c.bin"));
            Assert.Empty(m.GetAllDependencyInfos("nothing"));
            Assert.Equal(0u, m.GetAssetBundleCRC("nothing"));
        }

        [Fact]
        public void Scene_extra_dependencies_merge_without_repeats()
        {
            var m = Built(false, Info("scenes", scenes: new[] { "assets/s1" }, deps: new[] { "common" }));
            // The scene is added after Build has run, and the lookup by level name must still find
            // it.
            m.sceneInfos.Add(new SceneInfo { sceneLevelName = "S1", scenePath = "assets/s1", extraDependencies = new List<string> { "common", "fx" } });
            var s = m.GetSceneInfoBySceneName("S1");
            s.SetExtraDependencies(new List<string> { "fx", "ui" });
            Assert.Equal(new[] { "common", "fx", "ui" }, s.extraDependencies);
            // The record started with "common" alone. By the time it is returned for the scene,
            // its own list holds the extras too, each name once.
            Assert.Equal(new[] { "common", "fx", "ui" }, m.FindAssetBundleByScene(s).dependencies);
            Assert.Null(m.FindAssetBundleByScene("Unknown"));
        }

        [Fact]
        public void Text_form_and_json_round_trip()
        {
            var info = new AssetBundleInfo { assetBundleName = "ui", crc = 255, size = 1024, isPreload = false };
            Assert.Equal("\nui\nsize: 1024\ncrc : FF\nPreload: False", info.ToString());
            using var world = new BundleWorld();
            var m = new ResourcesManifest { version = "1", assetBundleLocateBasePath = "assets/res", assetBundleInfos = { Info("ui", new[] { "assets/res/a" }) } };
            // This value is above int.MaxValue (2147483647), so it would not survive a trip
            // through a signed 32-bit number.
            m.assetBundleInfos[0].crc = 4000000000u;
            string file = Path.Combine(world.Root, "ResourcesManifest.cfg");
            Assert.True(m.SaveJson(file));
            // 0xEF is the first byte of the UTF-8 byte order mark, so the file is saved with one.
            Assert.Equal(0xEF, File.ReadAllBytes(file)[0]);
            // Cleared first, so that the check below proves Load itself set the instance.
            ResourcesManifest.Instance = null;
            var loaded = ResourcesManifest.Load(file);
            Assert.Same(ResourcesManifest.Instance, loaded);
            Assert.Equal("assets/res", loaded.assetBundleLocateBasePath);
            Assert.Equal(4000000000u, loaded.assetBundleInfos[0].crc);
            Assert.Null(ResourcesManifest.Load(Path.Combine(world.Root, "none.cfg")));
            Assert.Equal(14, ResourcesManifest.GetResVersion().Length);
        }

        [Fact]
        public void Preload_records_in_order_and_empty_table_logs()
        {
            using var world = new BundleWorld();
            // Build is not run here. The preload query still works from the records, while the
            // asset lookup gives null infos and logs an error.
            var m = new ResourcesManifest { assetBundleInfos = { Info("a"), Info("b"), Info("c") } };
            m.assetBundleInfos[0].isPreload = m.assetBundleInfos[2].isPreload = true;
            Assert.Equal(new[] { "a", "c" }, m.GetAllPreloadAssetBundleInfos().Select(i => i.assetBundleName));
            Assert.Null(m.GetAllAssetBundleInfo("x").infos);
            Assert.True(world.Logged(Engine.LogLevel.Error, "ResourceManifest AssetTable is null, can not load:x"));
        }
    }
}

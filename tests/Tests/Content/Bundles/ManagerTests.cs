/*
 * Tests the bundle manager from start-up to loading, using real zips and a manifest written into a
 * BundleWorld. A typical test puts bundles in the shipped folder and the manifest in the device
 * folder, then calls Launch, which steps frames while the manager reads the manifest and copies
 * the shipped bundles to the device folder. Assets are then loaded through ResourcesManager, the
 * manager or AssetBundleHelper. The files must be in place before Launch, because the manifest is
 * fetched and the first copy made during start-up.
 */
using Engine;
using QKLibraryAssetBundle;
using static ContentBundleTests.ManifestTests;

namespace ContentBundleTests
{
    public class ManagerTests
    {
        /// <summary>
        /// Entries start at "res/" and have extensions, whereas assets are asked for as
        /// "assets/res/audio/notes", with the "assets/" prefix and no extension.
        /// </summary>
        static readonly byte[] UiZip = BundleZip.Build(("res/audio/notes.txt", "from bundle"), ("res/ui/icon.txt", "icon"));

        /// <summary>
        /// The base path has no closing slash here; the manager adds it, as the check for
        /// "assets/res/" below shows.
        /// </summary>
        static ResourcesManifest Manifest(params AssetBundleInfo[] infos) =>
            new ResourcesManifest { assetBundleLocateBasePath = "assets/res", assetBundleInfos = infos.ToList() };

        /// <summary>
        /// No manifest is written, so fetching it gives a 404 and start-up ends as failed. The
        /// current error code is then ManifestNull, and the earlier NotFound has to be looked up in
        /// the list of error infos.
        /// </summary>
        [Fact]
        public void Without_any_manifest_the_start_up_fails_with_not_found_then_manifest_null()
        {
            using var world = new BundleWorld();
            var m = world.Launch();
            Assert.True(m.isFailed);
            Assert.False(m.isReady);
            Assert.Equal(QKLibraryAssetBundle.ErrorCode.ManifestNull, QKLibraryAssetBundle.Logger.ErrorCode);
            Assert.Contains(QKLibraryAssetBundle.Logger.ErrorInfos, e => e.code == QKLibraryAssetBundle.ErrorCode.NotFound && e.msg.StartsWith("404: "));
        }

        [Fact]
        public void Load_falls_back_to_built_in_while_launching_then_takes_the_bundle()
        {
            using var world = new BundleWorld();
            Directory.CreateDirectory(Path.Combine(world.Shipped, "Audio"));
            File.WriteAllText(Path.Combine(world.Shipped, "Audio", "Notes.txt"), "built in");
            // The world indexed its folders in its constructor, before this file existed, so the
            // index has to be built again for the built-in text to be found.
            Resources.Reindex();
            world.WriteShipped("ui.ab", UiZip);
            world.WriteManifest(Manifest(Info("ui", new[] { "assets/res/audio/notes" })));
            // No manifest has been loaded yet, so the built-in file answers. After Launch the same
            // asset comes from the bundle, although the built-in file is still there.
            Assert.Equal("built in", ResourcesManager.Load<TextAsset>("Audio/Notes").Text);
            var m = AssetBundleManager.Instance;
            Assert.True(m.isLaunching || !m.isReady);
            world.Launch();
            Assert.True(m.isReady);
            // The path is put in lower case and prefixed, so "AUDIO/Notes" becomes
            // "assets/res/audio/notes", the name listed in the manifest.
            Assert.Equal("from bundle", ResourcesManager.Load<TextAsset>("AUDIO/Notes").Text);
            Assert.Equal("from bundle", ResourcesManager.Load<TextAsset>("assets/res/audio/notes").Text); // not prefixed twice
            Assert.Equal("assets/res/", ResourcesManager.BASE_PATH);
        }

        /// <summary>
        /// Backslashes and doubled slashes become single forward slashes, letters become lower case
        /// and a closing slash is added. A path outside "assets/" is still normalised and used, but
        /// an error is logged.
        /// </summary>
        [Theory]
        [InlineData("Assets\\Game//Res", "assets/game/res/", false)]
        [InlineData("assets/res/", "assets/res/", false)]
        [InlineData("game/res", "game/res/", true)]
        public void Base_path_is_normalised(string raw, string expected, bool logsError)
        {
            using var world = new BundleWorld();
            world.WriteManifest(new ResourcesManifest { assetBundleLocateBasePath = raw });
            world.Launch();
            Assert.Equal(expected, ResourcesManager.BASE_PATH);
            Assert.Equal(logsError, world.Logged(LogLevel.Error, "根路径设置错误"));
        }

        /// <summary>
        /// Two bundles claim the same asset, but "first" does not contain it. The "needy" bundle
        /// has its own file and one good dependency, yet the file of its other dependency is
        /// missing.
        /// </summary>
        [Fact]
        public void First_opening_candidate_decides_and_missing_dependency_stops_the_load()
        {
            using var world = new BundleWorld();
            world.WriteShipped("first.ab", BundleZip.Build(("res/other.txt", "o")));
            world.WriteShipped("second.ab", BundleZip.Build(("res/shared.txt", "s")));
            world.WriteShipped("dep2.ab", BundleZip.Build(("res/d2.txt", "d")));
            world.WriteShipped("needy.ab", BundleZip.Build(("res/needy.txt", "n")));
            world.WriteManifest(Manifest(
                Info("first", new[] { "assets/res/shared" }),
                Info("second", new[] { "assets/res/shared" }),
                Info("dep1", file: "dep1-missing.ab"),
                Info("dep2"),
                Info("needy", new[] { "assets/res/needy" }, deps: new[] { "dep1", "dep2" })));
            var m = world.Launch();
            Assert.True(m.isReady);
            // The search stops at the first bundle that opens, even though the asset is not in it,
            // so "second" is never opened and the result is null.
            Assert.Null(m.LoadAsset<TextAsset>("assets/res/shared"));
            Assert.DoesNotContain(AssetBundle.AllOpen, b => b.Name == "second");
            Assert.Null(m.LoadAsset<TextAsset>("assets/res/needy"));
            // Dependencies are opened in their listed order and the failure of dep1 ends the work,
            // so dep2 stays closed.
            Assert.DoesNotContain(AssetBundle.AllOpen, b => b.Name == "dep2");
            Assert.True(world.Logged(LogLevel.Error, "needy's Dependency AssetBundle can't find. Name is "));
            Assert.False(m.CheckIsSceneReady("NoSuchScene", null));
        }

        /// <summary>
        /// The stale file proves that the folder is emptied before the first copy into it. That
        /// a.ab is still there after b.ab proves that the second copy does not empty it again.
        /// </summary>
        [Fact]
        public void Initial_copy_empties_each_folder_once_and_skips_bad_names()
        {
            using var world = new BundleWorld();
            world.WriteShipped("sub/a.ab", BundleZip.Build(("res/a.txt", "a")));
            world.WriteShipped("sub/b.ab", BundleZip.Build(("res/b.txt", "b")));
            world.WriteDevice("sub/stale.ab", new byte[] { 1 });
            // The device bundle folder is three levels below Root, so "../../../evil.ab" would
            // land directly in Root, where the check below looks. The empty name is skipped with a
            // log line, and neither entry keeps the copy from reaching its end.
            world.WriteManifest(Manifest(Info("a", file: "sub/a.ab"), Info("b", file: "sub/b.ab"), Info("empty", file: ""), Info("evil", file: "../../../evil.ab")));
            var m = world.Launch();
            Assert.True(File.Exists(Path.Combine(world.DeviceBundleDir, "sub", "a.ab")));
            Assert.True(File.Exists(Path.Combine(world.DeviceBundleDir, "sub", "b.ab")));
            Assert.False(File.Exists(Path.Combine(world.DeviceBundleDir, "sub", "stale.ab")));
            Assert.True(world.Logged(LogLevel.Info, "    => CopyAllInitialFiles : empty"));
            Assert.False(File.Exists(Path.Combine(world.Root, "evil.ab")));
            Assert.True(world.Logged(LogLevel.Info, " => CopyAllInitialFiles End"));
        }

        [Fact]
        public void Initial_copy_waits_a_frame_while_the_frame_budget_is_used()
        {
            using var world = new BundleWorld();
            world.WriteShipped("a.ab", UiZip);
            world.WriteManifest(Manifest(Info("a", file: "a.ab")));
            double now = 0;
            // The clock is static and outlives the world, so the finally block has to put it back
            // even when an assertion fails.
            var old = Time.RealClock;
            // Every read of the clock is 20 ms later: each frame is already over budget, so the copy never starts.
            Time.RealClock = () => now += 0.02;
            try
            {
                var m = AssetBundleManager.Instance;
                for (int i = 0; i < 30; i++) { world.Step(); Thread.Sleep(2); }
                Assert.True(m.isLaunching);
                Assert.False(File.Exists(Path.Combine(world.DeviceBundleDir, "a.ab")));
                // A clock that stands still shows no time used in a frame, so the budget is free
                // again and the copy can go ahead.
                Time.RealClock = () => 1000;
                Assert.True(world.StepUntil(() => m.isReady));
            }
            finally { Time.RealClock = old; }
        }

        /// <summary>
        /// Launch has already copied the bundle. After the deletion, opening it for a load finds no
        /// device file and takes the shipped one again, so the load succeeds and the file is back.
        /// </summary>
        [Fact]
        public void A_deleted_device_file_is_copied_again_when_opened()
        {
            using var world = new BundleWorld();
            world.WriteShipped("ui.ab", UiZip);
            world.WriteManifest(Manifest(Info("ui", new[] { "assets/res/audio/notes" })));
            var m = world.Launch();
            File.Delete(Path.Combine(world.DeviceBundleDir, "ui.ab"));
            Assert.Equal("from bundle", m.LoadAsset<TextAsset>("assets/res/audio/notes").Text);
            Assert.True(File.Exists(Path.Combine(world.DeviceBundleDir, "ui.ab")));
        }

        [Fact]
        public void Cached_lookup_by_content_and_scene_table()
        {
            using var world = new BundleWorld();
            world.WriteShipped("ui.ab", UiZip);
            world.WriteShipped("scenes.ab", BundleZip.Build(("res/S1.scene.json", BundleZip.SceneJson)));
            world.WriteManifest(Manifest(Info("ui"), Info("scenes", scenes: new[] { "assets/res/S1.scene.json" })));
            var m = world.Launch();
            var ui = AssetBundleHelper.LoadAssetBundle(m.ResourcesManifest.GetAssetBundleInfo("ui"), "");
            Assert.NotNull(ui);
            // A bundle without scenes does not enter the scene table; "scenes" does when it is
            // loaded, and leaves it when it is disposed.
            Assert.Empty(AssetBundleHelper.sceneAssetBundleDic);
            var other = new AssetBundleInfo { assetBundleName = "someother" };
            // Nothing is loaded under the name "someother", so the match comes from the asset
            // path, which the open "ui" bundle contains. With an empty path there is nothing to
            // match and the result is null.
            Assert.Same(ui, AssetBundleHelper.GetCachedAssetBundle(other, "assets/res/ui/icon"));
            Assert.Null(AssetBundleHelper.GetCachedAssetBundle(other, ""));
            var scenes = AssetBundleHelper.LoadAssetBundle(m.ResourcesManifest.GetAssetBundleInfo("scenes"), "");
            Assert.Same(scenes, AssetBundleHelper.sceneAssetBundleDic["scenes"]);
            AssetBundleHelper.DisposeAssetBundle(m.ResourcesManifest.GetAssetBundleInfo("scenes"), true);
            Assert.Empty(AssetBundleHelper.sceneAssetBundleDic);
        }

        /// <summary>
        /// The first call deletes the device resources and stores 1 under the key in Prefs. The
        /// second call finds that mark and leaves the newly written file alone.
        /// </summary>
        [Fact]
        public void Cache_is_cleared_once_per_version()
        {
            using var world = new BundleWorld(clearCache: true);
            world.WriteDevice("old.ab", new byte[] { 1 });
            Utils.ClearObsoleteCache();
            Assert.True(world.Logged(LogLevel.Info, "Delete cached assetbundle: True"));
            Assert.False(Directory.Exists(Utils.LOCAL_RES_PATH));
            Assert.Equal(1, Prefs.GetInt(Utils.IsCacheClearedKey));
            Assert.StartsWith("IsCleared_", Utils.IsCacheClearedKey);
            world.WriteDevice("new.ab", new byte[] { 1 });
            Utils.ClearObsoleteCache();
            Assert.True(File.Exists(Path.Combine(world.DeviceBundleDir, "new.ab")));
        }

        [Fact]
        public void Promise_loads_reject_with_their_reasons()
        {
            using var world = new BundleWorld();
            world.WriteShipped("ui.ab", UiZip);
            // The "ghost" asset is listed in the manifest but is not in the zip, while "none" is
            // not listed at all, so the two reach different reject reasons.
            world.WriteManifest(Manifest(Info("ui", new[] { "assets/res/audio/notes", "assets/res/audio/ghost" })));
            // Gives "resolved" for a promise that is not rejected, pending ones included, so a
            // missing rejection shows up as a text mismatch.
            string Reason<T>(Promise<T> p) => p.CurState == Promise<T>.PromiseState.Rejected ? p.Error.Message : "resolved";
            Assert.Equal("asset path is NullOrEmpty", Reason(ResourcesManager.LoadPromise<TextAsset>("")));
            var m = AssetBundleManager.Instance;
            // Asked before Launch, so the promise is rejected at once and does not wait for
            // start-up to end.
            Assert.Equal("TextAsset is NOT ready", Reason(m.LoadAssetPromise<TextAsset>("x")));
            world.Launch();
            Assert.Equal("from bundle", ResourcesManager.LoadPromise<TextAsset>("audio/notes").Value.Text);
            Assert.Equal("Failed load asset from assetbundle:assets/res/audio/ghost", Reason(m.LoadAssetPromise<TextAsset>("assets/res/audio/ghost")));
            Assert.Equal("can NOT find asset's assetbundles:assets/res/none", Reason(m.LoadAssetPromise<TextAsset>("assets/res/none")));
        }
    }
}

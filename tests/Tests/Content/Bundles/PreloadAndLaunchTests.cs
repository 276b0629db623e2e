/*
 * Checks fetching bundles ahead of use, and the launcher that does so before it opens the first
 * scene. Start writes the manifest and launches the manager; a bundle shipped before that opens
 * directly, one shipped afterwards has to be fetched. Routines are stepped by hand where the exact
 * frame matters, and otherwise run on the manager while the world is stepped until they end. The
 * shared list AssetBundle.AllOpen then shows which bundles were left open.
 */
using Engine;
using QKLibraryAssetBundle;
using static ContentBundleTests.ManifestTests;

namespace ContentBundleTests
{
    public class PreloadAndLaunchTests
    {
        static AssetBundleManager Start(BundleWorld world, params AssetBundleInfo[] infos)
        {
            // The manifest has to be in place before Launch. Its Level1 entry belongs to no bundle
            // unless a test passes a record that lists the same scene path.
            world.WriteManifest(new ResourcesManifest
            {
                assetBundleLocateBasePath = "assets/res",
                assetBundleInfos = infos.ToList(),
                sceneInfos = { new SceneInfo { sceneLevelName = "Level1", scenePath = "assets/res/Level1.scene.json" } },
            });
            var m = world.Launch();
            Assert.True(m.isReady);
            return m;
        }

        /// <summary>
        /// Takes the record from the manager's own manifest, so a change such as setting its size
        /// reaches the record the manager holds.
        /// </summary>
        static AssetBundleInfo Rec(AssetBundleManager m, string name) => m.ResourcesManifest.GetAssetBundleInfo(name);

        [Fact]
        public void An_open_bundle_succeeds_at_once_without_download_or_progress()
        {
            using var world = new BundleWorld();
            world.WriteShipped("a.ab", BundleZip.Build(("res/a.txt", "a")));
            var m = Start(world, Info("a"));
            var opened = AssetBundleHelper.LoadAssetBundle(Rec(m, "a"), "");
            AssetBundle got = null;
            int progress = 0;
            var e = AssetBundleDownloadHelper.PreloadAssetBundleRoutine(Rec(m, "a"), "unused", b => got = b, _ => progress++, null);
            // A first MoveNext that returns false means the routine ended without yielding a
            // frame, with the callback already called.
            Assert.False(e.MoveNext());
            // The callback must receive the bundle that is already open, not a second opening of
            // the same file.
            Assert.Same(opened, got);
            Assert.Equal(0, progress);
        }

        [Fact]
        public void A_failing_record_rejects_once_and_stops_the_list()
        {
            using var world = new BundleWorld();
            var m = Start(world, Info("a"), Info("b"), Info("c"));
            // Shipped after the launch, so each one is fetched from the shipped folder; b is missing.
            world.WriteShipped("a.ab", BundleZip.Build(("res/a.txt", "a")));
            world.WriteShipped("c.ab", BundleZip.Build(("res/c.txt", "c")));
            int rejects = 0;
            bool finished = false;
            var list = new List<AssetBundleInfo> { Rec(m, "a"), Rec(m, "b"), Rec(m, "c") };
            // With false as the last argument fetched bundles stay open, so the open list shows
            // how far the run got.
            var r = m.StartRoutine(AssetBundleDownloadHelper.PreloadGivenAssetBundlesRoutine(list, null, _ => finished = true, _ => rejects++, false));
            Assert.True(world.StepUntil(() => !r.IsRunning));
            // Rejecting and finishing exclude each other. Bundle a was fetched before the failure
            // and stays open; c is shipped too, but the list stops at b and never reaches it.
            Assert.Equal(1, rejects);
            Assert.False(finished);
            Assert.Contains(AssetBundle.AllOpen, b => b.Name == "a");
            Assert.DoesNotContain(AssetBundle.AllOpen, b => b.Name == "c");
        }

        [Fact]
        public void Preload_mode_without_hook_closes_each_fetched_bundle()
        {
            using var world = new BundleWorld();
            var m = Start(world, Info("a"), Info("b"));
            world.WriteShipped("a.ab", BundleZip.Build(("res/a.txt", "a")));
            world.WriteShipped("b.ab", BundleZip.Build(("res/b.txt", "b")));
            // Info leaves the size unset, so the real file lengths are filled in before the run,
            // whose last progress report must be 1.
            foreach (var n in new[] { "a", "b" }) Rec(m, n).size = new FileInfo(Path.Combine(world.ShippedBundleDir, n + ".ab")).Length;
            AssetBundle[] got = null;
            var progress = new List<float>();
            var r = m.StartRoutine(AssetBundleDownloadHelper.PreloadGivenAssetBundlesRoutine(new List<AssetBundleInfo> { Rec(m, "a"), Rec(m, "b") }, progress.Add, b => got = b, null, true));
            Assert.True(world.StepUntil(() => !r.IsRunning));
            // Assert.Empty fails on null, so this also proves that the finish callback ran. It
            // gets an empty array because the fetched bundles have been closed again.
            Assert.Empty(got);
            Assert.Empty(AssetBundle.AllOpen);
            Assert.Equal(1f, progress.Last(), 3);
        }

        [Fact]
        public void A_dependency_that_cannot_be_fetched_rejects_before_the_bundle()
        {
            using var world = new BundleWorld();
            // Both have records, but the file of dep is never shipped, so the dependency is the
            // part that fails.
            var m = Start(world, Info("dep"), Info("main", deps: new[] { "dep" }));
            world.WriteShipped("main.ab", BundleZip.Build(("res/m.txt", "m")));
            Exception error = null;
            var r = m.StartRoutine(AssetBundleDownloadHelper.PreloadAssetBundleWithDependenciesRoutine(Rec(m, "main"), null, e => error = e));
            Assert.True(world.StepUntil(() => !r.IsRunning));
            Assert.StartsWith("Not found:404", error.Message);
            // The file of main is available, so its absence here shows that dependencies are
            // fetched first and that their failure ends the routine.
            Assert.DoesNotContain(AssetBundle.AllOpen, b => b.Name == "main");
        }

        [Fact]
        public void A_scene_without_bundle_finishes_after_one_frame()
        {
            using var world = new BundleWorld();
            var m = Start(world);
            bool done = false;
            var e = AssetBundleDownloadHelper.PreloadSceneAssetBundles("Unknown", null, () => done = true, null);
            // The first step yields with the callback still pending, and the second step calls it
            // and ends. A caller is therefore not called back within the first step.
            Assert.True(e.MoveNext());
            Assert.False(done);
            Assert.False(e.MoveNext());
            Assert.True(done);
        }

        [Fact]
        public void Empty_scene_name_does_not_wait_and_a_finished_operation_calls_handlers_at_once()
        {
            using var world = new BundleWorld();
            Start(world);
            Assert.False(new WaitUntilSceneIsReady("", null, null).KeepWaiting);
            var op = new AsyncSceneLoadOperation("", SceneLoadMode.Single, null);
            Assert.True(op.isDone);
            int calls = 0;
            // The operation is done as soon as it is created, so a handler added now would miss
            // the event unless adding it calls it at once.
            op.completed += _ => calls++;
            Assert.Equal(1, calls);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Launcher_preloads_flagged_bundles_and_loads_the_first_scene_from_its_bundle(bool flagged)
        {
            using var world = new BundleWorld();
            world.WriteShipped("scenes.ab", BundleZip.Build(("res/Level1.scene.json", BundleZip.SceneJson)));
            world.WriteShipped("p.ab", BundleZip.Build(("res/p.txt", "p")));
            var p = Info("p");
            p.isPreload = flagged;
            // The scene path equals the one in the Level1 entry written by Start; that match leads
            // from the level name to this bundle.
            var m = Start(world, Info("scenes", scenes: new[] { "assets/res/Level1.scene.json" }), p);
            var host = new SceneObject("Launcher");
            var launch = host.AddComponent<GameLaunch>();
            // The scene name and the progress handler are set before the world is stepped, so they
            // are in place when the launcher's work advances.
            launch.firstSceneName = "Level1";
            var reports = new List<float>();
            launch.OnUpdateProgress = reports.Add;
            Assert.True(world.StepUntil(() => SceneObject.FindByName("FromBundle") != null, 300));
            // Bundles that open from the device finish before the first waited frame: nothing to report.
            Assert.Empty(reports);
            // The scenes record does not depend on p, so p can be open here only through the
            // preload flag.
            Assert.Equal(flagged, AssetBundle.AllOpen.Any(b => b.Name == "p"));
        }
    }
}

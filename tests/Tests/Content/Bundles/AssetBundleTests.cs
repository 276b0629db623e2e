/*
 * Tests asset bundles, which are zip archives opened from bytes or a file, and the web requests
 * that can fetch them. The bundle tests follow one from opening through path lookup, asset and
 * scene loading to unloading, and also feed in bad bytes, wrong checksums and climbing entry
 * names. The request tests cover local file addresses, malformed ones and a loopback HTTP server.
 * Each test creates a BundleWorld before it touches the engine and disposes it at the end;
 * asynchronous work is finished by stepping that world or by waiting on the request.
 */
using System.IO.Compression;
using Engine;

namespace ContentBundleTests
{
    public class AssetBundleTests
    {
        /// <summary>
        /// Shared by the bundle tests, which only read it. The entry names carry no "assets/"
        /// prefix, yet lookups accept one and ScenePaths reports one.
        /// </summary>
        static readonly byte[] Zip = BundleZip.Build(
            ("Audio/Notes.txt", "la la"),
            ("Data/Table.json", "{ \"a\": 1 }"),
            ("Scenes/Level1.scene.json", BundleZip.SceneJson));

        /// <summary>
        /// Letter case, the extension and a leading "assets/" make no difference to a lookup, while
        /// a path with ".." or an empty one finds nothing. Contains and LoadAsset must agree on
        /// every row.
        /// </summary>
        [Theory]
        [InlineData("Audio/Notes", true)]
        [InlineData("audio/notes.txt", true)]
        [InlineData("assets/audio/notes", true)]
        [InlineData("ASSETS/Audio/Notes.TXT", true)]
        [InlineData("Audio/Other", false)]
        [InlineData("../Audio/Notes", false)]
        [InlineData("", false)]
        public void Contains_and_load_by_path(string asset, bool present)
        {
            using var world = new BundleWorld();
            var b = AssetBundle.OpenBytes(Zip);
            Assert.NotNull(b);
            Assert.Equal(present, b.Contains(asset));
            var t = b.LoadAsset<TextAsset>(asset);
            Assert.Equal(present, t != null);
            if (present) Assert.Equal("la la", t.Text);
        }

        [Fact]
        public void Open_from_file_lists_the_bundle_and_its_scenes_and_loads_each_asset_once()
        {
            using var world = new BundleWorld();
            string file = Path.Combine(world.Root, "ui.bundle");
            File.WriteAllBytes(file, Zip);
            var b = AssetBundle.OpenFile(file);
            Assert.NotNull(b);
            Assert.Equal("ui.bundle", b.Name);
            Assert.Contains(b, AssetBundle.AllOpen);
            Assert.Equal(new[] { "assets/Scenes/Level1.scene.json" }, b.ScenePaths);
            // Two spellings of one path must give the same object, so a loaded asset is remembered
            // by its entry and not by the text asked for.
            Assert.Same(b.LoadAsset<TextAsset>("Audio/Notes"), b.LoadAsset<TextAsset>("audio/notes"));
            var scene = b.LoadAsset<SceneAsset>("Scenes/Level1");
            Assert.NotNull(scene);
            Assert.Equal("FromBundle", Assert.Single(scene.Roots).Name);
        }

        /// <summary>
        /// Either way the bundle closes and hands out nothing more; the flag decides only whether
        /// assets already loaded survive.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Unload_closes_and_optionally_destroys_loaded_assets(bool all)
        {
            using var world = new BundleWorld();
            var b = AssetBundle.OpenBytes(Zip);
            var t = b.LoadAsset<TextAsset>("Audio/Notes");
            b.Unload(all);
            Assert.DoesNotContain(b, AssetBundle.AllOpen);
            Assert.False(b.IsOpen);
            // The bundle itself converts to false once unloaded, as a destroyed engine object
            // does.
            Assert.False(b);
            Assert.Null(b.LoadAsset<TextAsset>("Audio/Notes"));
            // With all false the text loaded earlier is still alive, with all true it is
            // destroyed.
            Assert.Equal(!all, (bool)t);
        }

        [Theory]
        [InlineData(0u, true)]          // no expected checksum: not tested
        [InlineData(1u, false)]         // wrong checksum: refused
        public void Open_from_bytes_tests_the_checksum(uint crc, bool opens)
        {
            using var world = new BundleWorld();
            Assert.Equal(opens, AssetBundle.OpenBytes(Zip, crc) != null);
        }

        [Fact]
        public void Open_from_bytes_with_the_right_checksum_opens()
        {
            using var world = new BundleWorld();
            // The checksum covers the whole archive as stored, not the unpacked entries.
            uint crc = new QKLibraryAssetBundle.CRC32().Compute(new MemoryStream(Zip));
            Assert.NotNull(AssetBundle.OpenBytes(Zip, crc));
        }

        /// <summary>
        /// Both ways of opening answer null on bad input instead of throwing.
        /// </summary>
        [Fact]
        public void Bytes_that_are_not_a_zip_open_nothing()
        {
            using var world = new BundleWorld();
            Assert.Null(AssetBundle.OpenBytes(new byte[] { 1, 2, 3 }));
            Assert.Null(AssetBundle.OpenFile(Path.Combine(world.Root, "missing.bundle")));
        }

        /// <summary>
        /// A climbing entry is skipped without spoiling the bundle: its neighbour "ok.txt" still
        /// loads.
        /// </summary>
        [Fact]
        public void Entries_that_climb_out_are_ignored_and_never_unpacked_outside()
        {
            using var world = new BundleWorld();
            var zip = BundleZip.Build(("../../evil.txt", "x"), ("ok.txt", "fine"));
            var b = AssetBundle.OpenBytes(zip);
            Assert.False(b.Contains("evil"));
            Assert.Equal("fine", b.LoadAsset<TextAsset>("ok").Text);
            Assert.False(File.Exists(Path.Combine(world.Root, "evil.txt")));
        }

        [Fact]
        public void A_bundle_scene_loads_by_name_single_and_additive()
        {
            using var world = new BundleWorld();
            // The result isn't kept; an open bundle is enough for the scene manager to find
            // "Level1" by its bare name.
            AssetBundle.OpenBytes(Zip);
            var op = SceneManager.LoadAsync("Level1", SceneLoadMode.Single);
            // The load finishes during a step of the world, so IsDone is read only afterwards.
            world.Step();
            Assert.True(op.IsDone);
            Assert.NotNull(SceneObject.FindByName("FromBundle"));
            var keep = new SceneObject("Other");
            var add = SceneManager.LoadAsync("Level1", SceneLoadMode.Additive);
            world.Step();
            Assert.True(add.IsDone);
            Assert.True(keep);
            // One root comes from the single load and one from the additive load; had the second
            // replaced the first, the count would be 1 and "Other" would be gone.
            Assert.Equal(2, SceneManager.ActiveScene.Roots.Count(r => r.Name == "FromBundle"));
        }
    }

    public class WebRequestTests
    {
        /// <summary>
        /// A local file is answered like a web page, with code 200 and its byte count, and the
        /// bundle takes its name from the end of the address.
        /// </summary>
        [Fact]
        public void Local_file_address_answers_bytes_text_and_bundle()
        {
            using var world = new BundleWorld();
            string file = Path.Combine(world.Root, "x.bundle");
            File.WriteAllBytes(file, BundleZip.Build(("a.txt", "A")));
            var text = WebRequest.Get(WebRequest.FileAddress(file));
            var bundle = WebRequest.GetAssetBundle(WebRequest.FileAddress(file));
            var op1 = text.Send();
            var op2 = bundle.Send();
            Assert.True(world.StepUntil(() => op1.IsDone && op2.IsDone));
            Assert.False(text.IsHttpError || text.IsNetworkError);
            Assert.Equal(200, text.ResponseCode);
            Assert.Equal(new FileInfo(file).Length, text.DownloadedBytes);
            Assert.Equal("A", bundle.GetBundle().LoadAsset<TextAsset>("a").Text);
            Assert.Equal("x.bundle", bundle.GetBundle().Name);
        }

        /// <summary>
        /// A missing local file counts as an HTTP error with code 404, whereas an unsupported
        /// scheme or unreadable address is a network error with code 0.
        /// </summary>
        [Theory]
        [InlineData("missing", true, false, 404)]
        [InlineData("ftp://127.0.0.1/x", false, true, 0)]
        [InlineData("not an address", false, true, 0)]
        public void Failures_set_the_flags(string address, bool http, bool network, int code)
        {
            using var world = new BundleWorld();
            // "missing" is a marker, because the real path depends on the world's folder and can't
            // be written in an attribute.
            string url = address == "missing" ? WebRequest.FileAddress(Path.Combine(world.Root, "none.cfg")) : address;
            var r = WebRequest.Get(url);
            r.Send();
            Assert.True(r.Wait(TimeSpan.FromSeconds(5)));
            Assert.Equal(http, r.IsHttpError);
            Assert.Equal(network, r.IsNetworkError);
            Assert.Equal(code, r.ResponseCode);
            Assert.False(string.IsNullOrEmpty(r.Error));
            Assert.Null(r.Bytes);
        }

        /// <summary>
        /// "gone.txt" is never added to the server, which gives the 404; status takes effect only
        /// in the 500 row.
        /// </summary>
        [Theory]
        [InlineData("a.txt", 0, 200, false)]
        [InlineData("gone.txt", 404, 404, true)]
        [InlineData("err.txt", 500, 500, true)]
        public void Http_answers(string path, int status, int code, bool httpError)
        {
            using var world = new BundleWorld();
            using var server = new LoopbackServer();
            // The text starts with a byte order mark, which Text must drop to equal "hello".
            server.Add("a.txt", System.Text.Encoding.UTF8.GetBytes("\uFEFFhello"));
            server.Add("err.txt", new byte[1]).Status = status == 500 ? 500 : 0;
            var r = WebRequest.Get(server.BaseUrl + path);
            r.Send();
            Assert.True(r.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal(code, r.ResponseCode);
            Assert.Equal(httpError, r.IsHttpError);
            if (!httpError) Assert.Equal("hello", r.Text);
        }
    }
}

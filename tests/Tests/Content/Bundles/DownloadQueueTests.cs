/*
 * Tests the static download queue of BaseDownloader, first with a fake downloader that never
 * touches the network and then with the thread downloader against LoopbackServer. Requests wait in
 * Prepared, move to Progressing when UpdateAll starts them, and are reported and removed by a
 * later UpdateAll; Cache maps a url to its request. Since no bundle manager runs, nothing advances
 * until a test calls UpdateAll, and the order of those calls is part of what is checked.
 */
using Engine;
using QKLibraryAssetBundle;
using QKLibraryAssetBundle.Request;

namespace ContentBundleTests
{
    public class DownloadQueueTests
    {
        /// <summary>
        /// Counts its starts and stays in progress until the test calls Finish, so the test decides
        /// in which pump a slot becomes free.
        /// </summary>
        sealed class FakeDownloader : BaseDownloader
        {
            public int Starts;
            public override void Start() { Starts++; status = RequestStatus.Progressing; }
            /// <summary>
            /// The error text is set before the status, so it is in place once the request counts
            /// as finished.
            /// </summary>
            public void Finish(bool ok) { if (!ok) error = "broken"; status = ok ? RequestStatus.Success : RequestStatus.Failed; }
        }

        /// <summary>
        /// Fills Prepared and Cache by hand, going round DownloadAsync so that a fake can be
        /// queued. Urls should differ within a test, as the cache holds one request per url.
        /// </summary>
        static FakeDownloader Queue(string url)
        {
            var d = new FakeDownloader { info = new RequestInfo { url = url, assetBundleInfo = new AssetBundleInfo() } };
            Prepared().Add(d);
            BaseDownloader.Cache[url] = d;
            return d;
        }

        static List<BaseDownloader> Prepared() => BaseDownloader.Prepared;

        /// <summary>
        /// Six requests meet four slots: the first pump starts u0 to u3. A failed request frees its
        /// slot just as a successful one does, and both are reported through completed.
        /// </summary>
        [Fact]
        public void Four_run_at_once_and_freed_slots_fill_in_arrival_order()
        {
            using var world = new BundleWorld();
            var all = Enumerable.Range(0, 6).Select(i => Queue("u" + i)).ToArray();
            var done = new List<string>();
            foreach (var d in all) d.completed += r => done.Add(r.url);
            BaseDownloader.UpdateAll();
            Assert.Equal(new[] { 1, 1, 1, 1, 0, 0 }, all.Select(d => d.Starts));
            all[1].Finish(true);
            all[2].Finish(false);
            BaseDownloader.UpdateAll();
            Assert.Equal(new[] { "u1", "u2" }, done);
            // The pump that retires u1 and u2 does not refill their slots; u4 and u5 start in the
            // next one.
            Assert.Equal(0, all[4].Starts);
            BaseDownloader.UpdateAll();
            Assert.Equal(new[] { 1, 1, 1, 1, 1, 1 }, all.Select(d => d.Starts));
            Assert.True(world.Logged(LogLevel.Error, "Unable to download u2 with error broken"));
            Assert.True(world.Logged(LogLevel.Info, "Success to download u1"));
        }

        /// <summary>
        /// The second call finds the url in the cache, logs a warning and adds its callback to the
        /// existing request instead of making a new one.
        /// </summary>
        [Fact]
        public void Same_url_twice_shares_one_request_and_calls_both_callbacks_once()
        {
            using var world = new BundleWorld(resLoadFrom: 1);
            int calls = 0;
            var a = BaseDownloader.DownloadAsync("http://127.0.0.1:1/x", "s", _ => calls++, new AssetBundleInfo());
            var b = BaseDownloader.DownloadAsync("http://127.0.0.1:1/x", "s", _ => calls++, new AssetBundleInfo());
            Assert.Same(a, b);
            Assert.IsType<HttpWebRequestDownloader>(a);
            Assert.True(world.Logged(LogLevel.Warning, "HttpWebRequestDownloader url http://127.0.0.1:1/x already exist."));
            a.Cancel();
            // Moved by hand from the waiting list to the running one, so the pump retires the
            // cancelled request there rather than starting it. One retirement must bring the count
            // to 2, one for each caller.
            BaseDownloader.Progressing.Add(a);
            Prepared().Remove(a);
            BaseDownloader.UpdateAll();
            Assert.Equal(2, calls);
            Assert.Equal("User Cancel.", a.error);
        }

        [Fact]
        public void Clear_drops_without_callbacks_and_an_idle_pump_empties_the_cache()
        {
            using var world = new BundleWorld();
            int calls = 0;
            var d = Queue("a");
            d.completed += _ => calls++;
            BaseDownloader.UpdateAll();
            // The request is running at this point. Clearing marks it as failed, and the pump that
            // follows must not report it.
            BaseDownloader.ClearAllDownloads();
            BaseDownloader.UpdateAll();
            Assert.Equal(0, calls);
            Assert.Equal(RequestStatus.Failed, d.status);
            Queue("b").Finish(true);
            // Leaves "b" in the cache alone, with nothing waiting or running, which is the idle
            // state in which a pump empties the cache.
            BaseDownloader.Prepared.Clear();
            BaseDownloader.UpdateAll();
            Assert.Empty(BaseDownloader.Cache);
        }

        // ---- the thread downloader against a loopback server ----

        static BaseDownloader Fetch(BundleWorld world, LoopbackServer server, string name, string save, long size)
        {
            // The size goes into the bundle record, against which the downloader checks the
            // received length; 0 stands for an unknown size.
            var d = BaseDownloader.DownloadAsync(server.BaseUrl + name, save, null, new AssetBundleInfo { assetBundleName = name, size = size });
            // No bundle manager here: the test pumps the queue itself.
            Assert.True(world.StepUntil(() => { BaseDownloader.UpdateAll(); return d.isDone && !BaseDownloader.Progressing.Contains(d); }, 1000));
            return d;
        }

        /// <summary>
        /// With 1000 bytes on file the resume asks from 999, not 1000, so one byte overlaps. In the
        /// "ignored" case the server sends the whole body with status 200, which must replace the
        /// partial data and not be appended to it.
        /// </summary>
        public static IEnumerable<object[]> HttpCases => new[]
        {
            // name, on file before, size in the record, server ignores ranges, no length, expected range header
            new object[] { "fresh", 0, 3000L, false, false, null },
            new object[] { "resume", 1000, 3000L, false, false, "bytes=999-" },
            new object[] { "ignored", 1000, 3000L, true, false, "bytes=999-" },
            new object[] { "unknownsize", 1000, 0L, false, false, "bytes=999-" },
        };

        /// <summary>
        /// The record must end with size 3000 even where it began with 0, and a single HTTP/1.0
        /// request must do the work.
        /// </summary>
        [Theory]
        [MemberData(nameof(HttpCases))]
        public void Thread_downloader_fetches_and_resumes(string name, int onFile, long size, bool ignoreRange, bool noLength, string range)
        {
            using var world = new BundleWorld(resLoadFrom: 1);
            using var server = new LoopbackServer();
            var body = Bytes.Pattern(3000);
            var f = server.Add(name, body);
            f.IgnoreRange = ignoreRange;
            f.NoLength = noLength;
            string save = Path.Combine(world.Root, "dl", name + ".ab");
            if (onFile > 0)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(save)!);
                var partial = body.Take(onFile).ToArray();
                // Index 999 holds 249 and becomes 6, so the comparison with the full body fails if
                // the old byte is kept.
                partial[onFile - 1] ^= 0xFF; // the last byte on file is written again
                // The partial data lies at the save path itself here, without the partial suffix,
                // and is still resumed.
                File.WriteAllBytes(save, partial);
            }
            var d = Fetch(world, server, name, save, size);
            Assert.True(d.status == RequestStatus.Success, d.error);
            Assert.Equal(body, File.ReadAllBytes(save));
            Assert.Equal(3000, d.info.assetBundleInfo.size);
            var req = Assert.Single(server.Requests);
            Assert.Equal(range, req.range);
            Assert.Equal(new Version(1, 0), req.version);
        }

        [Fact]
        public void A_complete_file_succeeds_without_a_request_and_a_cut_body_fails()
        {
            using var world = new BundleWorld(resLoadFrom: 1);
            using var server = new LoopbackServer();
            string done = Path.Combine(world.Root, "done.ab");
            File.WriteAllBytes(done, Bytes.Pattern(100));
            // The file on disk already has the recorded 100 bytes, so the download ends without
            // contacting the server, which has no entry for this name.
            Assert.Equal(RequestStatus.Success, Fetch(world, server, "done", done, 100).status);
            Assert.Equal(0, server.RequestCount);

            // The server announces 3000 bytes and drops the connection after 500.
            server.Add("cut", Bytes.Pattern(3000)).CutAfter = 500;
            var d = Fetch(world, server, "cut", Path.Combine(world.Root, "cut.ab"), 3000);
            Assert.Equal(RequestStatus.Failed, d.status);
            Assert.False(string.IsNullOrEmpty(d.error));

            // As HTTP this answer is complete; it fails because its 10 bytes do not match the 3000
            // in the record.
            server.Add("short", Bytes.Pattern(10));
            var s = Fetch(world, server, "short", Path.Combine(world.Root, "short.ab"), 3000);
            Assert.Equal(RequestStatus.Failed, s.status);
            Assert.Equal("HttpWebRequestDownloader length 10 mismatch to 3000", s.error);

            // No entry was added for this name, so the server answers 404.
            var missing = Fetch(world, server, "none", Path.Combine(world.Root, "none.ab"), 5);
            Assert.Equal(RequestStatus.Failed, missing.status);
        }
    }
}

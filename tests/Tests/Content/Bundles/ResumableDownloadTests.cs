/*
 * Checks WebRequestDownload against a local HTTP server: complete, resumed, failed, timed out and
 * cancelled downloads. Go starts a download, waits until isDone and collects the updates and
 * errors in a Run. Data goes to a partial file, the name plus ".download", which is gone once the
 * target is complete. A cut or cancelled download leaves the partial file with a 32-character
 * numeric stamp at its end, and the next run asks the server whether the file has changed before
 * it continues. Error statuses and a time-out delete the partial file instead.
 */
using System.Text;
using AssetBundleBrowser;
using static AssetBundleBrowser.WebRequestDownload;

namespace ContentBundleTests
{
    public class ResumableDownloadTests
    {
        sealed class Run
        {
            public readonly List<(long bytes, float progress)> Updates = new List<(long, float)>();
            public int Errors;
        }

        static Run Go(WebRequestDownload d, string root, string name, Action<WebRequestDownload> onUpdate = null)
        {
            var run = new Run();
            // The callbacks may come from a thread other than the one polling below, hence the
            // lock. The hook runs outside it, so a hook that calls back into the download does not
            // hold the lock.
            d.Start(root, name, (dl, bytes, speed, p) => { lock (run) run.Updates.Add((bytes, p)); onUpdate?.Invoke(dl); },
                _ => { lock (run) run.Errors++; }, 0);
            // The deadline makes a download that hangs fail its test instead of blocking the whole
            // run.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!d.isDone && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.True(d.isDone, "the download did not end");
            return run;
        }

        static string Partial(string root, string name) => Path.Combine(root, name + ".download");

        [Fact]
        public void Fresh_download_writes_the_target_and_ends_with_a_full_report()
        {
            using var world = new BundleWorld();
            using var server = new LoopbackServer();
            var body = Bytes.Pattern(5000);
            server.Add("f.bin", body);
            var d = new WebRequestDownload(server.BaseUrl);
            var run = Go(d, world.Root, "f.bin");
            Assert.Equal(ErrorCodeEnum.None, d.errorCode);
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(world.Root, "f.bin")));
            Assert.False(File.Exists(Partial(world.Root, "f.bin")));
            // The closing report carries 0 bytes at progress 1. The byte counts are amounts per
            // update, not running totals, so they still add up to 5000.
            Assert.Equal((0L, 1f), run.Updates.Last());
            Assert.Equal(5000, run.Updates.Sum(u => u.bytes));
            var req = Assert.Single(server.Requests);
            // Without a partial file there is nothing to compare or continue, so one plain request
            // is enough.
            Assert.Null(req.ifModifiedSince);
            Assert.Null(req.range);
            Assert.Equal(new Version(1, 0), req.version);
        }

        [Theory]
        [InlineData(false)] // unchanged: 304, then the tail by range
        [InlineData(true)]  // changed on the server: 200, rewritten from the start
        public void Interrupted_download_resumes(bool changed)
        {
            using var world = new BundleWorld();
            using var server = new LoopbackServer();
            var body = Bytes.Pattern(1500);
            var f = server.Add("r.bin", body);
            // The server breaks off after 1000 of the 1500 bytes.
            f.CutAfter = 1000;
            var d = new WebRequestDownload(server.BaseUrl);
            Go(d, world.Root, "r.bin");
            Assert.NotEqual(ErrorCodeEnum.None, d.errorCode);
            var partial = File.ReadAllBytes(Partial(world.Root, "r.bin"));
            // 1000 bytes of data plus the 32-digit stamp make 1032. The stamp sits after the data,
            // so the data itself is still an exact prefix of the body.
            Assert.Equal(1032, partial.Length);
            Assert.All(partial.Skip(1000), b => Assert.InRange(b, (byte)'0', (byte)'9'));
            Assert.Equal(body.Take(1000), partial.Take(1000));

            f.CutAfter = -1;
            if (changed)
            {
                // The later date makes the server treat the file as changed, and the other seed
                // gives different bytes, so leftovers of the old partial file would show in the
                // result.
                f.LastModified = f.LastModified.AddDays(1);
                f.Body = Bytes.Pattern(1500, seed: 7);
            }
            // The same object is started again, so Start has to clear isDone and errorCode;
            // otherwise Go would return at once with the old error.
            Go(d, world.Root, "r.bin");
            Assert.Equal(ErrorCodeEnum.None, d.errorCode);
            Assert.Equal(changed ? Bytes.Pattern(1500, 7) : body, File.ReadAllBytes(Path.Combine(world.Root, "r.bin")));
            // Skips the request of the interrupted first run.
            var asks = server.Requests.Skip(1).ToArray();
            Assert.NotNull(asks[0].ifModifiedSince);
            if (changed) Assert.Single(asks);
            else
            {
                Assert.Equal(2, asks.Length);
                // The range starts after the 1000 data bytes, not at the partial file's length of
                // 1032: the stamp does not count as downloaded data.
                Assert.Equal("bytes=1000-", asks[1].range);
            }
        }

        /// <summary>
        /// Of these statuses 404 and 403 have codes of their own, while 500 is reported as
        /// NoResponse.
        /// </summary>
        [Theory]
        [InlineData(404, ErrorCodeEnum.NotFound)]
        [InlineData(403, ErrorCodeEnum.Forbidden)]
        [InlineData(500, ErrorCodeEnum.NoResponse)]
        public void Error_statuses_report_their_code_and_delete_the_partial_file(int status, ErrorCodeEnum code)
        {
            using var world = new BundleWorld();
            using var server = new LoopbackServer();
            server.Add("e.bin", new byte[1]).Status = status;
            // Nine bytes of data and 32 digits, the layout of an interrupted download, so that
            // there is a file to delete.
            File.WriteAllText(Partial(world.Root, "e.bin"), "old bytes" + new string('0', 32));
            var d = new WebRequestDownload(server.BaseUrl);
            var run = Go(d, world.Root, "e.bin");
            Assert.Equal(code, d.errorCode);
            Assert.Equal(1, run.Errors);
            Assert.False(File.Exists(Partial(world.Root, "e.bin")));
        }

        [Fact]
        public void No_response_in_time_reports_time_out_and_deletes_the_partial_file()
        {
            using var world = new BundleWorld();
            using var server = new LoopbackServer();
            server.Add("slow.bin", new byte[10]).DelayMs = 1500;
            // Seven bytes are too short to hold a stamp, and the file must still be deleted.
            File.WriteAllText(Partial(world.Root, "slow.bin"), "partial");
            int old = WebRequestDownload.timeoutMilliseconds;
            // The limit is static and so shared by all downloads; finally restores it even when a
            // check fails. At 300 ms it runs out well before the server's 1500 ms delay.
            WebRequestDownload.timeoutMilliseconds = 300;
            try
            {
                var d = new WebRequestDownload(server.BaseUrl);
                Go(d, world.Root, "slow.bin");
                Assert.Equal(ErrorCodeEnum.TimeOut, d.errorCode);
                Assert.False(File.Exists(Partial(world.Root, "slow.bin")));
            }
            finally { WebRequestDownload.timeoutMilliseconds = old; }
        }

        [Theory]
        [InlineData(0, false)]     // empty file
        [InlineData(100, true)]    // no content length: announced as -1
        public void Unmatched_lengths_are_reported(int size, bool noLength)
        {
            using var world = new BundleWorld();
            using var server = new LoopbackServer();
            server.Add("u.bin", Bytes.Pattern(size)).NoLength = noLength;
            var d = new WebRequestDownload(server.BaseUrl);
            var run = Go(d, world.Root, "u.bin");
            Assert.Equal(ErrorCodeEnum.UnmatchedLength, d.errorCode);
            // The full report comes even though the download ended with an error, so progress 1
            // alone does not mean success; errorCode has to be read.
            Assert.Equal((0L, 1f), run.Updates.Last());
        }

        [Fact]
        public void Cancel_stops_at_the_next_chunk_and_keeps_a_stamped_partial_file()
        {
            using var world = new BundleWorld();
            using var server = new LoopbackServer();
            server.Add("c.bin", Bytes.Pattern(50000));
            var d = new WebRequestDownload(server.BaseUrl);
            // Cancel is called from inside the update callback, while the download is still
            // running.
            Go(d, world.Root, "c.bin", dl => dl.Cancel());
            Assert.Equal(ErrorCodeEnum.Cancel, d.errorCode);
            var partial = File.ReadAllBytes(Partial(world.Root, "c.bin"));
            // The last 32 bytes must parse as a number: a cancelled download is stamped like an
            // interrupted one.
            Assert.True(long.TryParse(Encoding.ASCII.GetString(partial, partial.Length - 32, 32), out _));
            Assert.False(File.Exists(Path.Combine(world.Root, "c.bin")));
        }

        /// <summary>
        /// One name climbs out with "..", the other is rooted. Path.Combine drops the folder when
        /// the second part is rooted, so plain joining would leave the folder in both cases.
        /// </summary>
        [Theory]
        [InlineData("../outside.bin")]
        [InlineData("/etc/outside.bin")]
        public void Names_that_leave_the_folder_write_nothing(string name)
        {
            using var world = new BundleWorld();
            using var server = new LoopbackServer();
            var d = new WebRequestDownload(server.BaseUrl);
            // The download folder is one level below the root, so "../outside.bin" would put its
            // partial file in the root, where the check below looks for it.
            Go(d, Path.Combine(world.Root, "in"), name);
            Assert.NotEqual(ErrorCodeEnum.None, d.errorCode);
            Assert.False(File.Exists(Path.Combine(world.Root, "outside.bin.download")));
            // No request at all means the name is refused before the server is contacted.
            Assert.Equal(0, server.RequestCount);
        }
    }
}

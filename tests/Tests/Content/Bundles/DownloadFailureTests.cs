/*
 * Feeds broken HTTP answers to the queued thread downloader and to the resumable
 * WebRequestDownload, and checks that both report failure and leave no file at the final name.
 * RawHttpServer sends bytes exactly as given, and the Answers table supplies the same cases to
 * both tests. Each test first lays down a partial file in the form its downloader expects, runs
 * the download to its end, and then reads the state, the disk and the log lines caught by
 * BundleWorld.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using AssetBundleBrowser;
using Engine;
using QKLibraryAssetBundle;
using QKLibraryAssetBundle.Request;
using static AssetBundleBrowser.WebRequestDownload;

namespace ContentBundleTests
{
    /// <summary>
    /// A server on 127.0.0.1 that answers each request with raw bytes chosen by the test, so an answer
    /// can carry a length or a range no well-behaved server library would send.
    /// </summary>
    sealed class RawHttpServer : IDisposable
    {
        readonly TcpListener listener = new TcpListener(IPAddress.Loopback, 0);
        /// <summary>
        /// Receives the whole request head as text and runs on the server's own thread, so it must
        /// not rely on the state of the test thread.
        /// </summary>
        readonly Func<string, byte[]> answer;
        readonly Thread loop;
        public readonly List<string> Requests = new List<string>();
        public string BaseUrl { get; }

        public RawHttpServer(Func<string, byte[]> answer)
        {
            // Set before the thread starts, since Serve uses it. The listener also has to be
            // started before its port is read: port 0 is replaced by a real one at that point.
            this.answer = answer;
            listener.Start();
            BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
            // A background thread cannot keep the test process alive if it never ends.
            loop = new Thread(Serve) { IsBackground = true };
            loop.Start();
        }

        /// <summary>A response of a status line, headers and a body (the body as sent, whatever the headers say).</summary>
        public static byte[] Response(string status, byte[] body, params string[] headers)
        {
            var head = new StringBuilder("HTTP/1.1 " + status + "\r\n");
            foreach (var h in headers) head.Append(h).Append("\r\n");
            // The time equals the stamp that the resumable test puts in its partial file, so the
            // answer looks like the same version of the file. "Connection: close" fits Serve,
            // which sends one answer per connection.
            head.Append("Last-Modified: Tue, 02 Jan 2024 03:04:05 GMT\r\nConnection: close\r\n\r\n");
            return Encoding.ASCII.GetBytes(head.ToString()).Concat(body).ToArray();
        }

        /// <summary>
        /// Handles one connection at a time: read the head, note it, answer, close. An IOException
        /// from a client that hangs up ends that exchange and the loop goes on to the next.
        /// </summary>
        void Serve()
        {
            while (true)
            {
                TcpClient c;
                try { c = listener.AcceptTcpClient(); }
                catch (Exception) { return; }
                try
                {
                    using (c)
                    {
                        var s = c.GetStream();
                        var head = new StringBuilder();
                        var one = new byte[1];
                        // Reads single bytes until the blank line that ends the head. Read returns
                        // 0 when the client closes early, which ends the loop too, and what came
                        // so far is still recorded and answered.
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && s.Read(one, 0, 1) == 1)
                            head.Append((char)one[0]);
                        string request = head.ToString();
                        lock (Requests) Requests.Add(request);
                        var bytes = answer(request);
                        s.Write(bytes, 0, bytes.Length);
                        s.Flush();
                    }
                }
                catch (IOException) { }
            }
        }

        public void Dispose()
        {
            // Stopping the listener makes the blocked AcceptTcpClient throw, which is how Serve
            // leaves its endless loop.
            listener.Stop();
            loop.Join(2000);
        }
    }

    /// <summary>
    /// Both downloaders against broken answers: each is a failure, not a success; no file is left at the
    /// final name; the error line names the address and the file apart.
    /// </summary>
    public class DownloadFailureTests
    {
        /// <summary>
        /// A resumed download is therefore missing 500 bytes, the length that the ranged answers
        /// below announce.
        /// </summary>
        const int Whole = 1500, OnFile = 1000;
        static readonly byte[] Body = Bytes.Pattern(Whole);
        static byte[] Tail(int from) => Body.Skip(from).ToArray();

        /// <summary>
        /// The three ranged cases carry the correct 500 remaining bytes, so just the headers are at
        /// fault: a total of 2000 instead of 1500, a start of 0 instead of 1000, or no range at
        /// all. The other cases start with nothing on file and break the length, or send 700 of
        /// 1500 promised bytes.
        /// </summary>
        public static IEnumerable<object[]> Answers => new[]
        {
            // name, bytes already on file (a partial file), the answer to the ranged or plain request
            new object[] { "range total differs", OnFile, RawHttpServer.Response("206 Partial Content", Tail(OnFile),
                "Content-Length: 500", "Content-Range: bytes 1000-1499/2000") },
            new object[] { "range starts elsewhere", OnFile, RawHttpServer.Response("206 Partial Content", Tail(OnFile),
                "Content-Length: 500", "Content-Range: bytes 0-499/1500") },
            new object[] { "range without content range", OnFile, RawHttpServer.Response("206 Partial Content", Tail(OnFile),
                "Content-Length: 500") },
            new object[] { "negative length", 0, RawHttpServer.Response("200 OK", Body, "Content-Length: -5") },
            new object[] { "unparsable length", 0, RawHttpServer.Response("200 OK", Body, "Content-Length: lots") },
            new object[] { "body cut short", 0, RawHttpServer.Response("200 OK", Body.Take(700).ToArray(), "Content-Length: 1500") },
        };

        /// <summary>
        /// A request with both headers is a resume and gets the broken answer; the 304 goes to the
        /// check that carries no range. Without it the resumable downloader would meet the broken
        /// answer before it asked for a range.
        /// </summary>
        static RawHttpServer Serve(byte[] broken) => new RawHttpServer(request =>
            // The resumable downloader first asks whether its partial file is still current.
            request.Contains("If-Modified-Since", StringComparison.OrdinalIgnoreCase) && !request.Contains("Range:", StringComparison.OrdinalIgnoreCase)
                ? RawHttpServer.Response("304 Not Modified", Array.Empty<byte>())
                : broken);

        /// <summary>
        /// The setting resLoadFrom: 1 selects HttpWebRequestDownloader. Its partial file is plain
        /// data under the save name plus PartialSuffix, without a time stamp.
        /// </summary>
        [Theory]
        [MemberData(nameof(Answers))]
        public void The_thread_downloader_fails_and_leaves_nothing_at_the_save_path(string what, int onFile, byte[] broken)
        {
            using var world = new BundleWorld(resLoadFrom: 1);
            using var server = Serve(broken);
            string save = Path.Combine(world.Root, "dl", "b.ab");
            if (onFile > 0)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(save)!);
                File.WriteAllBytes(save + HttpWebRequestDownloader.PartialSuffix, Body.Take(onFile).ToArray());
            }
            var d = BaseDownloader.DownloadAsync(server.BaseUrl + "b.ab", save, null, new AssetBundleInfo { assetBundleName = "b", size = Whole });
            // The test pumps the queue itself, as no manager runs. Waiting for isDone is not
            // enough: the "Unable to download" line checked below is written when the pump retires
            // the request from Progressing.
            Assert.True(world.StepUntil(() => { BaseDownloader.UpdateAll(); return d.isDone && !BaseDownloader.Progressing.Contains(d); }, 1000));

            Assert.True(d.status == RequestStatus.Failed, what);
            Assert.False(File.Exists(save), what);
            Assert.True(world.Logged(LogLevel.Error, "Unable to download " + server.BaseUrl + "b.ab with error"), what);
            Assert.True(world.Logged(LogLevel.Error, "(file " + save + ")"), what);
        }

        /// <summary>
        /// This downloader is used directly, without the queue, and needs no frames to be stepped.
        /// </summary>
        [Theory]
        [MemberData(nameof(Answers))]
        public void The_resumable_downloader_fails_and_leaves_nothing_at_the_target(string what, int onFile, byte[] broken)
        {
            using var world = new BundleWorld();
            using var server = Serve(broken);
            string target = Path.Combine(world.Root, "r.bin");
            if (onFile > 0)
            {
                // A partial file from an earlier run, stamped with its answer's last-modified time.
                var stamp = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc).ToLocalTime().Ticks.ToString("D32");
                // The data is followed by the stamp as 32 ASCII digits, so the file has 1032 bytes
                // of which 1000 are content. The resume must start at 1000, not at 1032.
                File.WriteAllBytes(target + ".download", Body.Take(onFile).Concat(Encoding.ASCII.GetBytes(stamp)).ToArray());
            }
            var d = new WebRequestDownload(server.BaseUrl);
            int errors = 0;
            // The error callback may run on another thread, hence the interlocked count; it must
            // come exactly once.
            d.Start(world.Root, "r.bin", null, _ => Interlocked.Increment(ref errors), 0);
            Assert.True(SpinWait.SpinUntil(() => d.isDone, TimeSpan.FromSeconds(60)), "the download did not end");

            Assert.NotEqual(ErrorCodeEnum.None, d.errorCode);
            Assert.Equal(1, errors);
            Assert.False(File.Exists(target), what);
            Assert.True(world.Logged(LogLevel.Error, "url: " + server.BaseUrl + "r.bin\nfile: " + d.fullName), what);
            // Shows that the partial file was accepted and a resume was tried, so the failure
            // comes from the broken answer and not from a fresh start.
            if (onFile > 0) Assert.Contains(server.Requests, r => r.Contains("Range: bytes=1000-", StringComparison.OrdinalIgnoreCase));
        }
    }
}

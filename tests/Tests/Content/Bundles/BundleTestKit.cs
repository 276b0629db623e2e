/*
 * Supplies the shared fixtures of the bundle tests: zips built in memory, a temporary world, an
 * HTTP server on the loopback address and predictable bytes. A test creates a BundleWorld first,
 * since its constructor points the engine's static folders, reachability source and log at a fresh
 * temp folder, and then writes bundles and a manifest before calling Launch. Dispose puts that
 * static state back, so worlds must not overlap. LoopbackServer runs on pool threads beside the
 * test, which is why its file table and request list are locked where the two sides meet.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using AssetBundleBrowser;
using Engine;
using QKLibraryAssetBundle;

namespace ContentBundleTests
{
    /// <summary>Builds small bundle zips in memory: entry path → text.</summary>
    static class BundleZip
    {
        /// <summary>
        /// The archive is opened with leaveOpen set, so disposing it finishes the zip but keeps the
        /// memory stream usable for the final ToArray.
        /// </summary>
        public static byte[] Build(params (string path, string text)[] files)
        {
            var ms = new MemoryStream();
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
                foreach (var (path, text) in files)
                {
                    var e = zip.CreateEntry(path);
                    // The writer is disposed at the end of each pass, which closes the entry
                    // before the next one is created; a zip in Create mode allows one open entry
                    // at a time. The encoding writes no byte order mark, so an entry holds just
                    // the given text.
                    using var w = new StreamWriter(e.Open(), new UTF8Encoding(false));
                    w.Write(text);
                }
            // Must stay after the using block: the zip's central directory is written when the
            // archive is disposed, and bytes taken earlier would not form a readable zip.
            return ms.ToArray();
        }

        public const string SceneJson = "{ \"objects\": [ { \"name\": \"FromBundle\" } ] }";
    }

    /// <summary>
    /// A throw-away world: data folders in a temp folder, the settings record written there, the
    /// bundle library's sticky error code cleared, the network reachable. Frames step at 60 Hz.
    /// </summary>
    sealed class BundleWorld : IDisposable
    {
        public readonly string Root, Shipped, Writable;
        /// <summary>
        /// Filled by the log sink and searched by Logged, both under a lock on this list.
        /// </summary>
        public readonly List<(LogLevel level, string text)> Lines = new List<(LogLevel, string)>();
        readonly Action<LogLevel, string> sink;
        readonly Func<Reachability> oldReach;

        /// <summary>
        /// The order matters: the settings record is on disk before the folders are configured, and
        /// Reindex runs once the new folders are in place. The game name goes into the JSON
        /// unescaped, so it must hold no quotes or backslashes.
        /// </summary>
        public BundleWorld(string gameName = "TestGame", bool bundleMode = true, int resLoadFrom = 0, bool clearCache = false)
        {
            Runtime.Reset();
            Root = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
            Shipped = Path.Combine(Root, "shipped");
            Writable = Path.Combine(Root, "data");
            Directory.CreateDirectory(Shipped);
            Directory.CreateDirectory(Writable);
            File.WriteAllText(Path.Combine(Shipped, "SettingAsset.json"),
                "{ \"GameName\": \"" + gameName + "\", \"isLoadFromAssetBundle\": " + (bundleMode ? "true" : "false") +
                ", \"ResLoadFrom\": " + resLoadFrom + ", \"IsClearCache\": " + (clearCache ? "true" : "false") + " }");
            DataFolders.Configure(Writable, Shipped, Path.Combine(Root, "tmp"));
            Platform.UseFolders(Path.Combine(Shipped, "StreamingData"), Writable);
            Resources.Reindex();
            ClearErrorCode();
            // Kept so that Dispose can put the previous source back, as the property is static and
            // outlives this world.
            oldReach = Application.ReachabilitySource;
            Application.ReachabilitySource = () => Reachability.Reachable;
            sink = (l, t) => { lock (Lines) Lines.Add((l, t)); };
            Log.AddSink(sink);
        }

        /// <summary>
        /// A fixed name, the default gameName in lower case. It does not follow the constructor
        /// argument, so the two bundle folders below match a world made with the default name.
        /// </summary>
        public string GameFolder => "testgame";
        public string ShippedBundleDir => Path.Combine(Shipped, "StreamingData", "AssetBundle", GameFolder);
        public string DeviceBundleDir => Path.Combine(Writable, "AssetBundle", GameFolder);

        /// <summary>
        /// Sets a private static field by reflection. If that field is renamed, GetField returns
        /// null and this throws at once, in the constructor of the world.
        /// </summary>
        public static void ClearErrorCode() =>
            typeof(QKLibraryAssetBundle.Logger).GetField("errorCode", BindingFlags.NonPublic | BindingFlags.Static)!
                .SetValue(null, QKLibraryAssetBundle.ErrorCode.None);

        public string WriteShipped(string fileName, byte[] bytes) => Write(Path.Combine(ShippedBundleDir, fileName), bytes);
        public string WriteDevice(string fileName, byte[] bytes) => Write(Path.Combine(DeviceBundleDir, fileName), bytes);

        /// <summary>
        /// Creates missing parent folders, so a file name may carry a subfolder, such as
        /// "sub/a.ab", and an existing file is overwritten.
        /// </summary>
        static string Write(string path, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return path;
        }

        /// <summary>Writes the manifest JSON into the device bundle folder (where the manager fetches it).</summary>
        public void WriteManifest(ResourcesManifest m) => m.SaveJson(Path.Combine(DeviceBundleDir, "ResourcesManifest.cfg"));

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
        }

        /// <summary>
        /// Steps frames (sleeping a little for background work) until the condition holds; false at the limit:
        /// maxFrames frames, or a minute of real time when background threads are slow on a busy machine.
        /// </summary>
        public bool StepUntil(Func<bool> condition, int maxFrames = 600)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // The two limits are joined by "or", so the loop gives up once both the frames and the
            // minute are used. With 5 ms of sleep a frame, 600 frames can pass in a few seconds,
            // yet a condition that never holds costs the whole minute.
            for (int i = 0; i < maxFrames || DateTime.UtcNow < deadline; i++)
            {
                if (condition()) return true;
                Runtime.Step(1f / 60f);
                Thread.Sleep(5);
            }
            // One last look, because the final step may have made the condition true.
            return condition();
        }

        /// <summary>Creates the manager and steps until its start-up has ended.</summary>
        public AssetBundleManager Launch()
        {
            var m = AssetBundleManager.Instance;
            // A failed start-up ends the wait as well, so callers must still check isReady or
            // isFailed.
            Assert.True(StepUntil(() => m.isReady || m.isFailed), "start-up did not end");
            return m;
        }

        /// <summary>
        /// Matches a case-sensitive part of a line at exactly the given level; an error is not
        /// found when asking for a warning.
        /// </summary>
        public bool Logged(LogLevel level, string text)
        {
            lock (Lines) return Lines.Any(l => l.level == level && l.text.Contains(text, StringComparison.Ordinal));
        }

        public void Dispose()
        {
            // The sink goes first, so lines logged during the teardown are not collected. The
            // folder is deleted last, when the static settings no longer point into it.
            Log.RemoveSink(sink);
            AssetBundle.UnloadAll(false);
            Runtime.Reset();
            Application.ReachabilitySource = oldReach;
            DataFolders.Configure(null, null, null);
            Platform.UseFolders(null, null);
            Resources.Reindex();
            ClearErrorCode();
            // A file that is still held open leaves the temp folder behind instead of failing the
            // test.
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A loopback HTTP server for the downloaders: serves files by path, honours "bytes=N-" ranges and
    /// If-Modified-Since, and can answer a status, cut a body short, stall, or ignore ranges.
    /// </summary>
    sealed class LoopbackServer : IDisposable
    {
        public sealed class FileEntry
        {
            public byte[] Body;
            public DateTime LastModified = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
            public int Status;              // answered instead of the file when set
            /// <summary>
            /// Counted from the start of the part being sent, not of the file; -1 sends it whole.
            /// </summary>
            public int CutAfter = -1;       // bytes of the body sent before the connection is dropped
            public bool IgnoreRange;
            public bool NoLength;
            public int DelayMs;             // before answering
        }

        readonly HttpListener listener = new HttpListener();
        readonly CancellationTokenSource stop = new CancellationTokenSource();
        readonly Task loop;
        public readonly Dictionary<string, FileEntry> Files = new Dictionary<string, FileEntry>(StringComparer.Ordinal);
        public readonly List<(string path, string range, string ifModifiedSince, Version version)> Requests = new List<(string, string, string, Version)>();
        public string BaseUrl { get; }
        /// <summary>
        /// After this many accepted requests the Serve loop ends and later ones get no answer.
        /// </summary>
        public int MaxRequests = 64;

        public LoopbackServer()
        {
            // HttpListener needs an explicit port in its prefix, so a probe bound to port 0 lets
            // the system choose a free one. The probe must stop before the listener can take that
            // port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = "http://127.0.0.1:" + port + "/";
            listener.Prefixes.Add(BaseUrl);
            listener.Start();
            loop = Task.Run(Serve);
        }

        /// <summary>
        /// The path has no leading slash and is case-sensitive. Adding it again replaces the entry,
        /// and the returned entry can be adjusted before the request is made.
        /// </summary>
        public FileEntry Add(string path, byte[] body)
        {
            var e = new FileEntry { Body = body };
            lock (Files) Files[path] = e;
            return e;
        }

        public int RequestCount { get { lock (Requests) return Requests.Count; } }

        async Task Serve()
        {
            int served = 0;
            while (!stop.IsCancellationRequested && served < MaxRequests)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync().WaitAsync(stop.Token); }
                catch (Exception) { return; }
                served++;
                // Each answer runs as its own task, so a delayed one does not hold up the next
                // request.
                _ = Task.Run(() => Answer(ctx));
            }
        }

        void Answer(HttpListenerContext ctx)
        {
            var req = ctx.Request;
            var res = ctx.Response;
            string path = req.Url!.AbsolutePath.TrimStart('/');
            string range = req.Headers["Range"];
            string ims = req.Headers["If-Modified-Since"];
            // Recorded before the lookup, so requests that end in 404 or another status count too.
            lock (Requests) Requests.Add((path, range, ims, req.ProtocolVersion));
            try
            {
                FileEntry f;
                lock (Files) Files.TryGetValue(path, out f);
                if (f == null) { res.StatusCode = 404; res.Close(); return; }
                if (f.DelayMs > 0) Thread.Sleep(f.DelayMs);
                if (f.Status != 0) { res.StatusCode = f.Status; res.Close(); return; }
                res.Headers["Last-Modified"] = f.LastModified.ToString("R");
                // The header carries whole seconds, hence the second of slack: a file changed at
                // 5.4 s, asked about with 5 s, still counts as unchanged. A request with a range
                // skips this check.
                if (range == null && ims != null && DateTime.TryParse(ims, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var since)
                    && f.LastModified <= since.AddSeconds(1))
                {
                    res.StatusCode = 304;
                    res.Close();
                    return;
                }
                int start = 0;
                if (range != null && !f.IgnoreRange && range.StartsWith("bytes=") && range.EndsWith("-"))
                {
                    // For "bytes=999-" the length is 10, so three characters from index 6 give
                    // 999. With a 3000-byte body the answer is then "bytes 999-2999/3000" with
                    // 2001 bytes.
                    start = int.Parse(range.Substring(6, range.Length - 7));
                    res.StatusCode = 206;
                    res.Headers["Content-Range"] = "bytes " + start + "-" + (f.Body.Length - 1) + "/" + f.Body.Length;
                }
                else res.StatusCode = 200;
                int count = f.Body.Length - start;
                if (!f.NoLength) res.ContentLength64 = count;
                else res.SendChunked = false;
                int send = f.CutAfter >= 0 ? Math.Min(f.CutAfter, count) : count;
                res.OutputStream.Write(f.Body, start, send);
                res.OutputStream.Flush();
                // The full length was already announced, so the client can tell that the body is
                // short. The pause gives it time to read the sent bytes before the connection is
                // dropped.
                if (send < count) { Thread.Sleep(50); res.Abort(); return; }
                res.Close();
            }
            catch (Exception) { try { res.Abort(); } catch (Exception) { } }
        }

        public void Dispose()
        {
            // Cancelling ends the wait inside Serve, so the loop can finish within the two seconds
            // allowed below. Answers still running are not waited for.
            stop.Cancel();
            try { listener.Stop(); listener.Close(); } catch (Exception) { }
            try { loop.Wait(2000); } catch (Exception) { }
        }
    }

    static class Bytes
    {
        /// <summary>
        /// Neighbouring bytes differ by 31 modulo 256, giving 0, 31, 62 and, at index 9, 279 - 256
        /// = 23. The pattern repeats after 256 bytes, so a comparison shows data shifted by any
        /// offset that is not a multiple of 256.
        /// </summary>
        public static byte[] Pattern(int n, int seed = 0)
        {
            var b = new byte[n];
            for (int i = 0; i < n; i++) b[i] = (byte)((i * 31 + seed) & 0xFF);
            return b;
        }
    }
}

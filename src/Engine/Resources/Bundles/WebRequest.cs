using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;

namespace Engine
{
    /// <summary>
    /// A GET of an http, https or file address, run in the background. The answer's bytes, text, status
    /// and error are read once <see cref="IsDone"/>; <see cref="GetBundle"/> makes the answer an
    /// <see cref="AssetBundle"/>. Server certificates go through the platform's standard validation.
    /// </summary>
    public sealed class WebRequest : IDisposable
    {
        static readonly HttpClient client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        static readonly object pumpGate = new object();
        static readonly List<WebRequest> running = new List<WebRequest>();
        static bool registered;

        readonly CancellationTokenSource cancel = new CancellationTokenSource();
        readonly bool wantsBundle;
        readonly uint bundleCrc;
        volatile bool done, aborted;
        long received, expected = -1;
        byte[] body;
        AssetBundle bundle;
        bool bundleTried;
        WebRequestOperation operation;

        public string Url { get; }
        /// <summary>Seconds before the request gives up; 0 waits as long as it takes.</summary>
        public int TimeoutSeconds { get; set; }
        public bool IsDone => done;
        /// <summary>The server could not be reached, the address is unusable, or the request was aborted.</summary>
        public bool IsNetworkError { get; private set; }
        /// <summary>The server answered with a status of 400 or more (a missing file answers 404).</summary>
        public bool IsHttpError { get; private set; }
        public long ResponseCode { get; private set; }
        public string Error { get; private set; }
        public long DownloadedBytes => Interlocked.Read(ref received);
        public float DownloadProgress
        {
            get
            {
                if (done) return 1f;
                long total = Interlocked.Read(ref expected);
                return total > 0 ? Math.Min(1f, DownloadedBytes / (float)total) : 0f;
            }
        }
        /// <summary>The answer's body; null until done or after a failure.</summary>
        public byte[] Bytes => done ? body : null;
        /// <summary>The body as UTF-8 text (a byte-order mark dropped); "" when there is none.</summary>
        public string Text
        {
            get
            {
                var b = Bytes;
                if (b == null || b.Length == 0) return "";
                int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
                return Encoding.UTF8.GetString(b, skip, b.Length - skip);
            }
        }

        WebRequest(string url, bool wantsBundle, uint crc)
        {
            Url = url ?? "";
            this.wantsBundle = wantsBundle;
            bundleCrc = crc;
        }

        public static WebRequest Get(string url) => new WebRequest(url, false, 0);

        /// <summary>A GET whose answer opens as a bundle (checked against crc unless it is 0).</summary>
        public static WebRequest GetAssetBundle(string url, uint crc = 0) => new WebRequest(url, true, crc);

        /// <summary>The address of a local file ("file:///...").</summary>
        public static string FileAddress(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

        /// <summary>
        /// The bundle of the answer, opened on first read (main thread) and named after the address's
        /// file name; null before done, after a failure, or for bytes that are not a bundle.
        /// </summary>
        public AssetBundle GetBundle()
        {
            if (!wantsBundle || !done || body == null) return null;
            if (!bundleTried)
            {
                bundleTried = true;
                bundle = AssetBundle.OpenBytes(body, bundleCrc);
                if (bundle != null)
                {
                    string name = Url;
                    try { name = Path.GetFileName(new Uri(Url).LocalPath); } catch (UriFormatException) { }
                    bundle.Name = name;
                }
            }
            return bundle;
        }

        /// <summary>Starts the request; the operation completes on the main thread's frame after the answer.</summary>
        public WebRequestOperation Send()
        {
            if (operation != null) return operation;
            operation = new WebRequestOperation(this);
            EnsureRegistered();
            lock (pumpGate) running.Add(this);
            Uri uri;
            if (!Uri.TryCreate(Url, UriKind.Absolute, out uri) ||
                (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
            {
                FailNetwork("Cannot resolve destination host: unsupported address '" + Url + "'");
                return operation;
            }
            if (TimeoutSeconds > 0) cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            if (uri.IsFile) Task.Run(() => ReadFile(uri));
            else Task.Run(() => Fetch(uri));
            return operation;
        }

        /// <summary>Blocks the caller until the answer arrived or the time passed; true when done.</summary>
        public bool Wait(TimeSpan limit)
        {
            if (operation == null) Send();
            var until = DateTime.UtcNow + limit;
            while (!done && DateTime.UtcNow < until) Thread.Sleep(2);
            return done;
        }

        /// <summary>Stops a running request; it ends as a network error.</summary>
        public void Abort()
        {
            if (done) return;
            aborted = true;
            try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        }

        public void Dispose()
        {
            Abort();
            lock (pumpGate) running.Remove(this);
        }

        void ReadFile(Uri uri)
        {
            try
            {
                string path = uri.LocalPath;
                if (!File.Exists(path))
                {
                    ResponseCode = 404;
                    IsHttpError = true;
                    Error = "HTTP/1.1 404 Not Found";
                    done = true;
                    return;
                }
                var bytes = File.ReadAllBytes(path);
                Interlocked.Exchange(ref expected, bytes.Length);
                Interlocked.Exchange(ref received, bytes.Length);
                body = bytes;
                ResponseCode = 200;
                done = true;
            }
            catch (Exception e) { FailNetwork(e.Message); }
        }

        async Task Fetch(Uri uri)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                ResponseCode = (long)response.StatusCode;
                if (response.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref expected, len);
                var buffer = new MemoryStream();
                using (var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false))
                {
                    var chunk = new byte[16384];
                    int n;
                    while ((n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
                    {
                        buffer.Write(chunk, 0, n);
                        Interlocked.Add(ref received, n);
                    }
                }
                if ((int)response.StatusCode >= 400)
                {
                    IsHttpError = true;
                    Error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                }
                else body = buffer.ToArray();
                done = true;
            }
            catch (OperationCanceledException)
            {
                FailNetwork(aborted ? "Request aborted" : "Request timeout");
            }
            catch (Exception e) { FailNetwork(e.InnerException?.Message ?? e.Message); }
        }

        void FailNetwork(string message)
        {
            IsNetworkError = true;
            Error = message;
            body = null;
            done = true;
        }

        // ---- completion on the main thread ----

        static void EnsureRegistered()
        {
            lock (pumpGate)
            {
                if (registered) return;
                registered = true;
            }
            Runtime.AddSystem(FramePhase.Input, -1000, Pump);
            Runtime.Resetting += () => { lock (pumpGate) running.Clear(); };
        }

        static void Pump()
        {
            WebRequest[] finished;
            lock (pumpGate)
            {
                finished = running.Where(r => r.done).ToArray();
                foreach (var r in finished) running.Remove(r);
            }
            foreach (var r in finished) r.operation?.Complete();
        }
    }

    /// <summary>The running request as a waitable operation; done once its answer is in.</summary>
    public sealed class WebRequestOperation : AsyncOperation
    {
        public WebRequest Request { get; }
        internal WebRequestOperation(WebRequest request) { Request = request; }
        internal void Complete() => Finish();
    }
}

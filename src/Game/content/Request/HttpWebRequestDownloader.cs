using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;

namespace QKLibraryAssetBundle.Request
{
    /// <summary>
    /// Fetches a file over HTTP/1.0 on a background thread into the save path, resuming a partial file
    /// from one byte before its end. Server certificates get the platform's standard validation.
    /// </summary>
    public class HttpWebRequestDownloader : BaseDownloader
    {
        public static uint ReadBufferSize = 4168;

        static readonly HttpClient client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        })
        { Timeout = TimeSpan.FromSeconds(100) };

        readonly byte[] _readBuffer = new byte[ReadBufferSize];
        Thread _thread;
        FileStream writer;
        bool restartWhenStopped;
        CancellationTokenSource cancel;

        public static bool Working => Progressing.Count > 0;
        public static long TotalSize => Cache.Values.Sum(d => d.info?.assetBundleInfo?.size ?? 0);

        long Size => info?.assetBundleInfo?.size ?? 0;

        public override void Start()
        {
            if (status != RequestStatus.Wait) return;
            if (_thread != null && _thread.IsAlive)
            {
                // The last transfer is still winding down; the pump starts again once it has stopped.
                restartWhenStopped = true;
                return;
            }
            Logger.Log("Start download {0}", url);
            status = RequestStatus.Progressing;
            string path = info?.savePath;
            try
            {
                if (string.IsNullOrEmpty(path)) throw new IOException("no save path");
                var file = new FileInfo(path);
                if (file.Exists && file.Length > 0)
                {
                    if (Size > 0 && Size == file.Length)
                    {
                        downloadedBytes = file.Length;
                        status = RequestStatus.Success;
                        return;
                    }
                    writer = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read);
                    if (Size > 0 && file.Length > Size)
                    {
                        // Longer than the bundle can be: a range past its end would never succeed.
                        writer.SetLength(0);
                        downloadedBytes = 0;
                    }
                    else
                    {
                        downloadedBytes = file.Length - 1;
                        if (downloadedBytes > 0) writer.Position = downloadedBytes;
                    }
                }
                else
                {
                    string dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                    downloadedBytes = 0;
                }
            }
            catch (Exception e)
            {
                writer?.Dispose();
                writer = null;
                error = e.Message;
                status = RequestStatus.Failed;
                return;
            }
            cancel = new CancellationTokenSource();
            var token = cancel.Token;
            _thread = new Thread(() => Transfer(token)) { IsBackground = true, Name = "bundle download" };
            _thread.Start();
        }

        void Transfer(CancellationToken token)
        {
            var file = writer;
            try
            {
                long offset = downloadedBytes;
                using var request = new HttpRequestMessage(HttpMethod.Get, url)
                {
                    Version = HttpVersion.Version10,
                    VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                };
                if (request.RequestUri == null || (request.RequestUri.Scheme != Uri.UriSchemeHttp && request.RequestUri.Scheme != Uri.UriSchemeHttps))
                    throw new NotSupportedException("unsupported address " + url);
                if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
                using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, token);
                response.EnsureSuccessStatusCode();
                long length = response.Content.Headers.ContentLength ?? -1;
                bool received = length != 0;
                if (received)
                {
                    if (offset > 0 && response.StatusCode != HttpStatusCode.PartialContent)
                    {
                        file.SetLength(0);
                        file.Position = 0;
                        downloadedBytes = 0;
                    }
                    if (Size == 0 && length > 0) info.assetBundleInfo.size = length + downloadedBytes;
                    using var body = response.Content.ReadAsStream(token);
                    while (status == RequestStatus.Progressing && (Size == 0 || downloadedBytes < Size))
                    {
                        int n = body.Read(_readBuffer, 0, _readBuffer.Length);
                        if (n <= 0) break;
                        file.Write(_readBuffer, 0, n);
                        downloadedBytes += n;
                    }
                    // An answer of unknown length sets the size once its body has ended.
                    if (Size == 0 && status == RequestStatus.Progressing) info.assetBundleInfo.size = downloadedBytes;
                }
                file.Flush();
                file.Dispose();
                if (status != RequestStatus.Progressing) return;
                // An empty answer for a bundle of unknown size is no download either.
                if (Size == 0 || downloadedBytes != Size)
                {
                    error = "HttpWebRequestDownloader length " + downloadedBytes + " mismatch to " + Size;
                    ChangeStatus(RequestStatus.Progressing, RequestStatus.Failed);
                }
                else ChangeStatus(RequestStatus.Progressing, RequestStatus.Success);
            }
            catch (Exception e)
            {
                try { file?.Dispose(); } catch (IOException) { }
                if (status == RequestStatus.Progressing)
                {
                    error = e.InnerException?.Message ?? e.Message;
                    ChangeStatus(RequestStatus.Progressing, RequestStatus.Failed);
                }
            }
        }

        public override void Cancel()
        {
            base.Cancel();
            try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        }

        public override void Pause() => status = RequestStatus.Wait;

        public override void Retry()
        {
            status = RequestStatus.Wait;
            Start();
        }

        public override void UnPause() => Retry();

        internal override void Poll()
        {
            if (restartWhenStopped && status == RequestStatus.Wait && (_thread == null || !_thread.IsAlive))
            {
                restartWhenStopped = false;
                Start();
            }
        }
    }
}

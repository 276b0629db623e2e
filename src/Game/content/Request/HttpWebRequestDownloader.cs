using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;

namespace QKLibraryAssetBundle.Request
{
    /// <summary>
    /// Fetches a file over HTTP/1.0 on a background thread, resuming a partial file from one byte before its
    /// end. The bytes go to the save path plus ".download" and are renamed to the save path once complete,
    /// so a failed download never leaves a file at the save path. A range answer that does not continue
    /// the file, and a length that is negative or not a number, are failures. Server certificates get the
    /// platform's standard validation.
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

        /// <summary>Suffix of the file the bytes go into until the download is complete.</summary>
        public const string PartialSuffix = ".download";

        string PartialPath => info.savePath + PartialSuffix;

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
                if (file.Exists && file.Length > 0 && Size > 0 && Size == file.Length)
                {
                    downloadedBytes = file.Length;
                    status = RequestStatus.Success;
                    return;
                }
                string partial = PartialPath;
                string dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // The bytes live under the partial name until they are complete, so the save path only
                // ever holds a whole file; an incomplete file left there is taken up as the partial one.
                if (file.Exists && !File.Exists(partial)) File.Move(path, partial);
                else if (file.Exists) File.Delete(path);
                var part = new FileInfo(partial);
                if (part.Exists && part.Length > 0)
                {
                    writer = new FileStream(partial, FileMode.Open, FileAccess.Write, FileShare.Read);
                    if (Size > 0 && part.Length > Size)
                    {
                        // Longer than the bundle can be: a range past its end would never succeed.
                        writer.SetLength(0);
                        downloadedBytes = 0;
                    }
                    else
                    {
                        downloadedBytes = part.Length - 1;
                        if (downloadedBytes > 0) writer.Position = downloadedBytes;
                    }
                }
                else
                {
                    writer = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.Read);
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

        /// <summary>
        /// The body's length as announced: null when absent; an error when the header is there but is not
        /// a whole number of zero or more (the client leaves such a header unparsed).
        /// </summary>
        static long? AnnouncedLength(HttpResponseMessage response)
        {
            long? length = response.Content.Headers.ContentLength;
            if (length is long n && n >= 0) return n;
            bool present = response.Content.Headers.NonValidated.Contains("Content-Length");
            if (present || length.HasValue)
            {
                string raw = present ? string.Join(",", response.Content.Headers.NonValidated["Content-Length"]) : length.ToString();
                throw new InvalidDataException("invalid Content-Length '" + raw + "'");
            }
            return null;
        }

        void Transfer(CancellationToken token)
        {
            var file = writer;
            bool keepPartial = true;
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
                long? announced = AnnouncedLength(response);
                bool partialAnswer = offset > 0 && response.StatusCode == HttpStatusCode.PartialContent;
                if (offset > 0 && !partialAnswer)
                {
                    file.SetLength(0);
                    file.Position = 0;
                    downloadedBytes = 0;
                }
                if (partialAnswer)
                {
                    // The range answered must start where the file stops and end where the bundle does.
                    var range = response.Content.Headers.ContentRange;
                    long? whole = range?.Length;
                    if (range == null || range.From != offset || (whole.HasValue && announced.HasValue && offset + announced.Value != whole.Value)
                        || (whole.HasValue && Size > 0 && whole.Value != Size))
                    {
                        keepPartial = false;
                        throw new InvalidDataException($"range answer '{range}' does not continue {offset} bytes of a {(Size > 0 ? Size.ToString() : "?")}-byte file");
                    }
                    if (Size == 0 && whole.HasValue) info.assetBundleInfo.size = whole.Value;
                }
                if (Size == 0)
                {
                    if (!announced.HasValue) throw new InvalidDataException("no Content-Length and no expected size");
                    info.assetBundleInfo.size = announced.Value + downloadedBytes;
                }
                if (announced != 0)
                {
                    using var body = response.Content.ReadAsStream(token);
                    while (status == RequestStatus.Progressing && downloadedBytes < Size)
                    {
                        int n = body.Read(_readBuffer, 0, _readBuffer.Length);
                        if (n <= 0) break;
                        file.Write(_readBuffer, 0, n);
                        downloadedBytes += n;
                    }
                }
                file.Flush();
                file.Dispose();
                if (status != RequestStatus.Progressing) return;
                if (Size == 0 || downloadedBytes != Size)
                {
                    keepPartial = downloadedBytes < Size;
                    error = "HttpWebRequestDownloader length " + downloadedBytes + " mismatch to " + Size;
                    Discard(keepPartial);
                    ChangeStatus(RequestStatus.Progressing, RequestStatus.Failed);
                    return;
                }
                File.Move(PartialPath, info.savePath, true);
                ChangeStatus(RequestStatus.Progressing, RequestStatus.Success);
            }
            catch (Exception e)
            {
                try { file?.Dispose(); } catch (IOException) { }
                if (status == RequestStatus.Progressing)
                {
                    Discard(keepPartial);
                    error = e.InnerException?.Message ?? e.Message;
                    ChangeStatus(RequestStatus.Progressing, RequestStatus.Failed);
                }
            }
        }

        /// <summary>After a failure: the partial file stays for a resume, unless its bytes cannot be trusted.</summary>
        void Discard(bool keepPartial)
        {
            if (keepPartial) return;
            try { File.Delete(PartialPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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

/*
 * Start opens or resumes the partial file through OpenFile and sends a request through Send.
 * OnResponse then chooses by status code between reading a whole body, asking again for the
 * missing tail, and failing; ReadLoop writes the body from a pool thread until Complete or Fail
 * ends the run. These steps share contentFile, the counters and the request fields under one lock.
 * Ending a run or sending anew raises requestId, so late timers, answers and reads find an
 * outdated id and drop out. Waiting routines poll isDone, which Complete and Fail set last, after
 * the error code and the error callback.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;
using Engine;

namespace AssetBundleBrowser
{
    /// <summary>
    /// Downloads one file over HTTP into a folder and survives interruptions: the bytes so far stay in
    /// "name.download", stamped with the server's last-modified time when a run fails mid-body, and the
    /// next run asks whether the file changed and fetches only the missing tail. Callbacks run on worker
    /// threads under the downloader's lock. Server certificates get the platform's standard validation.
    /// </summary>
    public class WebRequestDownload
    {
        /// <summary>
        /// Several causes share a code. NoResponse also covers a refused file name, an unusable
        /// address and status codes without a case of their own; TimeOut covers both missing
        /// headers and a stalled body; UnmatchedLength covers an empty file and a range answer that
        /// does not fit.
        /// </summary>
        public enum ErrorCodeEnum
        {
            None = 0, Cancel = 1, NoResponse = 2, DownloadError = 3, TimeOut = 4, Abort = 5,
            NotFound = 6, Forbidden = 7, SpaceNotEnough = 8, FileMissing = 9, UnmatchedLength = 10,
        }

        /// <summary>
        /// Milliseconds. The limit applies to the wait for the headers and then anew to each read
        /// of the body, so a download that keeps moving may take far longer in total.
        /// </summary>
        public const int TIMEOUT_TIME = 30000;
        /// <summary>
        /// Must equal the digit count that StampText writes. If only one of them changes,
        /// TryReadStamp cuts the stamp at the wrong place and partial files can no longer be
        /// resumed properly.
        /// </summary>
        public const int FILE_LAST_MODIFIED_SIZE = 32;
        public const string PartialSuffix = ".download";
        /// <summary>The response time-out in use (tests shorten it).</summary>
        internal static int timeoutMilliseconds = TIMEOUT_TIME;

        /// <summary>
        /// One client serves all instances. Decompression is off because lengths and range offsets
        /// must count the same bytes that land in the file. The client's own time-out is infinite
        /// because responseTimer and the per-read limit in ReadLoop do that work for each run.
        /// </summary>
        static readonly HttpClient client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        })
        { Timeout = Timeout.InfiniteTimeSpan };

        /// <summary>The partial file of one run.</summary>
        public class ContentDownload
        {
            /// <summary>
            /// Downloading is the zero value, so a new ContentDownload counts as active at once.
            /// Canceling is a request that ReadLoop turns into a failure; Completed and Failed are
            /// set just before contentFile is dropped.
            /// </summary>
            public enum ContentStateEnum { Downloading = 0, Canceling = 1, Completed = 2, Failed = 3 }

            public const int BUFFER_SIZE = 1024;
            public string fileFullName;
            public FileStream fs;
            public byte[] buffer = new byte[BUFFER_SIZE];
            public ContentStateEnum state;
            /// <summary>
            /// The stamp read from an older partial file. MinValue means there is none, and Send
            /// then leaves out the If-Modified-Since header.
            /// </summary>
            public DateTime lastModified = DateTime.MinValue;
            /// <summary>
            /// Bytes on file from earlier runs. It stays apart from completedSize, which counts
            /// this run alone, so that speed reflects only what was received now while progress
            /// adds the two.
            /// </summary>
            public long lastTimeCompletedLength;
            public HttpResponseMessage response;
            public Stream responseStream;
            /// <summary>The last-modified time of the 200/206 answer being read; null while none is.</summary>
            public DateTime? readingStamp;

            public string PartialPath => fileFullName + PartialSuffix;
        }

        /// <summary>
        /// Guards the run's state. The lock is re-entrant, and nested calls depend on that: Start
        /// calls Abort and then Fail, and OnResponse calls Send, each taking it again on the same
        /// thread.
        /// </summary>
        readonly object sync = new object();
        readonly string _url;
        /// <summary>
        /// Identifies the request in force. Timer, answer and read loop each carry the id they were
        /// started with and do nothing once it differs from this one.
        /// </summary>
        int requestId;
        CancellationTokenSource requestCancel;
        Timer responseTimer;
        /// <summary>
        /// True from sending until the headers arrive or the run ends. An answer does not change
        /// requestId, so this flag is what stops a timer callback that was already waiting for the
        /// lock.
        /// </summary>
        bool waitingForResponse;

        /// <summary>
        /// In KB per second, measured as the average since the request was sent; values below 1
        /// mean no limit.
        /// </summary>
        public long speedLimit;
        public long completedSize;
        public long totalSize;
        public DateTime beginTime;
        public ContentDownload contentFile;
        public Action<WebRequestDownload, long, float, float> onDownloadUpdate;
        public Action<WebRequestDownload> onDownloadError;
        /// <summary>
        /// Volatile because waiting routines read it without the lock. It starts true, since
        /// nothing runs before Start.
        /// </summary>
        volatile bool _isDone = true;
        ErrorCodeEnum _errorCode;

        public WebRequestDownload(string url) { _url = url ?? ""; }

        public string url => _url;
        public string rootPath { get; set; } = "";
        public string localName { get; set; } = "";
        public long length { get; set; }
        public bool isDone { get => _isDone; set => _isDone = value; }
        public ErrorCodeEnum errorCode { get { lock (sync) return _errorCode; } }

        /// <summary>
        /// Null while folder or name is empty; Start treats that null like a name that leaves the
        /// folder.
        /// </summary>
        public string fullName =>
            string.IsNullOrEmpty(rootPath) || string.IsNullOrEmpty(localName) ? null : Path.Combine(rootPath, localName);

        /// <summary>Share of the file present while a run is active; 0 before an answer, 1 after success.</summary>
        public float progress
        {
            get
            {
                lock (sync)
                {
                    // Complete and Fail both clear contentFile, so without one the error code
                    // tells success from failure.
                    if (contentFile == null) return _isDone && _errorCode == ErrorCodeEnum.None ? 1f : 0f;
                    // With 100 bytes from earlier runs, 350 received now and a total of 1000, this
                    // gives 0.45. An unannounced length is stored as -1 and yields 0 for the whole
                    // run.
                    return totalSize > 0 ? (completedSize + contentFile.lastTimeCompletedLength) / (float)totalSize : 0f;
                }
            }
        }

        string FailedLine(string message) => "WebRequestDownload - \"" + localName + "\" download failed!\nMessage:" + message;

        // ---- runs ----

        public void Start(string root, string localFileName, Action<WebRequestDownload, long, float, float> notify,
            Action<WebRequestDownload> error, long speedLimit)
        {
            lock (sync)
            {
                // Runs before the callbacks below are replaced, so the interrupted run reports
                // Abort to its own error callback and not to the new one.
                if (contentFile != null && contentFile.state == ContentDownload.ContentStateEnum.Downloading) Abort();
                rootPath = root ?? "";
                localName = localFileName ?? "";
                this.speedLimit = speedLimit;
                onDownloadUpdate = notify;
                onDownloadError = error;
                _isDone = false;
                _errorCode = ErrorCodeEnum.None;
                completedSize = 0;
                totalSize = 0;
                length = 0;
                string target = fullName;
                // A name from a server list must not write outside its folder.
                if (target == null || !Inside(rootPath, localName))
                {
                    Log.Error(FailedLine("the file name leaves the download folder"));
                    // No contentFile exists for this run yet, so Fail touches no file and only
                    // reports. The error callback therefore runs on the calling thread before
                    // Start returns, as it also does when Send refuses the address.
                    Fail(ErrorCodeEnum.NoResponse);
                    return;
                }
                contentFile = new ContentDownload { fileFullName = target };
                // Must come before Send, which reads the stamp found here to decide whether to ask
                // if the file changed.
                OpenFile(contentFile, true);
                Send(0);
            }
        }

        public IEnumerator StartYield(string root, string localFileName, Action<WebRequestDownload, long, float, float> notify,
            Action<WebRequestDownload> error, long speedLimit)
        {
            // As an iterator, the method starts nothing until the routine is first advanced.
            // Failures are not thrown; the caller reads errorCode after the wait.
            Start(root, localFileName, notify, error, speedLimit);
            yield return new WaitForWebRequestDownload(this);
        }

        /// <summary>Keeps a routine waiting while the download runs.</summary>
        public class WaitForWebRequestDownload : IWaitable
        {
            readonly WebRequestDownload d;
            public WaitForWebRequestDownload(WebRequestDownload d) { this.d = d; }
            public bool KeepWaiting => !d.isDone;
        }

        /// <summary>
        /// Ends the run before returning, with the error callback on the calling thread. Fail keeps
        /// the bytes for a later run if a body was already being read. Without an active run it
        /// does nothing.
        /// </summary>
        public void Abort()
        {
            lock (sync)
            {
                if (contentFile != null && contentFile.state == ContentDownload.ContentStateEnum.Downloading) Fail(ErrorCodeEnum.Abort);
            }
        }

        public void Cancel()
        {
            lock (sync)
            {
                // Only marks the run. While a body is read, ReadLoop sees the mark before its next
                // read and fails with Cancel; a chunk already on its way is still written, and if
                // that read finds the end of the body the run completes instead.
                if (contentFile != null && contentFile.state == ContentDownload.ContentStateEnum.Downloading)
                    contentFile.state = ContentDownload.ContentStateEnum.Canceling;
                else _isDone = true;
            }
        }

        static bool Inside(string root, string name)
        {
            if (Path.IsPathRooted(name)) return false;
            try
            {
                // Both paths are made absolute first, so ".." parts are resolved before the
                // comparison. The separator in the prefix matters: with root "/data", the name
                // "../data2/x" becomes "/data2/x", which starts with "/data" but not with
                // "/data/".
                string r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar, '/');
                string f = Path.GetFullPath(Path.Combine(r, name));
                return f.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal) || f.StartsWith(r + "/", StringComparison.Ordinal);
            }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException) { return false; }
        }

        // ---- the partial file ----

        void OpenFile(ContentDownload c, bool retry)
        {
            try
            {
                string dir = Path.GetDirectoryName(c.fileFullName);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                string partial = c.PartialPath;
                if (!File.Exists(partial))
                {
                    Log.Info("WebRequestDownload - OpenFile - create new file\n" + partial);
                    c.fs = new FileStream(partial, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                    c.lastTimeCompletedLength = 0;
                    c.lastModified = DateTime.MinValue;
                    return;
                }
                Log.Info("WebRequestDownload - OpenFile - read old file\n" + partial);
                c.fs = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                // A file of 132 bytes with a valid stamp holds 100 bytes of data: the position
                // goes to 100, where writing resumes, and 100 becomes the offset of the range
                // request. TryReadStamp moves the position, so both branches set it again.
                if (TryReadStamp(c.fs, out var stamp))
                {
                    long dataLength = c.fs.Length - FILE_LAST_MODIFIED_SIZE;
                    c.fs.Position = dataLength;
                    c.lastTimeCompletedLength = dataLength;
                    c.lastModified = stamp;
                }
                else
                {
                    // Without a stamp there is no date to ask the server about, so the old bytes
                    // cannot be matched to the current file and are discarded.
                    c.fs.SetLength(0);
                    c.fs.Position = 0;
                    c.lastTimeCompletedLength = 0;
                    c.lastModified = DateTime.MinValue;
                }
            }
            catch (Exception e)
            {
                Log.Error("WebRequestDownload - OpenFile:" + e.Message + "\n" + c.PartialPath + "\n" + e.StackTrace);
                try { c.fs?.Dispose(); } catch (IOException) { }
                c.fs = null;
                try { if (File.Exists(c.PartialPath)) File.Delete(c.PartialPath); } catch (Exception) { }
                // The partial file could not be opened or read and has been removed, so one
                // attempt is made with an empty one. If that fails too, fs stays null and the run
                // ends with DownloadError at the first write.
                if (retry)
                {
                    try { c.fs = new FileStream(c.PartialPath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read); }
                    catch (Exception e2) { Log.Error("WebRequestDownload - OpenFile:" + e2.Message + "\n" + c.PartialPath + "\n" + e2.StackTrace); }
                    c.lastTimeCompletedLength = 0;
                    c.lastModified = DateTime.MinValue;
                }
            }
        }

        /// <summary>Whether the file ends in a 32-digit tick count, and that stamp.</summary>
        static bool TryReadStamp(FileStream fs, out DateTime stamp)
        {
            stamp = DateTime.MinValue;
            // A file of exactly 32 bytes is a stamp without data, left by a run that failed before
            // its first chunk. Refusing it guarantees that an accepted stamp comes with an offset
            // of at least 1, which Send needs to make a range request.
            if (fs.Length <= FILE_LAST_MODIFIED_SIZE) return false;
            var digits = new byte[FILE_LAST_MODIFIED_SIZE];
            fs.Position = fs.Length - FILE_LAST_MODIFIED_SIZE;
            fs.ReadExactly(digits);
            try
            {
                // NumberStyles.None admits digits only, without sign or spaces, so a file ending
                // in ordinary body bytes is refused. Thirty-two digits can exceed a long, hence
                // the overflow catch, and a long can exceed the DateTime range, hence the check
                // below.
                long ticks = long.Parse(Encoding.ASCII.GetString(digits), NumberStyles.None, CultureInfo.InvariantCulture);
                if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
                stamp = new DateTime(ticks, DateTimeKind.Local);
                return true;
            }
            catch (Exception e) when (e is FormatException || e is OverflowException)
            {
                Log.Info("WebRequestDownload - ReadLastModified: " + e.Message + "\n" + e.StackTrace);
                return false;
            }
        }

        /// <summary>
        /// Ticks have at most 19 digits and are never negative, so D32 pads with zeros to exactly
        /// 32 ASCII characters whatever the date.
        /// </summary>
        internal static string StampText(DateTime time) => time.Ticks.ToString("D32", CultureInfo.InvariantCulture);

        // ---- the request ----

        void Send(long offset)
        {
            // Offset 0 asks for the whole file, on condition that it changed if a stamp exists; a
            // positive offset asks for the bytes from there on. A resumed download thus takes two
            // calls: the first is answered with 304, the second with 206.
            lock (sync)
            {
                beginTime = DateTime.Now;
                int id = ++requestId;
                // The id is raised first, so whatever the cancelled request still delivers is
                // already outdated.
                requestCancel?.Cancel();
                requestCancel = new CancellationTokenSource();
                var token = requestCancel.Token;
                HttpRequestMessage request;
                try
                {
                    // Base address and name are joined as they stand, with no separator added.
                    if (!Uri.TryCreate(_url + localName, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new NotSupportedException("not an http or https address: " + _url + localName);
                    request = new HttpRequestMessage(HttpMethod.Get, uri)
                    {
                        Version = HttpVersion.Version10,
                        VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                    };
                    request.Headers.ConnectionClose = true;
                    // Asks for unencoded bytes, so that Content-Length and range offsets refer to
                    // the file itself.
                    request.Headers.TryAddWithoutValidation("Accept-Encoding", "identity");
                    if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
                    else if (contentFile != null && contentFile.lastModified != DateTime.MinValue)
                        request.Headers.IfModifiedSince = new DateTimeOffset(contentFile.lastModified);
                }
                catch (Exception e)
                {
                    Log.Error(FailedLine(e.Message) + "\n" + e.StackTrace);
                    Fail(ErrorCodeEnum.NoResponse);
                    return;
                }
                bool ranged = offset > 0;
                waitingForResponse = true;
                responseTimer?.Dispose();
                responseTimer = new Timer(_ => OnTimeout(id), null, timeoutMilliseconds, Timeout.Infinite);
                // The task finishes at the headers, leaving the body to ReadLoop. The default
                // scheduler keeps the continuation off the caller's context.
                client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
                    .ContinueWith(t => OnResponse(id, ranged, request, t), TaskScheduler.Default);
            }
        }

        void OnTimeout(int id)
        {
            lock (sync)
            {
                if (id != requestId || !waitingForResponse) return;
                DropTimer();
                Fail(ErrorCodeEnum.TimeOut);
            }
        }

        void DropTimer()
        {
            responseTimer?.Dispose();
            responseTimer = null;
            waitingForResponse = false;
        }

        void OnResponse(int id, bool ranged, HttpRequestMessage request, Task<HttpResponseMessage> task)
        {
            lock (sync)
            {
                if (id != requestId || contentFile == null || contentFile.state != ContentDownload.ContentStateEnum.Downloading)
                {
                    // No other code holds this outdated answer, so it is released here; an
                    // unreleased one would keep its connection occupied.
                    if (task.Status == TaskStatus.RanToCompletion) task.Result.Dispose();
                    request.Dispose();
                    return;
                }
                DropTimer();
                if (task.Status != TaskStatus.RanToCompletion)
                {
                    // A cancelled task carries no exception, hence the fallback text. For a failed
                    // one the inner message is preferred, as it often names the socket or TLS
                    // cause.
                    var e = task.Exception?.InnerException;
                    Log.Error(FailedLine(e?.InnerException?.Message ?? e?.Message ?? "the request was cancelled"));
                    Fail(ErrorCodeEnum.DownloadError);
                    return;
                }
                var response = request.BetterEndGetResponse(task);
                int code = (int)response.StatusCode;
                long announced = response.Content.Headers.ContentLength ?? -1;
                switch (code)
                {
                    case 200:
                        // Either there was nothing to resume, the file changed, or the server
                        // ignored the range. In each case the body is the whole file, so old bytes
                        // are cut away and the earlier length goes to 0 before reading starts.
                        totalSize = length = announced;
                        contentFile.response = response;
                        try
                        {
                            contentFile.fs?.SetLength(0);
                            if (contentFile.fs != null) contentFile.fs.Position = 0;
                        }
                        catch (IOException) { }
                        contentFile.lastTimeCompletedLength = 0;
                        BeginReading(id, response);
                        return;
                    case 304:
                        response.Dispose();
                        // Unchanged since the stamp, so the bytes on file are still good and only
                        // the rest is requested. A 304 to that second request fails the run, which
                        // also prevents an endless exchange.
                        if (!ranged) Send(contentFile.lastTimeCompletedLength);
                        else Fail(ErrorCodeEnum.Abort);
                        return;
                    case 206:
                        if (!ContinuesPartial(response, contentFile.lastTimeCompletedLength, announced))
                        {
                            Log.Error(FailedLine($"the range answer '{response.Content.Headers.ContentRange}' with {announced} bytes does not continue the {contentFile.lastTimeCompletedLength} bytes on file"));
                            response.Dispose();
                            // No body is being read yet, so Fail deletes the partial file and the
                            // next run starts from nothing instead of meeting the same mismatch.
                            Fail(ErrorCodeEnum.UnmatchedLength);
                            return;
                        }
                        totalSize = length = contentFile.lastTimeCompletedLength + announced;
                        contentFile.response = response;
                        BeginReading(id, response);
                        return;
                    case 404: response.Dispose(); Fail(ErrorCodeEnum.NotFound); return;
                    case 403: response.Dispose(); Fail(ErrorCodeEnum.Forbidden); return;
                    default: response.Dispose(); Fail(ErrorCodeEnum.NoResponse); return;
                }
            }
        }

        /// <summary>
        /// A 206 must carry a known length and a range that starts at the bytes on file and, when it names
        /// the whole size, ends there: anything else would splice a different file onto the partial one.
        /// </summary>
        static bool ContinuesPartial(HttpResponseMessage response, long onFile, long announced)
        {
            // With 100 bytes on file and 900 announced, the range must start at 100, may end only
            // at 999, and may name only 1000 as the whole size. End and whole size are checked
            // only if the server gives them.
            if (announced < 0) return false;
            var range = response.Content.Headers.ContentRange;
            if (range == null || !range.HasRange || range.From != onFile) return false;
            if (range.To.HasValue && range.To.Value != onFile + announced - 1) return false;
            return !range.Length.HasValue || range.Length.Value == onFile + announced;
        }

        void BeginReading(int id, HttpResponseMessage response)
        {
            var lm = response.Content.Headers.LastModified;
            // Setting this switches Fail from deleting the partial file to stamping and keeping
            // it. Local time is used because TryReadStamp restores the ticks as local time.
            // Without a server date the current time stands in.
            contentFile.readingStamp = lm.HasValue ? lm.Value.LocalDateTime : DateTime.Now;
            // Taken under the lock because a later Send replaces requestCancel; the loop must keep
            // the token of its own request.
            var token = requestCancel.Token;
            Task.Run(() => ReadLoop(id, response, token));
        }

        /// <summary>
        /// Takes the lock around each step but not around the blocking read, so Abort, Cancel and
        /// progress can get in between. State may change during the read, which is why id and state
        /// are checked before and after it.
        /// </summary>
        void ReadLoop(int id, HttpResponseMessage response, CancellationToken token)
        {
            Stream body;
            try { body = response.Content.ReadAsStream(token); }
            catch (Exception e)
            {
                lock (sync) { if (id == requestId) { Log.Error(FailedLine(e.Message) + "\n" + e.StackTrace); Fail(ErrorCodeEnum.DownloadError); } }
                return;
            }
            lock (sync) { if (id == requestId && contentFile != null) contentFile.responseStream = body; }
            while (true)
            {
                byte[] buffer;
                lock (sync)
                {
                    if (id != requestId || contentFile == null) return;
                    if (contentFile.state == ContentDownload.ContentStateEnum.Canceling) { Fail(ErrorCodeEnum.Cancel); return; }
                    if (contentFile.state != ContentDownload.ContentStateEnum.Downloading) return;
                    buffer = contentFile.buffer;
                }
                int n;
                try
                {
                    // A body that stalls for the response time-out ends the run rather than hanging it.
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
                    idle.CancelAfter(timeoutMilliseconds);
                    n = body.ReadAsync(buffer ?? Array.Empty<byte>(), 0, buffer?.Length ?? 0, idle.Token).GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    lock (sync)
                    {
                        if (id != requestId) return;
                        Log.Error(FailedLine(e.Message) + "\n" + e.StackTrace);
                        // The linked token fires for the idle limit as well as for the run's own
                        // cancellation. If the run's token is untouched, it was the limit, and the
                        // code is TimeOut.
                        bool stalled = e is OperationCanceledException && !token.IsCancellationRequested;
                        Fail(token.IsCancellationRequested ? ErrorCodeEnum.Abort : stalled ? ErrorCodeEnum.TimeOut : ErrorCodeEnum.DownloadError);
                    }
                    return;
                }
                lock (sync)
                {
                    // The run may have ended or been replaced during the read; its file is then
                    // closed or belongs to another run, so the chunk is dropped.
                    if (id != requestId || contentFile == null || contentFile.state == ContentDownload.ContentStateEnum.Failed) return;
                    if (n <= 0)
                    {
                        // Zero bytes mean the end of the body, not proof that it is whole;
                        // Complete compares the lengths. The final update follows it, so isDone is
                        // already true when that callback runs.
                        Complete();
                        Notify(0, 0f, 1f);
                        return;
                    }
                    try
                    {
                        // Only logged here. A null file then throws at the write, and the general
                        // catch ends the run with DownloadError.
                        if (contentFile.fs == null) Log.Error("WebRequestDownload - rs.FS==null  " + localName);
                        if (contentFile.buffer == null) Log.Error("WebRequestDownload - rs.Buffer==null  " + localName);
                        contentFile.fs.Write(buffer, 0, n);
                        contentFile.fs.Flush();
                    }
                    catch (IOException e)
                    {
                        Log.Error(FailedLine(e.Message) + "\n" + e.StackTrace);
                        Fail(IsDiskFull(e) ? ErrorCodeEnum.SpaceNotEnough : ErrorCodeEnum.DownloadError);
                        return;
                    }
                    catch (Exception e)
                    {
                        Log.Error(FailedLine(e.Message) + "\n" + e.StackTrace);
                        Fail(ErrorCodeEnum.DownloadError);
                        return;
                    }
                    completedSize += n;
                    // The floor of one millisecond avoids a division by zero on the first chunk.
                    // For example, 512000 bytes in 2 seconds are 250 KB per second, so a limit of
                    // 200 adds a pause of 100 ms after this chunk.
                    double seconds = Math.Max((DateTime.Now - beginTime).TotalSeconds, 1e-3);
                    float speed = (float)(completedSize / 1024.0 / seconds);
                    if (speedLimit >= 1 && speed > speedLimit) Thread.Sleep(100);
                    float p = totalSize > 0 ? (contentFile.lastTimeCompletedLength + completedSize) / (float)totalSize : 0f;
                    Notify(n, speed, p);
                }
            }
        }

        static bool IsDiskFull(IOException e)
        {
            const int ENOSPC = 28, ERROR_DISK_FULL = 0x70, ERROR_HANDLE_DISK_FULL = 0x27;
            // The low 16 bits hold the system's error number: 0x80070070 on Windows becomes 0x70,
            // while on Unix the value is the errno itself.
            int code = e.HResult & 0xFFFF;
            return code == ENOSPC || code == ERROR_DISK_FULL || code == ERROR_HANDLE_DISK_FULL;
        }

        void Notify(long bytes, float speed, float p)
        {
            // An exception from a callback is logged and goes no further, since it would otherwise
            // end the read loop without Complete or Fail and leave isDone false.
            try { onDownloadUpdate?.Invoke(this, bytes, speed, p); }
            catch (Exception e) { Log.Error("WebRequestDownload - update callback failed: " + e.Message); }
        }

        void RaiseError()
        {
            try { onDownloadError?.Invoke(this); }
            catch (Exception e) { Log.Error("WebRequestDownload - error callback failed: " + e.Message); }
        }

        // ---- endings ----

        void Complete()
        {
            lock (sync)
            {
                var c = contentFile;
                c.state = ContentDownload.ContentStateEnum.Completed;
                long received = -1;
                try
                {
                    // Closed before measuring and renaming: the length is then final, and Windows
                    // would refuse to move a file opened with this sharing mode.
                    c.fs?.Dispose();
                    c.fs = null;
                    var partial = new FileInfo(c.PartialPath);
                    received = partial.Exists ? partial.Length : -1;
                    // Only a file of the announced length takes the target's name; an unknown (-1) or
                    // different length is reported and the bytes are dropped, never left as the target.
                    if (received > 0 && totalSize > 0 && totalSize == received)
                    {
                        if (File.Exists(c.fileFullName)) File.Delete(c.fileFullName);
                        File.Move(c.PartialPath, c.fileFullName);
                    }
                    else if (partial.Exists) partial.Delete();
                }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                {
                    Log.Error(FailedLine(e.Message));
                }
                CloseResponse(c);
                // Cleared before any callback, so a callback that calls Abort finds no active run
                // and does not fail a finished one.
                contentFile = null;
                AbandonRequest();
                if (received > 0 && (totalSize <= 0 || totalSize != received))
                {
                    _errorCode = ErrorCodeEnum.UnmatchedLength;
                    Log.Error(FailureLine(_errorCode) + $"\nreceived {received} bytes, announced {totalSize}");
                    RaiseError();
                }
                else if (received == 0)
                {
                    _errorCode = ErrorCodeEnum.UnmatchedLength;
                    Log.Error(FailureLine(_errorCode) + "\nreceived 0 bytes");
                    RaiseError();
                }
                else if (!File.Exists(c.fileFullName))
                {
                    // The length was not at fault, yet no file has the target name, for instance
                    // because the move failed after the old target was deleted.
                    _errorCode = ErrorCodeEnum.FileMissing;
                    Log.Error(FailureLine(_errorCode));
                    RaiseError();
                }
                _isDone = true;
            }
        }

        /// <summary>The failure line: the address and the local file apart, then the code.</summary>
        string FailureLine(ErrorCodeEnum code) =>
            "WebRequestDownload - url: " + _url + localName + "\nfile: " + fullName + "\n==>ERROR_CODE:" + code;

        /// <summary>
        /// Ends a run with an error: settles the partial file, releases the response, invalidates
        /// the request, then reports. The error callback runs before isDone turns true and can
        /// already read errorCode.
        /// </summary>
        void Fail(ErrorCodeEnum code)
        {
            Log.Error("OnFailed: " + code);
            lock (sync)
            {
                var c = contentFile;
                if (c != null)
                {
                    c.state = ContentDownload.ContentStateEnum.Failed;
                    try
                    {
                        if (c.readingStamp.HasValue && c.fs != null)
                        {
                            // Cuts off whatever lies behind the last written byte, so that the
                            // stamp forms the final 32 bytes. With the position at 400 the file
                            // ends up 432 bytes long, and the next OpenFile resumes at 400.
                            c.fs.SetLength(c.fs.Position);
                            var digits = Encoding.ASCII.GetBytes(StampText(c.readingStamp.Value));
                            c.fs.Write(digits, 0, digits.Length);
                            c.fs.Flush();
                            c.fs.Dispose();
                        }
                        else
                        {
                            // No body was being read, or there is no open file, so there is no
                            // server date to stamp; the partial file is removed and the next run
                            // fetches everything.
                            c.fs?.Dispose();
                            if (File.Exists(c.PartialPath)) File.Delete(c.PartialPath);
                        }
                    }
                    catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                    {
                        Log.Error(FailedLine(e.Message));
                    }
                    c.fs = null;
                    CloseResponse(c);
                    contentFile = null;
                }
                AbandonRequest();
                _errorCode = code;
                Log.Error(FailureLine(code));
                RaiseError();
                _isDone = true;
            }
        }

        static void CloseResponse(ContentDownload c)
        {
            // Errors are ignored because the run is already ending and its outcome must not depend
            // on closing the connection.
            try { c.responseStream?.Dispose(); } catch (Exception) { }
            try { c.response?.Dispose(); } catch (Exception) { }
            c.responseStream = null;
            c.response = null;
        }

        void AbandonRequest()
        {
            DropTimer();
            // Raised before the cancellation, so a read woken by it finds its id outdated and
            // returns without reporting a second failure.
            requestId++;
            try { requestCancel?.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Sample driver: downloads one bundle file into the writable data folder, logging its progress.</summary>
    public class WebRequestDownloadTest : Behaviour
    {
        /// <summary>The content server's bundle folder (configuration).</summary>
        public string baseUrl = "http://127.0.0.1:8080/AssetBundle/";

        protected override void OnFirstFrame() => StartRoutine(Run());

        IEnumerator Run()
        {
            var d = new WebRequestDownload(baseUrl);
            // Passes a limit of 200 KB per second. Both lambdas run inside the downloader's lock,
            // so they only log; the second reads errorCode, which is set by then.
            yield return d.StartYield(Platform.WRITABLE_DATA_PATH, "p001main",
                (_, bytes, speed, p) => Log.Info("---->" + bytes.ToString(CultureInfo.InvariantCulture) + "   " + speed.ToString(CultureInfo.InvariantCulture)
                    + "KB/S  " + (p * 100).ToString(CultureInfo.InvariantCulture) + "%"),
                dl => Log.Error(dl.errorCode.ToString()), 200);
            // Reached after success and failure alike, since both set isDone.
            Log.Error("----Finished");
        }
    }
}

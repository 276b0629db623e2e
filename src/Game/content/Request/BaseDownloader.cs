/*
 * Keeps a queue of downloads and drives it from UpdateAll, which must be called regularly for
 * anything to start or complete. DownloadAsync puts a new request in Prepared and in Cache, keyed
 * by address; UpdateAll moves it to Progressing, calls Start and, once its status is final,
 * removes it and calls Complete. Subclasses do the transfer and report through status, error and
 * downloadedBytes, which may be written from another thread. Callbacks registered here are run by
 * the pump, or by DownloadAsync for a request that has already completed.
 */
using System.Threading;
using Engine;
using MiniFramework;

namespace QKLibraryAssetBundle.Request
{
    /// <summary>
    /// Wait is zero, so a new request starts in that state without being set.
    /// </summary>
    public enum RequestStatus { Wait = 0, Progressing = 1, Success = 2, Failed = 3 }

    /// <summary>What to fetch: the bundle record, the file to write and the source address (the request's identity).</summary>
    public class RequestInfo
    {
        public AssetBundleInfo assetBundleInfo;
        public string savePath;
        public string url;
    }

    /// <summary>
    /// One queued download, waitable by a routine until it is done. At most <see cref="MaxDownloads"/>
    /// run at once; the rest wait in order of arrival. The queue is pumped once per frame.
    /// </summary>
    public abstract class BaseDownloader : IWaitable
    {
        /// <summary>
        /// Read at each pump: raising it lets more requests start on the next one, while lowering
        /// it does not stop those already running.
        /// </summary>
        public static uint MaxDownloads = 4;
        public static readonly List<BaseDownloader> Prepared = new List<BaseDownloader>();
        public static readonly List<BaseDownloader> Progressing = new List<BaseDownloader>();
        /// <summary>
        /// Covers waiting, running and finished requests, so asking again for the same address
        /// joins the existing one until the queue is idle.
        /// </summary>
        public static readonly Dictionary<string, BaseDownloader> Cache = new Dictionary<string, BaseDownloader>(StringComparer.Ordinal);
        static float lastSampleTime;
        static long lastTotalDownloadedBytes;

        static BaseDownloader()
        {
            Runtime.Resetting += ClearAllDownloads;
        }

        /// <summary>Bytes fetched between the last two samples (about one second apart).</summary>
        public static long TotalBandwidth { get; private set; }

        public static long TotalDownloadedBytes => Cache.Values.Sum(d => d.downloadedBytes);

        public RequestInfo info;
        /// <summary>
        /// Kept as an int so that Interlocked can compare and swap it in ChangeStatus. That lets a
        /// transfer thread report its result without overwriting a pause or cancel made meanwhile.
        /// </summary>
        int _status;
        long _downloadedBytes;
        volatile string _error;

        public RequestStatus status
        {
            get => (RequestStatus)Volatile.Read(ref _status);
            set => Volatile.Write(ref _status, (int)value);
        }

        /// <summary>Moves the status from one value to another only when it still has the first.</summary>
        protected bool ChangeStatus(RequestStatus from, RequestStatus to) =>
            Interlocked.CompareExchange(ref _status, (int)to, (int)from) == (int)from;

        public string error { get => _error; protected set => _error = value; }

        public long downloadedBytes
        {
            // Interlocked access keeps a 64-bit value from being read half-written on 32-bit
            // systems.
            get => Interlocked.Read(ref _downloadedBytes);
            protected set => Interlocked.Exchange(ref _downloadedBytes, value);
        }

        public Action<BaseDownloader> updated;
        public Action<BaseDownloader> completed { get; set; }

        public float progress
        {
            get
            {
                long size = info?.assetBundleInfo?.size ?? 0;
                // An unknown size gives 0 rather than a division by zero; 512 of 2048 bytes gives
                // 0.25.
                return size == 0 ? 0f : downloadedBytes / (float)size;
            }
        }

        /// <summary>
        /// This can turn true on a transfer thread before the pump has run Complete, so a finished
        /// status does not mean the callbacks have run.
        /// </summary>
        public bool isDone => status == RequestStatus.Success || status == RequestStatus.Failed;

        public virtual bool KeepWaiting => !isDone;

        public string url => info?.url ?? "";

        public static BaseDownloader DownloadAsync(RequestInfo info, Action<BaseDownloader> completed)
        {
            if (info == null) return null;
            string key = info.url ?? "";
            // For an address already in the cache, the new savePath and bundle record are ignored
            // and the first request's are kept.
            if (!Cache.TryGetValue(key, out var request))
            {
                // With no setting asset the source counts as LocalShippedAssets, which selects the
                // engine's downloader. The choice is fixed when the request is created.
                bool engine = (SettingReader.Asset?.ResLoadFrom ?? SettingAsset.WebResLoadFrom.LocalShippedAssets) == SettingAsset.WebResLoadFrom.LocalShippedAssets;
                request = engine ? new EngineWebRequestDownloader() : new HttpWebRequestDownloader();
                request.info = info;
                Prepared.Add(request);
                Cache[key] = request;
            }
            else Logger.LogWarning("HttpWebRequestDownloader url {0} already exist.", key);
            if (completed == null) return request;
            // A request completed already (kept until the queue is idle) answers a late caller at once.
            if (request.completedOnce)
            {
                try { completed(request); }
                catch (Exception e) { Logger.LogError("download completion callback failed: {0}", e.Message); }
            }
            else request.completed += completed;
            return request;
        }

        public static BaseDownloader DownloadAsync(string url, string savePath, Action<BaseDownloader> completed, AssetBundleInfo assetBundleInfo) =>
            DownloadAsync(new RequestInfo { url = url, savePath = savePath, assetBundleInfo = assetBundleInfo }, completed);

        /// <summary>The per-frame pump: starts waiting requests, reports progress, completes finished ones.</summary>
        public static void UpdateAll()
        {
            // With 6 requests and a limit of 4, four start now and two wait for a later pump. A
            // request enters Progressing before Start, so one that finishes or fails inside Start
            // is completed by the loop below in this same pump.
            while (Prepared.Count > 0 && Progressing.Count < MaxDownloads)
            {
                var next = Prepared[0];
                Prepared.RemoveAt(0);
                Progressing.Add(next);
                next.Start();
            }
            if (Progressing.Count == 0)
            {
                if (Cache.Count > 0)
                {
                    Cache.Clear();
                    // The total is summed over Cache, so it falls to zero with it; the sampling
                    // baseline must follow or the next bandwidth would come out negative.
                    lastTotalDownloadedBytes = 0;
                    lastSampleTime = Time.RealSinceStartup;
                }
                return;
            }
            // The loop walks a copy because finished requests are removed from the list and
            // callbacks may change it too.
            foreach (var d in Progressing.ToArray())
            {
                d.Poll();
                if (d.updated != null)
                {
                    d.UpdateProgress();
                    try { d.updated(d); }
                    catch (Exception e) { Logger.LogError("download progress callback failed: {0}", e.Message); }
                }
                if (d.isDone)
                {
                    if (d.status == RequestStatus.Failed) Logger.LogError("Unable to download {0} with error {1} (file {2})", d.url, d.error, d.info?.savePath);
                    else Logger.Log("Success to download {0}", d.url);
                    // Removal comes before Complete, so the callback already sees the slot free.
                    Progressing.Remove(d);
                    d.Complete();
                }
            }
            float now = Time.RealSinceStartup;
            if (now - lastSampleTime >= 1f)
            {
                long total = TotalDownloadedBytes;
                // The difference is not divided by the elapsed time: totals of 1000 and then 1500
                // bytes give 500, even if the gap was longer than a second.
                TotalBandwidth = total - lastTotalDownloadedBytes;
                lastTotalDownloadedBytes = total;
                lastSampleTime = now;
            }
        }

        /// <summary>Cancels the running requests and forgets every request; no completion callback runs.</summary>
        public static void ClearAllDownloads()
        {
            // Cancel marks each request Failed, but it leaves the list before a pump can see that,
            // which is why its completion callback does not run.
            foreach (var d in Progressing.ToArray()) d.Cancel();
            Prepared.Clear();
            Progressing.Clear();
            Cache.Clear();
        }

        public virtual void Cancel()
        {
            // The error is set before the status, so a reader who sees Failed also finds the
            // reason.
            error = "User Cancel.";
            status = RequestStatus.Failed;
        }

        public virtual void Start() { }

        /// <summary>
        /// Separate from isDone: a caller arriving after the transfer ended but before Complete is
        /// added to the callbacks, not answered at once.
        /// </summary>
        bool completedOnce;

        public virtual void Complete()
        {
            completedOnce = true;
            var c = completed;
            // The flag is set and the callbacks detached before they run, so a callback that asks
            // for the same address again is answered directly and none runs twice.
            completed = null;
            if (c == null) return;
            try { c(this); }
            catch (Exception e) { Logger.LogError("download completion callback failed: {0}", e.Message); }
        }

        public virtual void UpdateProgress() { }
        public virtual void Pause() { }
        public virtual void UnPause() { }
        public virtual void Retry() { }

        /// <summary>Main-thread housekeeping at every pump while running.</summary>
        internal virtual void Poll() { }
    }
}

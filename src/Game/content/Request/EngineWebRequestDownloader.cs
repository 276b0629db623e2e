/*
 * Downloads a bundle through an engine web request driven by a routine on the bundle manager.
 * Start creates the request and launches Send, which waits for the answer, opens the bundle and
 * sets the final status; the base class's pump then completes the request. Pausing or cancelling
 * only changes the status, and Send checks it after each wait to learn that it should stop. The
 * save path is not used.
 */
using System.Collections;
using Engine;

namespace QKLibraryAssetBundle.Request
{
    /// <summary>
    /// Fetches a bundle with the engine's web request and opens it straight from the answer (or, with the
    /// manifest's LRU switch, hands the raw bytes to the application's cache hook first). Writes no file.
    /// </summary>
    public class EngineWebRequestDownloader : BaseDownloader
    {
        WebRequest _request;
        /// <summary>
        /// Numbers the runs so that an old routine can tell it was replaced. If run 1 is paused and
        /// retried, the status is Progressing again, but generation is now 2 and run 1 ends without
        /// touching the result.
        /// </summary>
        int generation;

        public override void Start()
        {
            if (status != RequestStatus.Wait) return;
            Logger.Log("Start download {0}", url);
            status = RequestStatus.Progressing;
            var manager = AssetBundleManager.Instance;
            bool lru = manager?.ResourcesManifest?.isUsingLRU ?? false;
            // In LRU mode the raw bytes are needed for the hook, so a plain request is made;
            // otherwise the record's crc goes with it, or 0 without a record.
            _request = lru ? WebRequest.Get(url) : WebRequest.GetAssetBundle(url, info?.assetBundleInfo?.crc ?? 0);
            int run = ++generation;
            if (manager == null)
            {
                error = "Fail: no bundle manager";
                status = RequestStatus.Failed;
                return;
            }
            manager.StartRoutine(Send(_request, lru, run));
        }

        IEnumerator Send(WebRequest request, bool lru, int run)
        {
            yield return request.Send();
            // Leaving here without setting anything preserves the status and error that a cancel
            // has written.
            if (run != generation || status != RequestStatus.Progressing) yield break;
            var record = info?.assetBundleInfo;
            if (request.IsHttpError || request.IsNetworkError)
            {
                error = request.ResponseCode == 404 ? "Not found:404    " + url : "Fail: " + request.Error;
                status = RequestStatus.Failed;
                yield break;
            }
            AssetBundle bundle;
            if (lru)
            {
                var hook = AssetBundleManager.AssetBundleDelegates.OnDownloadedAssetBundle;
                // A missing hook is only logged; the bundle is still opened from memory below.
                if (hook != null) hook(request.Bytes, url, record?.fileName);
                else Logger.LogError(ErrorCode.NotInitialized, "LRU Module [NOT] initialized, please check!");
                bundle = AssetBundleHelper.CreateFromMemory(record, request.Bytes);
            }
            else
            {
                // An already cached bundle is preferred, and is looked up again after the wait
                // because it may have been added meanwhile. Only then is the answer itself opened
                // and put in the cache under the record's name.
                bundle = AssetBundleHelper.GetCachedAssetBundle(record, "");
                if (bundle == null)
                {
                    yield return null;
                    // The request may have been paused, cancelled or restarted during the extra
                    // wait, so the check is repeated.
                    if (run != generation || status != RequestStatus.Progressing) yield break;
                    bundle = AssetBundleHelper.GetCachedAssetBundle(record, "") ?? request.GetBundle();
                    if (bundle != null && record != null)
                    {
                        bundle.Name = record.assetBundleName;
                        AssetBundleHelper.CacheAssetBundle(bundle, record.assetBundleName);
                    }
                }
            }
            // The bundle is open before the request counts as done, so completion callbacks find it.
            if (bundle == null)
            {
                error = "Fail: the answer of " + url + " is not a valid bundle";
                status = RequestStatus.Failed;
            }
            else status = RequestStatus.Success;
        }

        public override void UpdateProgress()
        {
            // The count is copied only when the pump asks for it; before Start there is no request
            // to read.
            if (_request != null) downloadedBytes = _request.DownloadedBytes;
        }

        /// <summary>
        /// The request stays in Progressing and keeps its download slot, since Wait is not a final
        /// status.
        /// </summary>
        public override void Pause() => status = RequestStatus.Wait;

        public override void Retry()
        {
            status = RequestStatus.Wait;
            // Start is called directly, not through the queue, and fetches the bundle from the
            // beginning with a new web request.
            Start();
        }

        public override void UnPause() => Retry();
    }
}

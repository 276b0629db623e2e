using System.Threading;

namespace AssetBundleBrowser
{
    /// <summary>
    /// Picks the address to use from a group of candidates on a worker thread: the first one (no address is
    /// probed). The worker writes <see cref="URL"/> before <see cref="IsDone"/>; callers poll IsDone.
    /// </summary>
    public sealed class URLVerifier
    {
        readonly object gate = new object();
        readonly List<string> url_group_;
        Thread thread_;
        int generation;
        volatile bool isDone;
        volatile string url;

        public URLVerifier(List<string> url_group)
        {
            url_group_ = url_group == null ? null : new List<string>(url_group);
            isDone = false;
        }

        public bool IsDone { get => isDone; set => isDone = value; }
        public string URL { get => url; set => url = value; }

        /// <summary>Whether a worker was started and not aborted.</summary>
        internal bool HasWorker { get { lock (gate) return thread_ != null; } }

        public void Start()
        {
            lock (gate)
            {
                if (url_group_ == null || url_group_.Count == 0)
                {
                    url = null;
                    isDone = true;
                    return;
                }
                if (thread_ != null) return;
                int mine = ++generation;
                // Not done until this worker answers (also after an earlier Abort).
                isDone = false;
                url = null;
                thread_ = new Thread(() => Choose(mine)) { IsBackground = true, Name = "URLVerifier" };
                thread_.Start();
            }
        }

        /// <summary>Forgets the worker; whatever it finds afterwards is dropped.</summary>
        public void Abort()
        {
            lock (gate)
            {
                generation++;
                thread_ = null;
                url = null;
                isDone = true;
            }
        }

        public bool Verify(string url) => true;

        void Choose(int mine)
        {
            lock (gate)
            {
                if (mine != generation) return;
                isDone = false;
                url = null;
            }
            string chosen = null;
            foreach (var candidate in url_group_)
            {
                if (Verify(candidate)) { chosen = candidate; break; }
            }
            lock (gate)
            {
                if (mine != generation) return;
                url = chosen;
                isDone = true;
            }
        }
    }
}

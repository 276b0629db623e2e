using System.Threading;
using Engine;

namespace Desktop
{
    /// <summary>
    /// A piece of the start run on a worker thread of its own while the main thread opens the window;
    /// <see cref="Wait"/> blocks until it is done, so what it set up is seen whole afterwards. A failure
    /// is logged and swallowed: the start then does or reports that work itself.
    /// </summary>
    public sealed class StartupWork
    {
        readonly Thread thread;

        public StartupWork(string name, Action work)
        {
            thread = new Thread(() =>
            {
                try { work(); }
                catch (Exception e) { Log.Warning($"Start-up: preparing the {name} failed: {e.Message}"); }
            })
            { IsBackground = true, Name = "start-up: " + name };
            thread.Start();
        }

        public void Wait() => thread.Join();

        public static void WaitAll(List<StartupWork> works)
        {
            foreach (var w in works) w.Wait();
        }
    }
}

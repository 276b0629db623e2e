/*
 * Gives each test a reset world and a sink that copies log lines into a list, which LoggedLine
 * searches for an exact level and text.
 */
using Engine;

namespace Tests.Framework
{
    /// <summary>Resets the world before and after each test and captures the log lines.</summary>
    public abstract class FrameworkTest : IDisposable
    {
        protected readonly List<(LogLevel level, string text)> Logged = new List<(LogLevel, string)>();
        /// <summary>
        /// Kept in a field so that Dispose removes the same delegate that was added.
        /// </summary>
        readonly Action<LogLevel, string> sink;

        protected FrameworkTest()
        {
            Runtime.Reset();
            sink = (l, t) => { lock (Logged) Logged.Add((l, t)); };
            Log.AddSink(sink);
        }

        public virtual void Dispose()
        {
            Log.RemoveSink(sink);
            Runtime.Reset();
        }

        protected bool LoggedLine(LogLevel level, string text)
        {
            lock (Logged) return Logged.Any(e => e.level == level && e.text == text);
        }
    }
}

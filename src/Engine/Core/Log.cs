/*
 * Sends each message, stamped with time and level, to the console and an optional file, then
 * passes the bare message to the registered sinks. One lock guards the file and the sink list and
 * keeps console and file lines in the same order; sinks run after it is released.
 */
using System.Threading;
namespace Engine
{
    public enum LogLevel { Info, Warning, Error }

    /// <summary>Thread-safe log: console, an optional file, and any extra sinks (tests capture lines here).</summary>
    public static class Log
    {
        static readonly object gate = new object();
        static StreamWriter file;
        static readonly List<Action<LogLevel, string>> sinks = new List<Action<LogLevel, string>>();

        public static bool ToConsole = true;

        public static void Info(string message) => Write(LogLevel.Info, message);
        public static void Warning(string message) => Write(LogLevel.Warning, message);
        public static void Error(string message) => Write(LogLevel.Error, message);

        public static void Write(LogLevel level, string message)
        {
            message ??= "";
            Action<LogLevel, string>[] copy;
            lock (gate)
            {
                string line = $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}";
                if (ToConsole)
                {
                    if (level == LogLevel.Info) Console.Out.WriteLine(line);
                    else Console.Error.WriteLine(line);
                }
                // Flushing per line hands the text over before the call returns; an I/O failure
                // loses the line but still lets the sinks run.
                try { file?.WriteLine(line); file?.Flush(); } catch (IOException) { }
                copy = sinks.ToArray();
            }
            // Looping over the snapshot lets a sink add or remove sinks; one removed meanwhile may
            // still get this message.
            foreach (var sink in copy)
            {
                try { sink(level, message); } catch (Exception) { }
            }
        }

        /// <summary>Appends every later line to this file (created with its folder).</summary>
        public static void OpenFile(string path)
        {
            lock (gate)
            {
                try
                {
                    // The old file is closed first, so a failed open leaves no file, and later
                    // lines reach only the console and sinks.
                    file?.Dispose();
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
                }
                catch (Exception e) { file = null; Console.Error.WriteLine("log file unavailable: " + e.Message); }
            }
        }

        public static void CloseFile()
        {
            lock (gate) { file?.Dispose(); file = null; }
        }

        public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
        public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }
    }
}

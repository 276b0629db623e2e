using System.Globalization;
using EngineLog = Engine.Log;

namespace QKLibraryAssetBundle
{
    /// <summary>The kinds of failure the bundle library records.</summary>
    public enum ErrorCode
    {
        None = 0,
        HttpOrNetworkError = 1,
        NotFound = 2,
        ManifestNull = 3,
        ExceptionError = 4,
        NotDefined = 5,
        NotInitialized = 6,
    }

    /// <summary>One recorded error.</summary>
    public readonly record struct ErrorInfo(ErrorCode code, string msg);

    /// <summary>
    /// The bundle library's log: lines go to the engine log; errors also keep a sticky last code (plain
    /// formatted errors never replace it) and a list of every error recorded while logging is enabled.
    /// Main thread only.
    /// </summary>
    public static class Logger
    {
        static readonly object gate = new object();
        static readonly List<ErrorInfo> errorInfos = new List<ErrorInfo>();
        static ErrorCode errorCode = ErrorCode.None;

        /// <summary>Whether lines are written and errors listed; the sticky code is kept either way.</summary>
        public static bool LogEnabled { get; set; } = true;

        /// <summary>The last recorded code other than None and NotDefined; never reset.</summary>
        public static ErrorCode ErrorCode { get { lock (gate) return errorCode; } }

        /// <summary>A snapshot of every error recorded so far, in order.</summary>
        public static IReadOnlyList<ErrorInfo> ErrorInfos { get { lock (gate) return errorInfos.ToArray(); } }

        public static void Log(string msg, params object[] args)
        {
            if (LogEnabled) EngineLog.Info(Format(msg, args));
        }

        public static void LogWarning(string msg, params object[] args)
        {
            if (LogEnabled) EngineLog.Warning(Format(msg, args));
        }

        public static void LogError(string msg, params object[] args) => LogError(ErrorCode.NotDefined, Format(msg, args));

        public static void LogError(ErrorCode code, string msg)
        {
            bool enabled = LogEnabled;
            lock (gate)
            {
                if (code != ErrorCode.None && code != ErrorCode.NotDefined) errorCode = code;
                if (enabled) errorInfos.Add(new ErrorInfo(code, msg ?? ""));
            }
            if (enabled) EngineLog.Error(msg ?? "");
        }

        static string Format(string msg, object[] args)
        {
            if (msg == null) return "";
            if (args == null || args.Length == 0) return msg;
            return string.Format(CultureInfo.InvariantCulture, msg, args);
        }
    }
}

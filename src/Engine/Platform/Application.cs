using System.Globalization;
using System.Net.NetworkInformation;

namespace Engine
{
    public enum Reachability { NotReachable, Reachable }

    /// <summary>Application-wide services: quitting, the system language, network reachability.</summary>
    public static class Application
    {
        /// <summary>Where the system language comes from; replaceable for tests.</summary>
        public static Func<string> LanguageSource { get; set; } = DetectLanguage;
        /// <summary>Where reachability comes from; replaceable for tests.</summary>
        public static Func<Reachability> ReachabilitySource { get; set; } = DetectReachability;

        /// <summary>Whether the game itself runs; false while a tool drives content without it (a cut-scene preview).</summary>
        public static bool IsPlaying { get; set; } = true;

        /// <summary>Asks the host to quit after this frame (the preferences store saves on the way).</summary>
        public static void Quit() => Runtime.Quit();

        /// <summary>The user's language as a tag such as "en", "zh-CN" or "pt-BR".</summary>
        public static string SystemLanguage
        {
            get
            {
                try { return LanguageSource?.Invoke() ?? "en"; }
                catch (Exception e) { Log.Error("Application: language source failed: " + e.Message); return "en"; }
            }
        }

        public static Reachability NetworkReachability
        {
            get
            {
                try { return ReachabilitySource?.Invoke() ?? Reachability.NotReachable; }
                catch (Exception e) { Log.Error("Application: reachability source failed: " + e.Message); return Reachability.NotReachable; }
            }
        }

        /// <summary>The culture when it is known; with invariant globalisation, the POSIX locale variables.</summary>
        internal static string DetectLanguage()
        {
            var ui = CultureInfo.CurrentUICulture;
            if (!string.IsNullOrEmpty(ui.Name)) return ui.Name;
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var tag = FromPosixLocale(Environment.GetEnvironmentVariable(name));
                if (tag != null) return tag;
            }
            return "en";
        }

        /// <summary>"zh_CN.UTF-8" → "zh-CN", "de_DE@euro" → "de-DE"; "C", "POSIX" and empty → null.</summary>
        internal static string FromPosixLocale(string value)
        {
            if (string.IsNullOrWhiteSpace(value)) return null;
            string v = value.Trim();
            int cut = v.IndexOfAny(new[] { '.', '@' });
            if (cut >= 0) v = v.Substring(0, cut);
            if (v.Length == 0 || v == "C" || v == "POSIX") return null;
            var parts = v.Split('_', '-');
            if (parts[0].Length < 2 || parts[0].Length > 3 || !parts[0].All(char.IsAsciiLetter)) return null;
            string lang = parts[0].ToLowerInvariant();
            if (parts.Length > 1 && parts[1].Length > 0 && parts[1].All(char.IsAsciiLetterOrDigit))
                return lang + "-" + (parts[1].Length == 4 ? char.ToUpperInvariant(parts[1][0]) + parts[1].Substring(1).ToLowerInvariant() : parts[1].ToUpperInvariant());
            return lang;
        }

        static Reachability DetectReachability()
        {
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return Reachability.Reachable;
            }
            catch (Exception e) { Log.Warning("Application: network interfaces unavailable: " + e.Message); }
            return Reachability.NotReachable;
        }
    }
}

using System.Diagnostics;

namespace Engine
{
    /// <summary>Opens web pages in the system's browser: absolute http and https addresses only.</summary>
    public static class WebPage
    {
        /// <summary>Hands a checked address to the system; replaceable for tests. Answers whether it was handed over.</summary>
        public static Func<string, bool> Opener { get; set; } = OpenWithSystem;

        /// <summary>Opens url when it is an absolute http(s) address; anything else is logged and refused.</summary>
        public static bool Open(string url)
        {
            if (!TryValidate(url, out string address))
            {
                Log.Warning($"WebPage: refused to open '{url}': only absolute http and https addresses are opened");
                return false;
            }
            try { return Opener?.Invoke(address) ?? false; }
            catch (Exception e)
            {
                Log.Error($"WebPage: opening '{address}' failed: {e.Message}");
                return false;
            }
        }

        /// <summary>The normalised address when url is an absolute http or https address with a host.</summary>
        public static bool TryValidate(string url, out string address)
        {
            address = null;
            if (string.IsNullOrWhiteSpace(url)) return false;
            if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
            if (string.IsNullOrEmpty(uri.Host)) return false;
            // AbsoluteUri is percent-escaped: no spaces, quotes or control characters reach the opener.
            address = uri.AbsoluteUri;
            return true;
        }

        /// <summary>The opener process for address: the address is its only argument, no shell involved.</summary>
        internal static ProcessStartInfo StartInfoFor(string address)
        {
            string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                CreateNoWindow = true,
                RedirectStandardOutput = false,
                RedirectStandardError = false,
            };
            psi.ArgumentList.Add(address);
            return psi;
        }

        static bool OpenWithSystem(string address)
        {
            using var p = Process.Start(StartInfoFor(address));
            return p != null;
        }
    }
}

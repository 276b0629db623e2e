using System.Net;
using System.Net.Http;

namespace AssetBundleBrowser
{
    /// <summary>
    /// Getting an HTTP response for the resumable downloader: an answer with an error status (a 404
    /// page, a 403) comes back as the response for the caller to read; only a failure that brought
    /// no response at all (no connection, a broken reply, a time-out) is thrown.
    /// </summary>
    public static class WebRequestExtensions
    {
        static readonly HttpClient client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        })
        { Timeout = Timeout.InfiniteTimeSpan };

        /// <summary>Sends the request and waits for the response headers.</summary>
        public static HttpResponseMessage BetterGetResponse(this HttpRequestMessage request)
        {
            if (request == null) throw new ArgumentNullException(nameof(request));
            return BetterEndGetResponse(request, client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead));
        }

        /// <summary>Ends an asynchronous send of the request: its response, whatever its status.</summary>
        public static HttpResponseMessage BetterEndGetResponse(this HttpRequestMessage request, Task<HttpResponseMessage> asyncResult)
        {
            if (asyncResult == null) throw new ArgumentNullException(nameof(asyncResult));
            try { return asyncResult.GetAwaiter().GetResult(); }
            catch (TaskCanceledException e)
            {
                throw new HttpRequestException("no response to " + request?.RequestUri + ": the request was cancelled", e);
            }
        }
    }
}

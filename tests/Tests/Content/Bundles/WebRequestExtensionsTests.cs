/*
 * Checks that BetterGetResponse returns a response for error statuses such as 403 and 404 as well,
 * and throws HttpRequestException when no answer came, so a caller has to read the status code.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using AssetBundleBrowser;

namespace ContentBundleTests
{
    public class WebRequestExtensionsTests
    {
        [Theory]
        [InlineData("file", 200)]
        [InlineData("missing", 404)]
        [InlineData("secret", 403)]
        public void An_answer_of_any_status_is_the_response(string path, int status)
        {
            using var server = new LoopbackServer();
            server.Add("file", new byte[] { 1, 2, 3 });
            server.Add("secret", Array.Empty<byte>()).Status = 403;
            using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + path);
            using var response = request.BetterGetResponse();
            Assert.Equal(status, (int)response.StatusCode);
        }

        [Fact]
        public void No_answer_at_all_is_an_error()
        {
            // Port 0 lets the system pick a free port; once the listener stops, nothing answers
            // there and the connection fails.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            using var request = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:" + port + "/x");
            Assert.Throws<HttpRequestException>(() => request.BetterGetResponse());

            using var cancelled = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:" + port + "/y");
            // Waiting on a cancelled task normally raises a cancellation exception; it must
            // surface as HttpRequestException too.
            Assert.Throws<HttpRequestException>(() => cancelled.BetterEndGetResponse(Task.FromCanceled<HttpResponseMessage>(new CancellationToken(true))));
        }
    }
}

/*
 * Checks that WebRedirects.SendAsync follows a redirect from http to http but refuses one from
 * https to http before it contacts the target. Loopback servers count the connections they accept,
 * which shows whether the target was reached. HttpsRedirectsTo plays the https side and passes
 * http requests on to the network, so a redirect followed by mistake would really arrive and be
 * counted.
 */
using System;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using TestKit;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebRedirectsTests
{
    // No TLS peer runs on loopback here, so the https hop is answered in memory; every http hop goes to a real
    // loopback server, which records what reached it.
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task ARedirectFromHttpsDownToHttpIsRefusedAndItsTargetNeverAsked(int status)
    {
        await using var target = HostileServer.Answer(_ => HostileServer.HttpText(200, "OK", "plain"));
        using var client = new HttpMessageInvoker(new HttpsRedirectsTo(target.Url + "/page", status));
        // The .invalid domain is reserved and does not resolve, so only the in-memory handler can
        // answer this request.
        using var request = new HttpRequestMessage(HttpMethod.Get, "https://content.invalid/page");

        HttpRequestException refused = await Assert.ThrowsAsync<HttpRequestException>(
            () => WebRedirects.SendAsync(client, request, HttpCompletionOption.ResponseContentRead, CancellationToken.None));

        Assert.Equal("Redirect from https to http refused.", refused.Message);
        // The exception alone would not show that the refusal came before anything was sent; zero
        // accepted connections does.
        Assert.Equal(0, target.Accepted);
    }

    [Fact]
    public async Task ARedirectFromHttpToHttpIsFollowed()
    {
        await using var target = HostileServer.Answer(_ => HostileServer.HttpText(200, "OK", "plain"));
        await using var first = HostileServer.Redirect(target.Url + "/page");
        // Automatic redirects are off so that the redirect response reaches WebRedirects.
        // Otherwise the handler would follow it and the test would prove nothing about that class.
        using var client = new HttpMessageInvoker(new SocketsHttpHandler { AllowAutoRedirect = false });
        using var request = new HttpRequestMessage(HttpMethod.Get, first.Url + "/start");

        using HttpResponseMessage response = await WebRedirects.SendAsync(client, request, HttpCompletionOption.ResponseContentRead, CancellationToken.None);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("plain", await response.Content.ReadAsStringAsync());
        Assert.Equal(1, target.Accepted);
    }

    // Answers every https request with a redirect to the given address and sends every http request out for real.
    private sealed class HttpsRedirectsTo(string location, int status) : HttpMessageHandler
    {
        private readonly HttpMessageInvoker _network = new(new SocketsHttpHandler { AllowAutoRedirect = false });

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Only the scheme decides, so a followed redirect to the http address takes the other
            // path and goes to the real server.
            if (request.RequestUri!.Scheme == Uri.UriSchemeHttps)
            {
                var redirect = new HttpResponseMessage((HttpStatusCode)status) { RequestMessage = request };
                redirect.Headers.Location = new Uri(location);
                return Task.FromResult(redirect);
            }

            return _network.SendAsync(request, cancellationToken);
        }

        protected override void Dispose(bool disposing)
        {
            // Disposing the invoker in a test disposes this handler, which in turn has to release
            // the inner invoker and the sockets handler it owns.
            _network.Dispose();
            base.Dispose(disposing);
        }
    }
}

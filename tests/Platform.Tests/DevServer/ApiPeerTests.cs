/*
 * Runs the API peer in the test process and talks to it over HTTP, checking both its answers and
 * what it records of each request. Every test gets a new peer, because xUnit creates the class
 * anew and awaits InitializeAsync first, so the record holds only that test's requests. Covered
 * are the echo, the generated bytes, the signed endpoint and the refusals for bad parameters.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using DevServer;
using DevServer.Api;
using Xunit;

namespace Platform.Tests.DevServerTests;

public sealed class ApiPeerTests : IAsyncLifetime
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private ApiPeer _peer = null!;

    public async Task InitializeAsync() => _peer = await ApiPeer.StartAsync("test-key");

    public async Task DisposeAsync()
    {
        await _peer.DisposeAsync();
        _http.Dispose();
    }

    /// <summary>
    /// The value at an index is the index modulo 251. As 251 does not divide the usual buffer
    /// sizes, a dropped or repeated block shows up: byte 4096 is 80, not 0 again.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i % 251)).ToArray();

    /// <summary>
    /// The middle case sits exactly on the limit: the body is kept whole and not marked as cut,
    /// since only a greater length counts as cut.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(RequestRecorderHttp.KeptBodyBytes)]
    [InlineData(3_000_000)]
    public async Task TheRecordKeepsTheStartOfEachBodyAndItsFullLength(int length)
    {
        byte[] sent = Pattern(length);
        using HttpResponseMessage response = await _http.PostAsync(_peer.Url(ApiPeer.EchoPath), new ByteArrayContent(sent));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        ApiRequest recorded = Assert.Single(_peer.Requests);
        Assert.Equal(sent.AsSpan(0, Math.Min(length, RequestRecorderHttp.KeptBodyBytes)).ToArray(), recorded.Body);
        Assert.Equal(length, recorded.BodyLength);
        Assert.Equal(length > RequestRecorderHttp.KeptBodyBytes, recorded.BodyCut);
    }

    /// <summary>
    /// In the contentEncoding case %0d%0a decodes to a line break, which in a header value would
    /// begin a new header line; the peer must answer 400 instead.
    /// </summary>
    [Theory]
    [InlineData(ApiPeer.EchoPath + "?status=99999", "status must be a number from 200 to 599, not 99999")]
    [InlineData(ApiPeer.EchoPath + "?status=0", "status must be a number from 200 to 599, not 0")]
    [InlineData(ApiPeer.EchoPath + "?status=-200", "status must be a number from 200 to 599, not -200")]
    [InlineData(ApiPeer.EchoPath + "?status=ok", "status must be a number from 200 to 599, not ok")]
    [InlineData(ApiPeer.EchoPath + "?charset=klingon", "unknown charset klingon")]
    [InlineData(ApiPeer.EchoPath + "?contentEncoding=gzip%0d%0aX-Evil:%201", "contentEncoding must be printable text")]
    [InlineData(ApiPeer.BytesPath + "/-1", "the byte count must be a whole number from 0, not -1")]
    [InlineData(ApiPeer.BytesPath + "/many", "the byte count must be a whole number from 0, not many")]
    public async Task ABadRequestIsAnswered400WithItsReason(string pathAndQuery, string reason)
    {
        using HttpResponseMessage response = await _http.GetAsync(_peer.Url(pathAndQuery));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(reason, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// HTTP allows no body with 204 and 304, so those two must come back empty while the others
    /// carry the sample text.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, false)]
    [InlineData(304, false)]
    [InlineData(418, true)]
    [InlineData(599, true)]
    public async Task TheEchoAnswersEveryFinalStatus(int status, bool hasBody)
    {
        using HttpResponseMessage response = await _http.GetAsync(_peer.Url(ApiPeer.EchoPath + "?status=" + status));

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(hasBody ? ApiPeer.SampleText : string.Empty, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("")]
    [InlineData("?length=false")]
    public async Task GeneratedBytesAreStreamedInTheirPatternAcrossChunks(string query)
    {
        // An odd count does not divide into even-sized chunks, so the last one is partly filled.
        const int Count = 1_000_003;
        using HttpResponseMessage response = await _http.GetAsync(_peer.Url(ApiPeer.BytesPath + "/" + Count + query));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // With "?length=false" the response must be chunked; without the query it must not be.
        Assert.Equal(query.Length > 0, response.Headers.TransferEncodingChunked == true);
        Assert.Equal(Pattern(Count), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AnEnvelopeAboveTheReadLimitIsRefusedAsBad()
    {
        // One byte over the limit, 1048577 in all, is the smallest body that must be refused.
        var big = new ByteArrayContent(new byte[ApiPeer.MaxReadBodyBytes + 1]);
        using HttpResponseMessage response = await _http.PostAsync(_peer.Url(ApiPeer.SignedPath), big);

        string reply = await response.Content.ReadAsStringAsync();
        // The refusal is read from the state in the reply's text; the HTTP status is not checked.
        Assert.Contains("\"state\":400", reply, StringComparison.Ordinal);
        Assert.Contains("above the 1048576 that are read", reply, StringComparison.Ordinal);
        // The record counts the full length, including the byte beyond what is read.
        Assert.Equal(ApiPeer.MaxReadBodyBytes + 1, Assert.Single(_peer.Requests).BodyLength);
    }
}

/*
 * Runs the dev server in the test process and checks the version manifest, the static content and
 * the deliberate faults over real HTTP. Content folder "1" is mapped to a temporary directory
 * holding one 20-byte file, and a secret file lies just outside it to catch paths that climb out.
 * Each test has its own server and folder, so options, faults and recorded requests do not carry
 * over. The options and faults are also changed while the server runs and must apply to the next
 * request.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using DevServer;
using Xunit;

namespace Platform.Tests.DevServerTests;

public sealed class DevServerHostTests : IAsyncLifetime
{
    /// <summary>
    /// Twenty different characters, so a returned slice shows its offset: index 5 is '5', index 10
    /// is 'a' and index 19, the last, is 'j'.
    /// </summary>
    private static readonly byte[] s_body = Encoding.ASCII.GetBytes("0123456789abcdefghij");

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-devserver-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private DevServerHost _server = null!;

    public async Task InitializeAsync()
    {
        // The subfolder "2" becomes part of the address: content/1/2/file.bundle maps to
        // served/2/file.bundle.
        Directory.CreateDirectory(Path.Combine(_root, "served", "2"));
        File.WriteAllBytes(Path.Combine(_root, "served", "2", "file.bundle"), s_body);
        // Placed one level above the served folder, where "../secret.txt" would find it.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "secret");
        _server = new DevServerHost();
        _server.Options.ContentFolders["1"] = Path.Combine(_root, "served");
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before the folder it serves from is deleted.
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task TheGatewayServesTheResourceVersionManifest()
    {
        Assert.Equal(IPAddress.Loopback.ToString(), _server.BaseAddress.Host);
        // A real port must be reported once the server has started.
        Assert.NotEqual(0, _server.BaseAddress.Port);

        string json = await _http.GetStringAsync(new Uri(_server.BaseAddress, "hotfix/VexBundleResVersionAndroid.json"));
        using var document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;

        Assert.Equal(1, root.GetProperty("updateJsonVersion").GetInt64());
        Assert.Equal("1.0.0", root.GetProperty("clientMinVersion").GetString());
        Assert.Equal("", root.GetProperty("downloadClientUrl").GetString());
        Assert.Equal(_server.BaseAddress + "content/", root.GetProperty("forderUrl").GetString());
        Assert.Equal(1, root.GetProperty("fallbackResVersion").GetInt64());
        Assert.Equal(JsonValueKind.Array, root.GetProperty("bundleVersionList").ValueKind);

        // Replaces the manifest on the running server; the next request must return this text
        // unchanged, even though it is only the JSON literal null.
        _server.Options.GatewayManifestJson = "null";
        Assert.Equal("null", await _http.GetStringAsync(new Uri(_server.BaseAddress, "hotfix/VexBundleResVersionAndroid.json")));
    }

    /// <summary>
    /// The slashes are written as %2F so that the client does not collapse the ".." before sending.
    /// The first such path points exactly at the secret file; the second climbs one folder further.
    /// </summary>
    [Theory]
    [InlineData("content/1/2/file.bundle", HttpStatusCode.OK)]
    [InlineData("content/1/..%2Fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("content/1/2/..%2F..%2F..%2Fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("content/9/2/file.bundle", HttpStatusCode.NotFound)]
    [InlineData("content/1/2/none.bundle", HttpStatusCode.NotFound)]
    public async Task ContentIsServedOnlyFromInsideItsFolder(string path, HttpStatusCode expected)
    {
        using HttpResponseMessage response = await _http.GetAsync(_server.BaseAddress + path);

        Assert.Equal(expected, response.StatusCode);
        // Holds for the error answers too, which must not repeat the requested path, as it
        // contains the word.
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Offset 5 leaves 15 bytes. Offset 0 covers the whole file but is still answered 206, because
    /// a range was asked for. Offset 20 is one past the last index and gives 416.
    /// </summary>
    [Theory]
    [InlineData(5L, HttpStatusCode.PartialContent, "56789abcdefghij")]
    [InlineData(0L, HttpStatusCode.PartialContent, "0123456789abcdefghij")]
    [InlineData(20L, HttpStatusCode.RequestedRangeNotSatisfiable, "")]
    public async Task RangeRequestsAreAnsweredAndRecorded(long from, HttpStatusCode expected, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.ContentAddress("1") + "/2/file.bundle");
        request.Headers.Range = new RangeHeaderValue(from, null);

        using HttpResponseMessage response = await _http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        RecordedRequest recorded = Assert.Single(_server.Requests);
        Assert.Equal("/content/1/2/file.bundle", recorded.Path);
        // A range without an end is sent as "bytes=5-", and the record keeps that header text.
        Assert.Equal("bytes=" + from + "-", recorded.Range);
        Assert.Equal((int)expected, recorded.StatusCode);
    }

    [Theory]
    [InlineData("bytes=5-9", HttpStatusCode.PartialContent, "56789", "bytes 5-9/20")]
    [InlineData("bytes=18-99", HttpStatusCode.PartialContent, "ij", "bytes 18-19/20")]
    [InlineData("bytes=5-5", HttpStatusCode.PartialContent, "5", "bytes 5-5/20")]
    [InlineData("bytes=5-3", HttpStatusCode.RequestedRangeNotSatisfiable, "range end 3 is before its start 5", "bytes */20")]
    public async Task ARangeWithAnEndIsServedToThatEndOrRefusedWhenItIsBackwards(string range, HttpStatusCode expected, string body, string contentRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.ContentAddress("1") + "/2/file.bundle");
        // Added as raw text because RangeHeaderValue rejects an end before its start, and the
        // backwards case has to reach the server.
        request.Headers.TryAddWithoutValidation("Range", range);

        using HttpResponseMessage response = await _http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal(contentRange, response.Content.Headers.GetValues("Content-Range").Single());
    }

    /// <summary>
    /// In the "wrong" case only the first byte differs: '0' is 0x30, and with its bits flipped it
    /// is 0xCF. The length stays at 20, so a check of the size alone would miss it.
    /// </summary>
    [Theory]
    [InlineData("status", "503:")]
    [InlineData("empty", "200:")]
    [InlineData("wrong", "200:\u00cf123456789abcdefghij")]
    [InlineData("cut", "cut")]
    public async Task AFaultAppliesTheGivenNumberOfTimes(string fault, string expected)
    {
        _server.Faults.PathContains = "file.bundle";
        // One use only: the first request meets the fault and the second must get the intact file.
        _server.Faults.Times = 1;
        switch (fault)
        {
            case "status":
                _server.Faults.StatusCode = 503;
                break;
            case "empty":
                _server.Faults.EmptyBody = true;
                break;
            case "wrong":
                _server.Faults.WrongBytes = true;
                break;
            default:
                // The connection ends after 4 of the 20 bytes, which the client reports as an
                // HttpRequestException while it buffers the body.
                _server.Faults.CutAfterBytes = 4;
                break;
        }

        string url = _server.ContentAddress("1") + "/2/file.bundle";
        string first;
        try
        {
            using HttpResponseMessage response = await _http.GetAsync(url);
            // Latin-1 maps each byte to one character, so the altered byte 0xCF stays visible in
            // the compared text.
            first = ((int)response.StatusCode) + ":" + Encoding.Latin1.GetString(await response.Content.ReadAsByteArrayAsync());
        }
        catch (HttpRequestException)
        {
            first = "cut";
        }

        Assert.Equal(expected, first);
        Assert.Equal("0123456789abcdefghij", await _http.GetStringAsync(url));
    }
}

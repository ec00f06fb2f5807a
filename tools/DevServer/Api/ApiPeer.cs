using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Api;

/// <summary>
/// The maker's API as a development peer on 127.0.0.1: an echo endpoint with configurable status, delay and character
/// set (UTF-8 or GBK), redirects, a bytes endpoint, and the signed-API endpoint that checks each envelope's signature
/// with the key the peer is configured with. Thread-safe; it records every request.
/// </summary>
public sealed class ApiPeer : IDevServerPeer, IAsyncDisposable
{
    /// <summary>Echo endpoint; query: status, delayMs, charset (utf-8, gbk, none), text, contentEncoding.</summary>
    public const string EchoPath = "/http/echo";

    /// <summary>Redirect chain: "/http/redirect/{n}" answers 302 to n - 1, and 0 answers "redirected".</summary>
    public const string RedirectPath = "/http/redirect";

    /// <summary>"/http/bytes/{n}" answers n bytes (i mod 251); query: length=false leaves the length out.</summary>
    public const string BytesPath = "/http/bytes";

    /// <summary>The signed-API endpoint: a POST of {"json": text, "sign": md5(text + key)}.</summary>
    public const string SignedPath = "/api/signed";

    /// <summary>Text the echo endpoint answers when no text is asked for and the character-set test uses.</summary>
    public const string SampleText = "你好，世界 Tarn";

    /// <summary>Environment variable holding the signing key when run from the command line.</summary>
    public const string SignKeyVariable = "TARN_SIGN_KEY";

    // The development value of the client's build setting TarnSignKey; a real product configures its own.
    private const string DevelopmentSignKey = "Tk7pQ2mV9xR4bW6n";

    private readonly RequestRecorder<ApiRequest> _requests = new();
    private readonly string _signKey;
    private WebApplication? _app;

    static ApiPeer()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>A peer that checks signatures with <paramref name="signKey"/>.</summary>
    public ApiPeer(string signKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(signKey);
        _signKey = signKey;
    }

    /// <summary>The key from <see cref="SignKeyVariable"/>, or the development key the client builds with by default.</summary>
    public static string SignKeyFromEnvironment() =>
        System.Environment.GetEnvironmentVariable(SignKeyVariable) is { Length: > 0 } key ? key : DevelopmentSignKey;

    /// <summary>The bound address when started on its own, "http://127.0.0.1:port".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Every request received so far, in order of arrival.</summary>
    public IReadOnlyList<ApiRequest> Requests => _requests.Snapshot();

    /// <summary>The record behind <see cref="Requests"/>: the newest few thousand requests.</summary>
    public RequestRecorder<ApiRequest> Recorder => _requests;

    /// <summary>The full address of a path on this peer.</summary>
    public string Url(string pathAndQuery) => BaseAddress.ToString().TrimEnd('/') + pathAndQuery;

    /// <summary>Starts the peer on its own Kestrel server on 127.0.0.1 at <paramref name="port"/> (0 picks a free one).</summary>
    public static async Task<ApiPeer> StartAsync(string signKey, int port = 0)
    {
        var peer = new ApiPeer(signKey);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        peer.MapEndpoints(app);
        await app.StartAsync().ConfigureAwait(false);
        peer._app = app;
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return peer;
    }

    /// <summary>Maps the peer's routes onto a host.</summary>
    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapMethods(EchoPath, new[] { "GET", "POST" }, Echo);
        endpoints.MapGet(RedirectPath + "/{count:int}", Redirect);
        endpoints.MapGet(BytesPath + "/{count:int}", Bytes);
        endpoints.MapPost(SignedPath, Signed);
    }

    /// <summary>Takes the address of the host that serves the peer's routes.</summary>
    public Task StartAsync(DevServerHost host, CancellationToken cancellationToken)
    {
        BaseAddress = host.BaseAddress;
        return Task.CompletedTask;
    }

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests() => _requests.Clear();

    /// <summary>Stops the peer's own server, if it has one.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
        }
    }

    /// <summary>The signature the peer expects for a request text: MD5 of its UTF-8 bytes and the key, lower-case hex.</summary>
    public static string Sign(string json, string key) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(json + key)));

    private Task<byte[]> RecordAsync(HttpContext context) => _requests.RecordAsync(context);

    private async Task Echo(HttpContext context)
    {
        byte[] body = await RecordAsync(context).ConfigureAwait(false);
        IQueryCollection query = context.Request.Query;
        if (int.TryParse(query["delayMs"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int delay) && delay > 0)
        {
            try
            {
                await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        int status = int.TryParse(query["status"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 200;
        string charset = query["charset"].ToString() is { Length: > 0 } c ? c : "utf-8";
        string text = query["text"].ToString() is { Length: > 0 } t ? t : SampleText;
        if (query["describe"] == "true")
        {
            var description = new JsonObject
            {
                ["method"] = context.Request.Method,
                ["contentType"] = context.Request.ContentType,
                ["contentLength"] = context.Request.ContentLength,
                ["body"] = Encoding.UTF8.GetString(body),
            };
            text = description.ToJsonString();
        }

        Encoding encoding = charset == "none" ? Encoding.UTF8 : Encoding.GetEncoding(charset);
        byte[] reply = encoding.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = charset == "none" ? "text/plain" : "text/plain; charset=" + charset;
        if (query["contentEncoding"].ToString() is { Length: > 0 } contentEncoding)
        {
            context.Response.Headers.ContentEncoding = contentEncoding;
        }

        context.Response.ContentLength = reply.Length;
        await context.Response.Body.WriteAsync(reply, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task Redirect(HttpContext context, int count)
    {
        await RecordAsync(context).ConfigureAwait(false);
        if (count > 0)
        {
            context.Response.StatusCode = 302;
            context.Response.Headers.Location = RedirectPath + "/" + (count - 1).ToString(CultureInfo.InvariantCulture);
            return;
        }

        await context.Response.WriteAsync("redirected", context.RequestAborted).ConfigureAwait(false);
    }

    private async Task Bytes(HttpContext context, int count)
    {
        await RecordAsync(context).ConfigureAwait(false);
        byte[] bytes = new byte[count];
        for (int i = 0; i < count; i++)
        {
            bytes[i] = (byte)(i % 251);
        }

        context.Response.ContentType = "application/octet-stream";
        if (context.Request.Query["length"] != "false")
        {
            context.Response.ContentLength = count;
        }

        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task Signed(HttpContext context)
    {
        byte[] body = await RecordAsync(context).ConfigureAwait(false);
        JsonObject reply;
        try
        {
            JsonObject envelope = JsonNode.Parse(body)?.AsObject() ?? throw new JsonException("The envelope is not an object.");
            string json = envelope["json"]?.GetValue<string>() ?? throw new JsonException("The envelope has no \"json\" text.");
            string sign = envelope["sign"]?.GetValue<string>() ?? throw new JsonException("The envelope has no \"sign\" text.");
            string expected = Sign(json, _signKey);
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sign), Encoding.ASCII.GetBytes(expected)))
            {
                reply = new JsonObject { ["state"] = 401, ["message"] = "bad sign" };
            }
            else
            {
                reply = new JsonObject { ["state"] = 0, ["message"] = "ok", ["request"] = JsonNode.Parse(json) };
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            reply = new JsonObject { ["state"] = 400, ["message"] = "bad envelope: " + ex.Message };
        }

        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply.ToJsonString(), context.RequestAborted).ConfigureAwait(false);
    }
}

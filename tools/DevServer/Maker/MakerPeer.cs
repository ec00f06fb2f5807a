using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using DevServer.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer.Maker;

/// <summary>
/// The maker's platform endpoints as a development peer on 127.0.0.1: remote environment, server time, China-IP
/// check, online heartbeat, real-name verification, minors' play-time check, log upload and a geo-IP answer. Answers
/// are settings that tests may change from any thread; a path can be made to fail or stall. It records every request.
/// Hosted beside a game server, its remote environment names that server's host and port.
/// </summary>
public sealed class MakerPeer : HttpPeer
{
    /// <summary>Remote-environment path.</summary>
    public const string EnvironmentPath = "/pre/halcyon/environment.php";

    /// <summary>Server-time path.</summary>
    public const string TimePath = "/time.php";

    /// <summary>China-IP check path.</summary>
    public const string ChineseIpPath = "/is_chinese_ip.php";

    /// <summary>Online heartbeat path.</summary>
    public const string TickPath = "/account/tick";

    /// <summary>Real-name verification path.</summary>
    public const string VerifyPath = "/realname_verify/verify.php";

    /// <summary>Minors' play-time check path.</summary>
    public const string AntiAddictionPath = "/realname_verify/anti_addiction.php";

    /// <summary>Log upload path.</summary>
    public const string UploadPath = "/api/upload.php";

    /// <summary>Geo-IP path.</summary>
    public const string GeoIpPath = "/json/";

    private static readonly TimeSpan s_chinaOffset = TimeSpan.FromHours(8);
    private static readonly int[] s_idWeights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string IdCheckDigits = "10X98765432";

    /// <summary>Environment key of the game server's host, as the sample game reads it.</summary>
    public const string GameServerHostKey = "game_server_host";

    /// <summary>Environment key of the game server's port, as the sample game reads it.</summary>
    public const string GameServerPortKey = "game_server_port";

    private readonly RequestRecorder<ApiRequest> _requests = new();
    private readonly ConcurrentDictionary<string, int> _statusFaults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _delayFaults = new(StringComparer.Ordinal);
    private readonly RequestRecorder<byte[]> _uploads = new(256);
    private DevServerHost? _host;

    /// <summary>
    /// The remote-environment document. One that is not a JSON object is answered as it is, so that tests can send a
    /// broken one; an object gets the hosted game server's host and port unless it names them itself.
    /// </summary>
    public string EnvironmentJson { get; set; } = "{\"enable_debug_model\":true}";

    /// <summary>Whether the China-IP check answers that the caller is in China.</summary>
    public bool ChineseIp { get; set; }

    /// <summary>Address the China-IP check reports; null reports the caller's own.</summary>
    public string? ClientIp { get; set; }

    /// <summary>Country code of the geo-IP answer.</summary>
    public string CountryCode { get; set; } = "US";

    /// <summary>The server's clock.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Overrides the play-time rule for minors: true allows, false refuses, null applies the rule (Friday to Sunday, 20:00 to 21:00 China time).</summary>
    public bool? MinorPlayAllowed { get; set; }

    /// <summary>Every request received so far, in order of arrival.</summary>
    public IReadOnlyList<ApiRequest> Requests => _requests.Snapshot();

    /// <summary>The record behind <see cref="Requests"/>: the newest few thousand requests.</summary>
    public RequestRecorder<ApiRequest> Recorder => _requests;

    /// <summary>The start of each log upload received so far (see <see cref="RequestRecorderHttp.KeptBodyBytes"/>).</summary>
    public IReadOnlyList<byte[]> Uploads => _uploads.Snapshot();

    /// <summary>The address of this peer without a trailing slash.</summary>
    public string Address => BaseAddress.ToString().TrimEnd('/');

    /// <summary>Answers requests to <paramref name="path"/> with <paramref name="status"/> and no body; 0 clears it.</summary>
    public void FailPath(string path, int status)
    {
        if (status == 0)
        {
            _statusFaults.TryRemove(path, out _);
        }
        else
        {
            _statusFaults[path] = status;
        }
    }

    /// <summary>Holds answers to <paramref name="path"/> back by <paramref name="milliseconds"/>; 0 clears it.</summary>
    public void DelayPath(string path, int milliseconds)
    {
        if (milliseconds == 0)
        {
            _delayFaults.TryRemove(path, out _);
        }
        else
        {
            _delayFaults[path] = milliseconds;
        }
    }

    /// <summary>Forgets recorded requests, uploads and faults.</summary>
    public void Clear()
    {
        _requests.Clear();
        _uploads.Clear();
        _statusFaults.Clear();
        _delayFaults.Clear();
    }

    /// <summary>Starts the peer on its own server on 127.0.0.1 at <paramref name="port"/> (0 picks a free one).</summary>
    public static async Task<MakerPeer> StartAsync(int port = 0)
    {
        var peer = new MakerPeer();
        await peer.ListenAsync(port).ConfigureAwait(false);
        return peer;
    }

    /// <inheritdoc />
    public override void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(EnvironmentPath, context => Answer(context, RemoteEnvironment));
        endpoints.MapGet(TimePath, context => Answer(context, () => new JsonObject { ["time"] = Clock().ToUnixTimeSeconds() }.ToJsonString()));
        endpoints.MapGet(ChineseIpPath, context => Answer(context, () => new JsonObject
        {
            ["ip"] = ClientIp ?? context.Connection.RemoteIpAddress?.ToString() ?? string.Empty,
            ["is_chinese_ip"] = ChineseIp,
        }.ToJsonString()));
        endpoints.MapGet(TickPath, context => Answer(context, () => new JsonObject { ["state"] = 0 }.ToJsonString()));
        endpoints.MapGet(VerifyPath, context => Answer(context, () => Verify(context.Request.Query)));
        endpoints.MapGet(AntiAddictionPath, context => Answer(context, () => PlayTime(context.Request.Query)));
        endpoints.MapGet(GeoIpPath, context => Answer(context, () => new JsonObject { ["country_code"] = CountryCode }.ToJsonString()));
        endpoints.MapPost(UploadPath, context => Answer(context, () => "ok"));
    }

    /// <summary>Takes the address of the host that serves the peer's routes, and the host's game server.</summary>
    public override Task StartAsync(DevServerHost host, CancellationToken cancellationToken)
    {
        _host = host;
        return base.StartAsync(host, cancellationToken);
    }

    /// <summary>Whether an 18-character identity number is well formed: 17 digits, a check character and a real birth date.</summary>
    public static bool TryReadIdentityNumber(string id, out DateOnly birthday)
    {
        birthday = default;
        if (id.Length != 18)
        {
            return false;
        }

        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            if (id[i] < '0' || id[i] > '9')
            {
                return false;
            }

            sum += (id[i] - '0') * s_idWeights[i];
        }

        if (char.ToUpperInvariant(id[17]) != IdCheckDigits[sum % 11])
        {
            return false;
        }

        return DateOnly.TryParseExact(id.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birthday);
    }

    private string Verify(IQueryCollection query)
    {
        string name = query["name"].ToString();
        string id = query["id"].ToString();
        if (name.Trim().Length == 0 || !TryReadIdentityNumber(id, out DateOnly birthday))
        {
            return new JsonObject { ["valid"] = false }.ToJsonString();
        }

        return new JsonObject
        {
            ["valid"] = true,
            ["is_adult"] = IsAdult(birthday),
            ["birthday"] = new JsonObject { ["year"] = birthday.Year, ["month"] = birthday.Month, ["day"] = birthday.Day },
        }.ToJsonString();
    }

    private string PlayTime(IQueryCollection query)
    {
        if (!int.TryParse(query["year"], NumberStyles.None, CultureInfo.InvariantCulture, out int year)
            || !int.TryParse(query["month"], NumberStyles.None, CultureInfo.InvariantCulture, out int month)
            || !int.TryParse(query["day"], NumberStyles.None, CultureInfo.InvariantCulture, out int day)
            || year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
        {
            throw new BadRequestException("year, month and day must form a date");
        }

        var birthday = new DateOnly(year, month, day);
        if (IsAdult(birthday))
        {
            return new JsonObject { ["is_adult"] = true }.ToJsonString();
        }

        DateTimeOffset now = Clock();
        DateTimeOffset china = now.ToOffset(s_chinaOffset);
        bool weekendEvening = (china.DayOfWeek is DayOfWeek.Friday or DayOfWeek.Saturday or DayOfWeek.Sunday) && china.Hour == 20;
        return new JsonObject
        {
            ["is_adult"] = false,
            ["pass"] = MinorPlayAllowed ?? weekendEvening,
            ["now"] = now.ToUnixTimeSeconds(),
        }.ToJsonString();
    }

    // The client dials the game server the environment names, so it must name the one this server really runs.
    private string RemoteEnvironment()
    {
        string json = EnvironmentJson;
        IPEndPoint? gameServer = _host?.GameServerEndPoint;
        if (gameServer is null)
        {
            return json;
        }

        JsonObject? environment;
        try
        {
            environment = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return json;
        }

        if (environment is null)
        {
            return json;
        }

        if (!environment.ContainsKey(GameServerHostKey))
        {
            environment[GameServerHostKey] = gameServer.Address.ToString();
        }

        if (!environment.ContainsKey(GameServerPortKey))
        {
            environment[GameServerPortKey] = gameServer.Port;
        }

        return environment.ToJsonString();
    }

    private bool IsAdult(DateOnly birthday)
    {
        var today = DateOnly.FromDateTime(Clock().ToOffset(s_chinaOffset).DateTime);
        return birthday.AddYears(18) <= today;
    }

    private async Task Answer(HttpContext context, Func<string> body)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        (ApiRequest recorded, _) = await _requests.RecordAsync(context).ConfigureAwait(false);
        if (path == UploadPath)
        {
            _uploads.Add(recorded.Body);
        }

        if (_delayFaults.TryGetValue(path, out int delay))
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

        if (_statusFaults.TryGetValue(path, out int status))
        {
            context.Response.StatusCode = status;
            return;
        }

        string text;
        try
        {
            text = body();
        }
        catch (BadRequestException ex)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync(ex.Message, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        context.Response.ContentType = path == UploadPath ? "text/plain; charset=utf-8" : "application/json; charset=utf-8";
        await context.Response.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
    }

    private sealed class BadRequestException(string message) : Exception(message);
}

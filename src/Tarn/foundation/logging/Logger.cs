using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Text;
using Engine;

namespace Tarn;

/// <summary>
/// Mirrors the engine's main-thread log messages into "tarn.log" in the persistent data folder, one flushed record
/// per message of an enabled type, and uploads the file's last 2 MiB to the maker on request. Main thread only.
/// </summary>
public class Logger : TarnSingleton<Logger>
{
    /// <summary>Name of the log mirror file.</summary>
    public const string LOG_FILE_NAME = "tarn.log";

    /// <summary>The log-upload endpoint; its host is the build setting TarnLogUploadHost.</summary>
    public static readonly string UPLOAD_URL = "http://" + ReadHostSetting() + "/api/upload.php";

    private const int UploadLimit = 2097152;
    private const int UploadTimeoutSeconds = 2;
    private const string HostSettingName = "Tarn.LogUploadHost";

    // Field names fixed by the system's contract: scene files and the game code use them.
#pragma warning disable IDE1006
    [Serialized]
    private int enableLogTypes;
#pragma warning restore IDE1006

    private FileStream? _fileStream;
    private StreamWriter? _streamWriter;
    private bool _hooked;

    /// <summary>Replaces <see cref="UPLOAD_URL"/> when set; tests point uploads at a loopback server.</summary>
    internal static string? UploadUrlOverride { get; set; }

    /// <summary>Full path of the log mirror file in the persistent data folder.</summary>
    public static string GetLogPath() => Application.PersistentDataPath + "/" + LOG_FILE_NAME;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Log.MessageReceived += OnEngineLog;
        _hooked = true;

        // The file grows across runs; a new run appends at its end.
        _fileStream = new FileStream(GetLogPath(), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        _fileStream.Seek(0, SeekOrigin.End);
        _streamWriter = new StreamWriter(_fileStream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        Log.Info("------- Open Logger Succ");
        enableLogTypes |= 0x1f;
    }

    /// <summary>Appends one record for an engine log message of an enabled type, with its stack trace unless it is a plain message. Main thread.</summary>
    public void OnEngineLog(string condition, string stackTrace, LogType logType)
    {
        if (_streamWriter is null || !IsLogTypeEnabled(logType))
        {
            return;
        }

        // Another writer of this file (a second mirror, another app on the same data folder) may have appended since
        // our last record: each record goes to the file's end as it is now, not to where ours ended.
        _fileStream!.Seek(0, SeekOrigin.End);
        _streamWriter.Write(DateTime.Now.ToString(CultureInfo.CurrentCulture));
        _streamWriter.Write(' ');
        _streamWriter.Write(logType.ToString());
        _streamWriter.Write(' ');
        _streamWriter.WriteLine(condition);
        if (logType != LogType.Log)
        {
            _streamWriter.WriteLine(stackTrace);
        }

        _streamWriter.Flush();
    }

    /// <summary>Mirrors messages of that type from now on.</summary>
    public void EnableLogType(LogType logType) => enableLogTypes |= Bit(logType);

    /// <summary>Stops mirroring messages of that type.</summary>
    public void DisableLogType(LogType logType) => enableLogTypes &= ~Bit(logType);

    /// <summary>Whether messages of that type are mirrored.</summary>
    public bool IsLogTypeEnabled(LogType logType) => (enableLogTypes & Bit(logType)) != 0;

    /// <summary>Length of the log file in bytes; 0 when no file is open.</summary>
    public long GetLogSize() => _fileStream?.Length ?? 0;

    /// <summary>Sends the last 2 MiB of the file as one blocking POST (2-second limit); blocks the main thread meanwhile.</summary>
    public void UploadLog()
    {
        FileStream stream = _fileStream ?? throw new InvalidOperationException("Logger " + Name + " has no open log file; it was destroyed or never opened.");
        byte[] content = ReadTail(stream);
        Log.Info("Upload Data Size: " + content.Length.ToString(CultureInfo.InvariantCulture));
        bool result = HttpService.Instance!.Post(GetUploadUrl(), null, (List<string>?)null, content, out _, UploadTimeoutSeconds);
        Log.Info("Upload Log result: " + (result ? "True" : "False"));
    }

    /// <summary>The upload address with the game, channel, platform, version, country and language as query values.</summary>
    public string GetUploadUrl()
    {
        // A key that holds nothing reads as absent: the upload must still go out.
        return (UploadUrlOverride ?? UPLOAD_URL)
            + "?game=" + Query(Application.ProductName)
            + "&channel_id=" + Query(Environment.GetValue("channel_id", "unknown") ?? "unknown")
            + "&platform=" + Query(Environment.GetValue("platform", "unknown") ?? "unknown")
            + "&version=" + Query(Application.Version)
            + "&country=" + Query(CountryCode())
            + "&language=" + Query(Platform.GetSystemLanguage());
    }

    private static string Query(string? value) => Uri.EscapeDataString(value ?? string.Empty);

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        _streamWriter?.Dispose();
        _fileStream?.Dispose();
        _streamWriter = null;
        _fileStream = null;

        // A destroyed mirror writes nothing; leaving the hook would only keep this component reachable.
        if (_hooked)
        {
            Log.MessageReceived -= OnEngineLog;
            _hooked = false;
        }
    }

    // The location step's provider when it has run; else the SIM card's country, then the phone's settings.
    private static string CountryCode()
    {
        SDK.SDKLocation? location = SDK.SDKLocation.Instance;
        if (location != null)
        {
            return location.CountryCode;
        }

        string sim = Platform.GetSimCountryCode();
        return string.IsNullOrEmpty(sim) ? Platform.GetCountryCode() : sim;
    }

    private static int Bit(LogType logType) => 1 << ((int)logType % 32);

    private static byte[] ReadTail(FileStream stream)
    {
        long position = stream.Position;
        byte[] buffer = [];
        int filled = 0;
        try
        {
            long length = stream.Length;
            int count = (int)Math.Min(length, UploadLimit);
            buffer = new byte[count];
            stream.Seek(length - count, SeekOrigin.Begin);
            while (filled < count)
            {
                int read = stream.Read(buffer, filled, count - filled);
                if (read == 0)
                {
                    break;
                }

                filled += read;
            }
        }
        catch (Exception ex)
        {
            Log.Error("Load Log Content Catch Exception: " + ex.Message);
        }
        finally
        {
            stream.Position = position;
        }

        return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
    }

    private static string ReadHostSetting()
    {
        foreach (AssemblyMetadataAttribute attribute in typeof(Logger).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == HostSettingName && !string.IsNullOrEmpty(attribute.Value))
            {
                return attribute.Value;
            }
        }

        throw new InvalidOperationException("The build setting " + HostSettingName + " is missing from the Tarn assembly.");
    }
}

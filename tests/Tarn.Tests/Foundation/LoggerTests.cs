/*
 * Exercises a component that mirrors engine log lines into a file and uploads the tail of that
 * file over HTTP. Tests place it in the base class's world, log through the engine, and read the
 * file back while the component is alive. Upload tests target a one-request loopback server or a
 * port nobody listens on, then look for the result line in the captured log. The platform bridge,
 * the settings store and the URL override are static, so Dispose resets all three before the base
 * class ends the world.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Text;
using System.Threading;
using Engine;
using Platform.Bridge;
using TestKit;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class LoggerTests : FoundationTestBase
{
    /// <summary>
    /// The SIM country is empty here, so the upload's country falls back to CountryCode, "CN".
    /// </summary>
    private readonly PlatformToolSimulation _tool = new() { SimCountryCode = string.Empty, CountryCode = "CN", SystemLanguage = "zh-Hans" };

    public LoggerTests()
    {
        PlatformBridge.Register(_tool);
        Environment.Clear();
    }

    public override void Dispose()
    {
        Logger.UploadUrlOverride = null;
        PlatformBridge.ResetToDefaults();
        Environment.Clear();
        base.Dispose();
    }

    private static string ReadShared(string path)
    {
        // FileShare.ReadWrite lets this read coexist with a logger that still has the file open
        // for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public void RecordsCarryTimeTypeTextAndTheStackExceptForPlainMessages()
    {
        Logger logger = Place<Logger>();
        Log.Warning("careful");
        Log.Info("plain");

        string[] lines = ReadShared(Logger.GetLogPath()).Split(System.Environment.NewLine);
        int warning = Array.FindIndex(lines, l => l.EndsWith(" Warning careful", StringComparison.Ordinal));
        Assert.True(warning >= 0);
        // Cutting the known ending off the line leaves only the time, which must parse as a date.
        string stamp = lines[warning][..^" Warning careful".Length];
        Assert.True(DateTime.TryParse(stamp, out _), stamp);
        // The stack follows the record's first line and names the method that logged, here this
        // test.
        Assert.Contains("RecordsCarryTimeTypeTextAndTheStackExceptForPlainMessages", lines[warning + 1]);

        int plain = Array.FindIndex(lines, l => l.EndsWith(" Log plain", StringComparison.Ordinal));
        Assert.True(plain > warning);
        // A record of type Log has an empty line where the stack would be.
        Assert.Equal(string.Empty, lines[plain + 1]);

        // The opening line comes before the mask is widened; with the scene's empty mask it does not reach the file.
        Assert.DoesNotContain(lines, l => l.Contains("Open Logger Succ", StringComparison.Ordinal));
        Assert.True(logger.GetLogSize() > 0);
    }

    [Fact]
    public void DisabledTypesAreNotWrittenAndTheFileIsAppendedAcrossRuns()
    {
        // Written before the logger is placed, so finding it first shows that opening the file
        // appends and does not truncate.
        File.WriteAllText(Logger.GetLogPath(), "earlier run" + System.Environment.NewLine);
        Logger logger = Place<Logger>();
        logger.DisableLogType(LogType.Log);
        Assert.False(logger.IsLogTypeEnabled(LogType.Log));
        Assert.True(logger.IsLogTypeEnabled(LogType.Error));
        Log.Info("hidden");
        Log.Error("shown");

        string text = ReadShared(Logger.GetLogPath());
        Assert.StartsWith("earlier run", text);
        Assert.DoesNotContain("hidden", text);
        Assert.Contains(" Error shown", text);
    }

    [Fact]
    public void TwoMirrorsOnOneFileAppendAndLoseNoRecord()
    {
        // A second logger component, or a second app on the same data folder: both write the one file.
        File.WriteAllText(Logger.GetLogPath(), "earlier run" + System.Environment.NewLine);
        Place<Logger>("First mirror");
        Place<Logger>("Second mirror");
        Log.Error("one");
        Log.Warning("two");
        Log.Error("three");

        string text = ReadShared(Logger.GetLogPath());
        Assert.StartsWith("earlier run", text);
        string[] lines = text.Split(System.Environment.NewLine);
        // Both components receive each engine line, so two copies are expected; a count of one
        // would mean one writer had overwritten the other.
        Assert.Equal(2, lines.Count(l => l.EndsWith(" Error one", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l.EndsWith(" Warning two", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l.EndsWith(" Error three", StringComparison.Ordinal)));
    }

    [Fact]
    public void AfterDestructionNothingIsWrittenAndTheSizeIsZero()
    {
        Logger logger = Place<Logger>();
        EngineObject.DestroyImmediate(logger.SceneObject);
        Log.Error("after the end");
        // The size reads zero once the component is gone, though the file itself remains on disk.
        Assert.Equal(0, logger.GetLogSize());
        Assert.DoesNotContain("after the end", ReadShared(Logger.GetLogPath()));
        Assert.Throws<InvalidOperationException>(logger.UploadLog);
    }

    /// <summary>
    /// A small file is sent whole. One of 3 MiB (3145728 bytes) is cut to its last 2097152 bytes,
    /// that is 2 MiB.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(3 * 1024 * 1024, 2097152)]
    public void UploadSendsTheTailOfTheFileAndWritingGoesOnAtTheEnd(int fileSize, int sent)
    {
        byte[] content = new byte[fileSize];
        for (int i = 0; i < content.Length; i++)
        {
            // Cycling letters make the content depend on position, so a slice taken from the start
            // of the large file would not match its tail.
            content[i] = (byte)('a' + (i % 26));
        }

        File.WriteAllBytes(Logger.GetLogPath(), content);
        World.Options.ProductName = "Tarn Game";
        Place<HttpService>();
        Logger logger = Place<Logger>();
        // The upload's own result line has type Log; keeping that type out of the file holds its
        // size at sizeBefore until the error below.
        logger.DisableLogType(LogType.Log);
        long sizeBefore = logger.GetLogSize();

        using var server = new UploadServer();
        Logger.UploadUrlOverride = server.Url + "api/upload.php";
        logger.UploadLog();

        // The request is handled on the server's thread, so its properties may be read only after
        // this signal.
        Assert.True(server.Received.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(sent, server.Body.Length);
        byte[] file = File.ReadAllBytes(Logger.GetLogPath());
        Assert.Equal(file.AsSpan((int)(sizeBefore - sent), sent).ToArray(), server.Body);
        Assert.Equal("/api/upload.php", server.Path);
        // The cleared store gives "unknown" for channel and platform, and the space in the product
        // name is escaped as %20.
        Assert.Equal("?game=Tarn%20Game&channel_id=unknown&platform=unknown&version=1.0.0&country=CN&language=zh-Hans", server.Query);
        Assert.Equal(1, Logs.Count(LogType.Log, "Upload Log result: True"));

        // Writing goes on at the end: the old content is intact and the new record follows it.
        Log.Error("after upload");
        byte[] after = File.ReadAllBytes(Logger.GetLogPath());
        Assert.Equal(content, after.AsSpan(0, content.Length).ToArray());
        Assert.True(after.Length > sizeBefore);
        Assert.Contains(" Error after upload", Encoding.UTF8.GetString(after, (int)sizeBefore, after.Length - (int)sizeBefore));
    }

    [Fact]
    public void TheSimCountryComesFirstAndAFailedUploadReportsFalse()
    {
        _tool.SimCountryCode = "HK";
        Environment.SetValue("channel_id", "a&b");
        Place<HttpService>();
        Logger logger = Place<Logger>();
        // Unescaped, the ampersand in "a&b" would end the value and start another parameter.
        Assert.Contains("&channel_id=a%26b&", logger.GetUploadUrl());
        Assert.Contains("&country=HK&", logger.GetUploadUrl());

        int port = LoopbackPort.Closed();
        Logger.UploadUrlOverride = "http://127.0.0.1:" + port + "/api/upload.php";
        logger.UploadLog();
        // No tick or wait comes between the call and this check, so a failed upload must be
        // reported before UploadLog returns.
        Assert.Equal(1, Logs.Count(LogType.Log, "Upload Log result: False"));
    }

    [Theory]
    [InlineData("channel_id")]
    [InlineData("platform")]
    public void AKeySetToNothingIsSentAsUnknownAndTheUploadStillReports(string key)
    {
        // A key stored with null differs from a missing one: a typed string read returns the null,
        // not the default, so the URL needs "unknown" for this case as well.
        Environment.SetValue(key, null);
        Place<HttpService>();
        Logger logger = Place<Logger>();
        Assert.Contains("&" + key + "=unknown&", logger.GetUploadUrl());

        Logger.UploadUrlOverride = "http://127.0.0.1:" + LoopbackPort.Closed() + "/api/upload.php";
        logger.UploadLog();
        Assert.Equal(1, Logs.Count(LogType.Log, "Upload Log result: False"));
    }

    // A one-request HTTP server on loopback that keeps what it received.
    private sealed class UploadServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Thread _thread;

        public UploadServer()
        {
            // A port without a listener serves here as a free one to bind.
            Url = "http://127.0.0.1:" + LoopbackPort.Closed() + "/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            // A background thread cannot keep the process alive if no request comes.
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public string Url { get; }

        public ManualResetEventSlim Received { get; } = new();

        public byte[] Body { get; private set; } = [];

        public string Path { get; private set; } = string.Empty;

        public string Query { get; private set; } = string.Empty;

        public void Dispose()
        {
            // Closing the listener also ends a GetContext call still waiting in Serve, which is
            // why that method swallows the two exceptions this can raise.
            _listener.Close();
            Received.Dispose();
        }

        private void Serve()
        {
            try
            {
                HttpListenerContext context = _listener.GetContext();
                using var body = new MemoryStream();
                context.Request.InputStream.CopyTo(body);
                Body = body.ToArray();
                Path = context.Request.Url!.AbsolutePath;
                Query = context.Request.Url.Query;
                byte[] reply = Encoding.UTF8.GetBytes("ok");
                context.Response.OutputStream.Write(reply);
                context.Response.Close();
                // Set last, after Body, Path and Query are assigned, so a waiting test sees them
                // complete.
                Received.Set();
            }
            catch (HttpListenerException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}

using System;
using System.Diagnostics;
using System.Formats.Asn1;
using System.IO;
using System.Text;
using Engine;
using Platform.Assets;
using TestKit;
using Xunit;

namespace Platform.Tests.Assets;

// Content hosts that misbehave on purpose: every version and manifest request completes, on the main thread, within
// its limit, and a body is refused as soon as it passes its cap, before anything of it is parsed or checked.
public sealed class HostileContentHostTests : RemoteTestBase
{
    public static TheoryData<string, string> Bodies => new()
    {
        // The head claims a gigabyte of version text: refused when it arrives.
        { "version claims 1 GiB", "/version.txt answered more than 64 bytes" },
        // No length: 256 MiB of spaces, then a digit. Reading stops past 64 bytes.
        { "version of spaces", "/version.txt answered more than 64 bytes" },
        // A manifest past the configured cap (1 MiB here), streamed without a length.
        { "manifest flood", "/2/manifest.json answered more than 1048576 bytes" },
        // A small manifest and an 8 KiB signature.
        { "signature too long", "/2/manifest.sig answered more than 4096 bytes" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void ABodyPastItsCapFailsTheRequestWithItsAddress(string kind, string error)
    {
        using HostileServerScope host = HostileServer.Start(async c =>
        {
            string head = await c.ReadHttpHeadAsync();
            byte[] spaces = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
            switch (kind)
            {
                case "version claims 1 GiB":
                    await c.SendAsync(HostileServer.HttpHead(200, 1L << 30));
                    await c.StallAsync();
                    break;
                case "version of spaces":
                case "manifest flood":
                    await c.SendAsync(HostileServer.HttpHead(200, -1));
                    await c.FloodAsync(spaces, 4096);
                    await c.SendAsync("7");
                    break;
                default:
                    string body = head.Contains("manifest.sig", StringComparison.Ordinal) ? new string('A', 8192) : "{}";
                    await c.SendAsync(HostileServer.HttpHead(200, body.Length) + body);
                    break;
            }
        }).InScope();
        string address = host.Server.Url;
        StartOn(address);
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        var watch = Stopwatch.StartNew();

        AssetOperation operation = kind.StartsWith("version", StringComparison.Ordinal)
            ? AssetSystem.Current!.RequestStaticVersionAsync(5)
            : AssetSystem.Current!.UpdateManifestAsync(2, 5);
        Pump(operation);

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Equal(address + error, operation.Error);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 4);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: false) - allocated, 0, 64L << 20);
        Assert.Equal(0, AssetSystem.Current!.PendingResourceVersion);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeyOnAnUnknownCurveFailsTheUpdateAndTheShippedContent(bool shipped)
    {
        string unusableKey = KeyOnAnUnknownCurve();

        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = AssetMode.RemoteHost,
            PackagedPath = shipped ? ShippedPath : Path.Combine(Root, "nothing shipped"),
            DefaultHostServer = HostAddress,
            PublicKey = unusableKey,
        });
        AssetOperation update = AssetSystem.Current!.UpdateManifestAsync(2, 5);
        Pump(update);

        Assert.Equal(OperationStatus.Succeeded, init.Status);
        Assert.Equal(shipped, Logs.Exists(l => l.Type == LogType.Error && l.Text.StartsWith("AssetSystem: shipped content refused: manifest signature check failed", StringComparison.Ordinal)));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.StartsWith("manifest signature check failed for " + HostAddress + "/2", update.Error);
        Assert.Equal(0, AssetSystem.Current!.PendingResourceVersion);
    }

    // Content hosts are fixed addresses of the build: a redirect is never followed, so neither a move from https down to
    // http nor one to another host reaches the content. The redirect here points at the genuine host, which sees nothing.
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void ARedirectIsRefusedAndItsTargetNeverAsked(int status)
    {
        using HostileServerScope redirect = HostileServer.Redirect(HostAddress + "/version.txt", status).InScope();
        StartOn(redirect.Server.Url);
        int before = Server.Requests.Count;

        StaticVersionOperation version = AssetSystem.Current!.RequestStaticVersionAsync(5);
        Pump(version);

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Equal(redirect.Server.Url + "/version.txt answered " + status, version.Error);
        Assert.Equal(before, Server.Requests.Count);
    }

    // A key on a curve the platform does not know: importing it throws, which the signature check must turn into a failed check.
    private static string KeyOnAnUnknownCurve()
    {
        var writer = new AsnWriter(AsnEncodingRules.DER);
        using (writer.PushSequence())
        {
            using (writer.PushSequence())
            {
                writer.WriteObjectIdentifier("1.2.840.10045.2.1");
                writer.WriteObjectIdentifier("1.2.3.4.5");
            }

            byte[] point = new byte[65];
            point[0] = 4;
            new Random(3).NextBytes(point.AsSpan(1));
            writer.WriteBitString(point);
        }

        return Convert.ToBase64String(writer.Encode());
    }

    private void StartOn(string address)
    {
        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = AssetMode.RemoteHost,
            PackagedPath = ShippedPath,
            DefaultHostServer = address,
            PublicKey = PublicKey,
            MaxManifestBytes = 1 << 20,
        });
        Assert.Equal(OperationStatus.Succeeded, init.Status);
    }
}

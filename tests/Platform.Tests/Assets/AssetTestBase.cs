/*
 * Gives asset tests a private folder, a world on a manual clock and helpers that take content from
 * source to a running AssetSystem. The usual order is WriteContent, BuildContent, Start, then Pump
 * for work that spans frames. xUnit creates a new instance for each test, so folder and world are
 * not shared, but AssetSystem.Current is static and Dispose has to clear it away before the next
 * test.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Engine;
using Platform.Assets;
using TestKit;

namespace Platform.Tests.Assets;

// A world on a virtual clock, a content folder and a build output in a temporary folder.
public abstract class AssetTestBase : IDisposable
{
    // Test key only: made fresh for each test run, never stored.
    protected static readonly ECDsa TestSigningKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    protected AssetTestBase()
    {
        // The random name keeps tests that run at the same time, or leftovers of an earlier run,
        // out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "tarn-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Clock = new ManualTimeSource();
        World = World.Start(new WorldOptions
        {
            TimeSource = Clock,
            PersistentDataPath = Path.Combine(Root, "persistent"),
            DataPath = Path.Combine(Root, "app"),
        });
        Frames = new FrameDriver(World, Clock);
    }

    protected string Root { get; }

    protected ManualTimeSource Clock { get; }

    protected World World { get; }

    protected FrameDriver Frames { get; }

    protected string ContentPath => Path.Combine(Root, "content");

    protected string BuildPath => Path.Combine(Root, "build");

    protected string PackagedPath => Path.Combine(BuildPath, ContentPacker.PackagedFolder);

    protected string HostPath => Path.Combine(BuildPath, ContentPacker.HostFolder);

    protected static string PublicKey => ContentSignature.ExportPublicKey(TestSigningKey);

    /// <summary>
    /// The asset system goes first, then the world it runs in, then the folder both use. Current is
    /// null when a test never started the system. An IOException from the delete is swallowed, so a
    /// file still in use does not fail the test. Overrides must end with the base call.
    /// </summary>
    public virtual void Dispose()
    {
        AssetSystem.Current?.Dispose();
        World.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The location is relative to the default location root. Writing the same location again
    /// replaces the file, which is how a later version of the content is made.
    /// </summary>
    protected void WriteContent(string location, byte[] bytes)
    {
        string path = Path.Combine(ContentPath, AssetSystemOptions.DefaultLocationRoot, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected void WriteContent(string location, string text) => WriteContent(location, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Signs with the key whose public half Start passes by default. A failed build throws with its
    /// errors, so a returned manifest is not null.
    /// </summary>
    protected ContentManifest BuildContent(int version)
    {
        ContentBuildResult result = ContentPacker.Build(new ContentBuildOptions
        {
            SourcePath = ContentPath,
            OutputPath = BuildPath,
            ResourceVersion = version,
            SigningKey = TestSigningKey,
        });
        if (!result.Succeeded)
        {
            throw new InvalidOperationException(string.Join("\n", result.Errors));
        }

        return result.Manifest!;
    }

    /// <summary>
    /// Expects Initialize to finish inside the call: a status other than Succeeded, even one still
    /// pending, throws. One host serves as both default and fallback.
    /// </summary>
    protected AssetSystem Start(AssetMode mode, string? host = null, string? packagedPath = null, string? publicKey = null)
    {
        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = mode,
            ContentSourcePath = ContentPath,
            PackagedPath = packagedPath ?? PackagedPath,
            DefaultHostServer = host,
            FallbackHostServer = host,
            PublicKey = publicKey ?? PublicKey,
        });
        if (init.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException("asset system did not start: " + init.Error);
        }

        return AssetSystem.Current!;
    }

    // Ticks until the operation is done; background reads and HTTP replies land before each frame's time passes.
    protected void Pump(AsyncOperation operation) => Frames.RunUntil(() => operation.IsDone, 16, () => "operation did not finish: " + operation);

    /// <summary>
    /// Makes the start of a PNG: 8 signature bytes and a header chunk of 4 + 4 + 13 + 4 bytes, 33
    /// in total. Width is at offset 16 and height at 20, big-endian. The remaining bytes stay zero,
    /// so it suits code that reads the dimensions, not a full decoder.
    /// </summary>
    protected static byte[] Png(int width, int height)
    {
        byte[] png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }
}

/*
 * Exercises the two entrances of the module loader, which report failure differently. Registering
 * a metadata image answers with a result code even for unusable bytes, while loading a module as
 * code throws. The base class supplies the content folder and asset system through which the
 * broken module is loaded.
 */
using System;
using System.IO;
using Engine;
using Platform.Assets;
using Platform.Modules;
using Platform.Tests.Assets;
using Xunit;

namespace Platform.Tests.Modules;

public sealed class ModuleLoaderTests : AssetTestBase
{
    private static readonly byte[] s_engineImage = File.ReadAllBytes(typeof(World).Assembly.Location);

    public static TheoryData<string, MetadataMode, MetadataImageResult> ImageCases => new()
    {
        { "engine", MetadataMode.SuperSet, MetadataImageResult.Ok },
        { "engine", MetadataMode.Consistent, MetadataImageResult.Ok },
        { "module", MetadataMode.SuperSet, MetadataImageResult.Ok },
        { "garbage", MetadataMode.SuperSet, MetadataImageResult.NotAnImage },
        { "empty", MetadataMode.SuperSet, MetadataImageResult.NotAnImage },
        { "engine", (MetadataMode)7, MetadataImageResult.UnknownMode },
    };

    [Theory]
    [MemberData(nameof(ImageCases))]
    public void MetadataImagesAreCheckedAndAnsweredWithACode(string image, MetadataMode mode, MetadataImageResult expected)
    {
        // The "empty" row takes the default arm; "module" needs SampleModule.dll in the modules
        // folder beside the test binaries.
        byte[] bytes = image switch
        {
            "engine" => s_engineImage,
            "module" => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", "SampleModule.dll")),
            "garbage" => new byte[] { 0x4D, 0x5A, 1, 2, 3, 4, 5 },
            _ => Array.Empty<byte>(),
        };

        Assert.Equal(expected, ModuleLoader.RegisterMetadataImage(bytes, mode));
        // Registering the same bytes again must give the same code, so a repeat is no error.
        Assert.Equal(expected, ModuleLoader.RegisterMetadataImage(bytes, mode));
    }

    [Fact]
    public void OnlyVerifiedContentBecomesCode()
    {
        WriteContent("Dlls/Broken.dll.bytes", new byte[] { 1, 2, 3 });
        AssetSystem assets = Start(AssetMode.Simulated);
        TextAsset broken = assets.LoadAsset<TextAsset>("Dlls/Broken.dll.bytes").GetAsset<TextAsset>()!;

        // The image is a valid assembly, but this TextAsset was built by hand instead of loaded
        // through the asset system, so it is refused first. The broken one passes that check and
        // fails only because three bytes are no assembly.
        Assert.Throws<InvalidOperationException>(() => ModuleLoader.LoadModule(new TextAsset("Engine.dll", s_engineImage)));
        Assert.Throws<BadImageFormatException>(() => ModuleLoader.LoadModule(broken));
        Assert.Throws<ArgumentNullException>(() => ModuleLoader.LoadModule(null!));
    }
}

/*
 * Starts the asset system in simulated mode over a source folder and a separate additions folder,
 * then loads one location as text. Each case chooses which of the two folders holds the module
 * file, and the text that comes back tells which one answered: "source", "built", or null for
 * neither.
 */
using System.IO;
using System.Text;
using Engine;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

// Simulated content reads what the build adds to the pack (the code module) from a folder of its own.
public sealed class SimulatedBuildAdditionsTests : AssetTestBase
{
    private string AdditionsPath => Path.Combine(Root, "additions");

    /// <summary>
    /// Seen from the additions folder, "../additions/Dlls/Game.dll.bytes" leads straight back to
    /// the file written there, yet null is expected: a location must not climb out of its folder.
    /// </summary>
    [Theory]
    [InlineData("Dlls/Game.dll.bytes", true, false, "built")]
    [InlineData("Dlls/Game.dll.bytes", true, true, "source")]
    [InlineData("Dlls/Game.dll.bytes", false, true, "source")]
    [InlineData("Dlls/Game.dll.bytes", false, false, null)]
    [InlineData("../additions/Dlls/Game.dll.bytes", true, false, null)]
    [InlineData("../../additions/Dlls/Game.dll.bytes", true, false, null)]
    public void TheSourceFolderWinsAndTheAdditionsFillWhatItLacks(string location, bool inAdditions, bool inSource, string? expected)
    {
        // Gives the source folder content of its own even in the cases that leave the module out
        // of it.
        WriteContent("Config/a.csv", "x");
        if (inAdditions)
        {
            Write(Path.Combine(AdditionsPath, "Dlls", "Game.dll.bytes"), "built");
        }

        if (inSource)
        {
            WriteContent("Dlls/Game.dll.bytes", "source");
        }

        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = AssetMode.Simulated,
            ContentSourcePath = ContentPath,
            BuildAdditionsPath = AdditionsPath,
        });
        Assert.Equal(OperationStatus.Succeeded, init.Status);

        AssetHandle handle = AssetSystem.Current!.LoadAsset<TextAsset>(location);

        Assert.Equal(expected, handle.GetAsset<TextAsset>() is { } text ? Encoding.UTF8.GetString(text.Bytes) : null);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

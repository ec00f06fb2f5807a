using System;
using System.IO;
using System.Text;
using Engine;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

// A manifest that checks out against the key but cannot be read fails the start's operation; it never throws out of it.
public sealed class SignedManifestStartTests : AssetTestBase
{
    [Theory]
    [InlineData(AssetMode.Packaged)]
    [InlineData(AssetMode.RemoteHost)]
    public void ASignedManifestWithALoneSurrogateFailsTheStartNotTheCaller(AssetMode mode)
    {
        string folder = Path.Combine(Root, "signed");
        Directory.CreateDirectory(folder);
        byte[] manifest = Encoding.UTF8.GetBytes("{\"format\":1,\"resourceVersion\":3,\"bundles\":[{\"name\":\"a\\ud800.bundle\",\"size\":1,\"sha256\":\"" + new string('0', 64) + "\"}]}");
        File.WriteAllBytes(Path.Combine(folder, ContentManifest.FileName), manifest);
        File.WriteAllText(Path.Combine(folder, ContentManifest.SignatureFileName), ContentSignature.Sign(manifest, TestSigningKey));

        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions { Mode = mode, PackagedPath = folder, PublicKey = PublicKey });

        if (mode == AssetMode.Packaged)
        {
            Assert.Equal(OperationStatus.Failed, init.Status);
            Assert.Contains("not valid Unicode", init.Error, StringComparison.Ordinal);
        }
        else
        {
            // The shipped content is refused with an error line; the system starts with none.
            Assert.Equal(OperationStatus.Succeeded, init.Status);
            Assert.Equal(0, AssetSystem.Current!.ResourceVersion);
        }
    }

    // A second start in the same run keeps what the first checked only while the shipped files are the ones it read.
    [Fact]
    public void StartingAgainAfterTheShippedContentWasRebuiltReadsItAgain()
    {
        WriteContent("Config/cfg_items.csv", "id,name\n1,sword\n");
        BuildContent(1);
        AssetSystem first = Start(AssetMode.Packaged);
        Assert.Equal(1, first.ResourceVersion);
        AssetSystem again = Start(AssetMode.Packaged);
        Assert.Equal(1, again.ResourceVersion);
        Assert.Equal("id,name\n1,sword\n", again.LoadAsset<TextAsset>("Config/cfg_items.csv").GetAsset<TextAsset>()!.Text);

        WriteContent("Config/cfg_items.csv", "id,name\n1,sword\n2,shield\n");
        BuildContent(2);
        AssetSystem rebuilt = Start(AssetMode.Packaged);

        Assert.Equal(2, rebuilt.ResourceVersion);
        Assert.Equal("id,name\n1,sword\n2,shield\n", rebuilt.LoadAsset<TextAsset>("Config/cfg_items.csv").GetAsset<TextAsset>()!.Text);
    }
}

using System;
using System.IO;
using System.Text;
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
}

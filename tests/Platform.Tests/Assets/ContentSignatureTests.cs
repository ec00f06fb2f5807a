/*
 * Checks that ContentSignature.Verify answers false, instead of throwing, when the key is
 * unusable, the signature is not base64, or the key lies on another 256-bit curve. Each test signs
 * the same bytes with a fresh key and first proves the signature good, so a later false comes from
 * the input under test and not from failed signing.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class ContentSignatureTests
{
    private static readonly byte[] s_data = Encoding.UTF8.GetBytes("{\"version\":2}");

    /// <summary>
    /// The keys are exported to text before the using declarations dispose them, so the rows hold
    /// plain strings. The first string labels the case in assertion messages.
    /// </summary>
    public static TheoryData<string, string> MalformedKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        return new TheoryData<string, string>
        {
            { "a P-384 key", ContentSignature.ExportPublicKey(p384) },
            { "an RSA key", Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) },
            { "a PEM text without a key", "-----BEGIN NOTHING-----\n-----END NOTHING-----" },
            { "a PEM key whose body is not base64", "-----BEGIN PUBLIC KEY-----\n@@@@\n-----END PUBLIC KEY-----" },
            { "text that is not base64", "not a key" },
            { "base64 of nothing like a key", Convert.ToBase64String(new byte[] { 1, 2, 3 }) },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedKeys))]
    public void AKeyThatCannotCheckTheSignatureIsAFailedCheckNotAnException(string kind, string publicKey)
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string signature = ContentSignature.Sign(s_data, signer);

        // The matching key has to pass first; otherwise a Verify that refused everything would
        // satisfy the two checks below.
        Assert.True(ContentSignature.Verify(s_data, signature, ContentSignature.ExportPublicKey(signer)), kind);
        Assert.False(ContentSignature.Verify(s_data, signature, publicKey), kind);
        Assert.False(ContentSignature.Verify(s_data, "%%% not base64", ContentSignature.ExportPublicKey(signer)), kind);
    }

    // The contract is P-256: a key of the same size on another curve signs and checks its own data, and is refused.
    [Theory]
    [InlineData("secp256k1", "1.3.132.0.10")]
    [InlineData("brainpoolP256r1", "1.3.36.3.3.2.8.1.1.7")]
    [InlineData("SM2", "1.2.156.10197.1.301")]
    public void AKeyOnAnother256BitCurveIsAFailedCheck(string curve, string oid)
    {
        // The curve is chosen by its OID, and the platform's crypto library must support it, or
        // creating the key throws before anything is tested.
        using var signer = ECDsa.Create(ECCurve.CreateFromOid(new Oid(oid, curve)));
        string signature = ContentSignature.Sign(s_data, signer);
        Assert.Equal(256, signer.KeySize);
        // Verified with the key itself and not through ContentSignature: the signature is r and s
        // joined at fixed width, 32 bytes each here, so the refusals below are due to the curve.
        Assert.True(signer.VerifyData(s_data, Convert.FromBase64String(signature), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        Assert.False(ContentSignature.Verify(s_data, signature, ContentSignature.ExportPublicKey(signer)), curve);
        Assert.False(ContentSignature.Verify(s_data, signature, signer.ExportSubjectPublicKeyInfoPem()), curve);
    }
}

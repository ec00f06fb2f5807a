/*
 * Pins the output formats of the hashing, hex, DES and JSON helpers, so that data written with
 * them stays readable and digests stay comparable. Hashes are compared with published vectors
 * after passing through Hex, and DES is checked against the platform's own cipher as well as by
 * round trips. The JSON tests build on the DES ones: the encrypted form must equal the plain UTF-8
 * text encrypted under the default key.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Xunit;

namespace Tarn.Tests.Foundation;

public class CodecTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5MatchesTheStandardVectors(string input, string digest)
    {
        Assert.Equal(digest, CodecUtils.Hex(CodecUtils.Md5(Encoding.ASCII.GetBytes(input))));
    }

    [Fact]
    public void HmacSha256MatchesTheStandardVectors()
    {
        byte[] key1 = new byte[20];
        Array.Fill(key1, (byte)0x0b);
        Assert.Equal(
            "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7",
            CodecUtils.Hex(CodecUtils.HmacSha256(key1, Encoding.ASCII.GetBytes("Hi There"))));
        // The same function also accepts its key as a string; this vector covers that overload.
        Assert.Equal(
            "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843",
            CodecUtils.Hex(CodecUtils.HmacSha256("Jefe", Encoding.ASCII.GetBytes("what do ya want for nothing?"))));
    }

    [Theory]
    [InlineData(new byte[] { 0x00, 0xAB, 0x10 }, "00ab10")]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0xFF, 0x01 }, "ff01")]
    public void HexWritesTwoLowerCaseDigitsPerByte(byte[] data, string text)
    {
        Assert.Equal(text, CodecUtils.Hex(data));
    }

    [Theory]
    [InlineData("00ab10", new byte[] { 0x00, 0xAB, 0x10 })]
    [InlineData("00AB10", new byte[] { 0x00, 0xAB, 0x10 })]
    [InlineData("0A", new byte[] { 0x0A })]
    [InlineData("abc", new byte[] { 0xAB })]
    [InlineData("", new byte[0])]
    public void UnHexReadsPairsAndIgnoresAnOddTrailingDigit(string text, byte[] data)
    {
        Assert.Equal(data, CodecUtils.UnHex(text));
    }

    [Fact]
    public void UnHexRefusesAPairThatIsNotHexadecimal()
    {
        // The first digit is valid and the second is not, so both halves of a pair have to be
        // checked.
        Assert.Throws<FormatException>(() => CodecUtils.UnHex("0g"));
    }

    /// <summary>
    /// The length is (n / 8 + 1) * 8 in whole numbers: 7 gives 8, 8 gives 16 and 20 gives 24.
    /// Aligned input gains a whole block because padding is always added, so that it can be removed
    /// without doubt.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(20, 24)]
    public void DesOutputIsWholeBlocksWithAFullPaddingBlockForAlignedInput(int inputLength, int outputLength)
    {
        byte[] cipher = DesEncryptor.Encrypt(new byte[inputLength], "abcdefgh");
        Assert.Equal(outputLength, cipher.Length);
        Assert.Equal(new byte[inputLength], DesEncryptor.Decrypt(cipher, "abcdefgh"));
    }

    [Fact]
    public void DesUsesTheKeyAsInitialisationVector()
    {
        // CBC's first block is the block cipher applied to plaintext xor vector; with vector = key that fixes the format.
        byte[] key = Encoding.UTF8.GetBytes("Rt3wKp6H");
        byte[] plain = Encoding.UTF8.GetBytes("12345678");
        byte[] mixed = new byte[8];
        for (int i = 0; i < 8; i++)
        {
            mixed[i] = (byte)(plain[i] ^ key[i]);
        }

        using var des = DES.Create();
        des.Key = key;
        // ECB without padding on a single block is the bare block cipher, which lets the test do
        // the chaining step by hand.
        byte[] expectedFirstBlock = des.EncryptEcb(mixed, PaddingMode.None);

        byte[] cipher = DesEncryptor.Encrypt("12345678", "Rt3wKp6H");
        // Only the first eight bytes are compared; the eight-byte text is followed by a second
        // block that holds just padding.
        Assert.Equal(expectedFirstBlock, cipher.AsSpan(0, 8).ToArray());
        Assert.Equal("12345678", DesEncryptor.DecryptToString(cipher, "Rt3wKp6H"));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("ninechars")]
    [InlineData("密钥密钥")]
    public void DesRefusesAKeyThatIsNotEightBytes(string key)
    {
        ArgumentException error = Assert.Throws<ArgumentException>(() => DesEncryptor.Encrypt(new byte[1], key));
        // The key must not leak into logs through the exception text.
        Assert.DoesNotContain(key, error.Message);
    }

    [Fact]
    public void DesRefusesDamagedCiphertext()
    {
        byte[] cipher = DesEncryptor.Encrypt("some text", "abcdefgh");
        // Seven bytes are not a whole block, so this is refused whatever the key. The next line
        // has whole blocks but the wrong key.
        Assert.ThrowsAny<CryptographicException>(() => DesEncryptor.Decrypt(cipher.AsSpan(0, 7).ToArray(), "abcdefgh"));
        Assert.ThrowsAny<CryptographicException>(() => DesEncryptor.Decrypt(cipher, "hgfedcba"));
    }

    [Fact]
    public void DefaultKeyComesFromTheBuildSettingWithItsDocumentedDefault()
    {
        Assert.Equal("Rt3wKp6H", DesEncryptor.DEFAULT_KEY);
    }

    /// <summary>
    /// Sample data for the serializers. The expected JSON text lists the properties in this order,
    /// so moving or renaming one changes the test.
    /// </summary>
    public sealed class Saved
    {
        public string Name { get; set; } = string.Empty;

        public int Level { get; set; }

        public double[] Scores { get; set; } = [];
    }

    [Fact]
    public void JsonSerializersWriteCompactUtf8AndTheEncryptedFormIsThatTextUnderDes()
    {
        var saved = new Saved { Name = "名前", Level = 3, Scores = [1.5, 2] };
        byte[] plain = new JsonSerializer().Serialize(saved);
        // No spaces or line breaks, non-ASCII characters written as they are, and the whole number
        // 2 written as 2.0 because the array holds doubles.
        Assert.Equal("{\"Name\":\"名前\",\"Level\":3,\"Scores\":[1.5,2.0]}", Encoding.UTF8.GetString(plain));
        // 0xEF would be the start of a UTF-8 byte order mark; the output has to begin directly
        // with the JSON text.
        Assert.NotEqual(0xEF, plain[0]);

        byte[] encrypted = new JsonEncyptSerializer().Serialize(saved);
        // Two separate encryptions can be compared byte for byte because the vector comes from the
        // key and nothing random goes in.
        Assert.Equal(DesEncryptor.Encrypt(plain, DesEncryptor.DEFAULT_KEY), encrypted);

        Saved back = new JsonEncyptSerializer().Deserialize<Saved>(encrypted);
        Assert.Equal(saved.Name, back.Name);
        Assert.Equal(saved.Level, back.Level);
        Assert.Equal(saved.Scores, back.Scores);
        // Reading encrypted data with the plain serializer must fail loudly instead of returning
        // an object with default values.
        Assert.ThrowsAny<JsonException>(() => new JsonSerializer().Deserialize<Saved>(encrypted));
    }
}

/*
 * Holds ContentManifest.Parse to the behaviour of JsonSerializer: the same bytes go to both, and
 * either both refuse them or both yield equal content. Equality is judged on the text that ToBytes
 * writes for each result, so a difference ToBytes does not write would go unseen. A second theory
 * feeds text that cannot become a string and expects a FormatException directly, without asking
 * the serializer.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class ContentManifestTests
{
    /// <summary>
    /// The inline JSON writes "H" where this value belongs, and each test replaces it before
    /// encoding.
    /// </summary>
    private const string Hash = "0b3442af3907e2985be7d4c0433f6f3068f8bd01fb6ebb2cacb41df19b3f47ea";

    // The serializer with the manifest's settings is the model the reader must agree with.
    private static readonly JsonSerializerOptions s_model = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    [Theory]
    [InlineData("{\"format\":1,\"resourceVersion\":3,\"bundles\":[{\"name\":\"a.bundle\",\"size\":12,\"sha256\":\"H\",\"assets\":[\"Scenes/A.scene\"]}]}")]
    [InlineData("{\"resourceVersion\":2,\"extra\":{\"x\":[1,{\"y\":null}]},\"bundles\":[{\"assets\":null,\"name\":\"b.bundle\",\"sha256\":\"H\",\"more\":true}]}")]
    [InlineData("{\"resourceVersion\":1,\"resourceVersion\":7,\"bundles\":null}")]
    [InlineData(" \n{ \"bundles\" : [ ] , \"resourceVersion\" : 4 } \n")]
    [InlineData("{\"resourceVersion\":\"4\",\"bundles\":[]}")]
    [InlineData("{\"resourceVersion\":4.5}")]
    [InlineData("{\"resourceVersion\":4,\"bundles\":[{\"name\":\"c.bundle\",\"size\":-0.5,\"sha256\":\"H\"}]}")]
    [InlineData("{\"resourceVersion\":4,\"bundles\":{}}")]
    [InlineData("{\"resourceVersion\":4,\"bundles\":[{\"name\":5,\"sha256\":\"H\"}]}")]
    [InlineData("{\"resourceVersion\":4} trailing")]
    [InlineData("{\"resourceVersion\":4,}")]
    [InlineData("{\"resourceVersion\":4")]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("")]
    public void Parsing_agrees_with_the_serializer(string text)
    {
        // The search text includes the quotes, so a capital H inside a longer string is left
        // alone.
        byte[] json = Encoding.UTF8.GetBytes(text.Replace("\"H\"", "\"" + Hash + "\"", StringComparison.Ordinal));
        ContentManifest? expected;
        try
        {
            expected = JsonSerializer.Deserialize<ContentManifest>(json, s_model);
        }
        catch (JsonException)
        {
            // Whatever the serializer rejects, the reader must reject too, but as a
            // FormatException. The detail after the prefix is left unchecked because the two may
            // word it differently.
            FormatException refused = Assert.Throws<FormatException>(() => ContentManifest.Parse(json));
            Assert.StartsWith("Content manifest is not valid JSON: ", refused.Message);
            return;
        }

        // Reached by the JSON text null, which deserializes to a null reference without an
        // exception. The empty text does not get here: the serializer throws on it.
        if (expected is null)
        {
            Assert.Equal("Content manifest is empty.", Assert.Throws<FormatException>(() => ContentManifest.Parse(json)).Message);
            return;
        }

        // The check after reading fills absent lists in; so does the model here.
        expected.Bundles ??= new List<BundleInfo>();
        foreach (BundleInfo bundle in expected.Bundles)
        {
            bundle.Assets ??= new List<string>();
        }

        // For the row with resourceVersion 1 and then 7, the serializer keeps the last value, so
        // the reader has to end up with 7 as well.
        Assert.Equal(Encoding.UTF8.GetString(expected.ToBytes()), Encoding.UTF8.GetString(ContentManifest.Parse(json).ToBytes()));
    }

    // Texts the reader cannot turn into strings: a lone surrogate escaped, and a raw 0xFF byte inside a string.
    [Theory]
    [InlineData("{\"resourceVersion\":4,\"bundles\":[{\"name\":\"a\\ud800.bundle\",\"sha256\":\"H\"}]}", null)]
    [InlineData("{\"resourceVersion\":4,\"\\udc00\":1}", null)]
    [InlineData("{\"resourceVersion\":4,\"bundles\":[{\"name\":\"a", ".bundle\",\"sha256\":\"H\"}]}")]
    public void ATextThatIsNotUnicodeIsAFormatError(string before, string? afterRawByte)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(before.Replace("\"H\"", "\"" + Hash + "\"", StringComparison.Ordinal)));
        // A null second half means the fault is an escape in valid UTF-8 bytes. The raw 0xFF has
        // to be added at byte level, because UTF-8 encoding of a string never produces that byte.
        if (afterRawByte is not null)
        {
            bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(afterRawByte.Replace("\"H\"", "\"" + Hash + "\"", StringComparison.Ordinal)));
        }

        FormatException refused = Assert.Throws<FormatException>(() => ContentManifest.Parse(bytes.ToArray()));
        Assert.StartsWith("Content manifest ", refused.Message);
    }
}

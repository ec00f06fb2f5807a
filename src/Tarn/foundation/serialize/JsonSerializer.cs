using System.Text;
using Newtonsoft.Json;

namespace Tarn;

/// <summary>Compact JSON as UTF-8 without a byte-order mark.</summary>
public class JsonSerializer : ISerializer
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <inheritdoc/>
    public byte[] Serialize(object obj) => s_utf8.GetBytes(JsonConvert.SerializeObject(obj, Formatting.None));

    /// <inheritdoc/>
    public T Deserialize<T>(byte[] data) => JsonConvert.DeserializeObject<T>(s_utf8.GetString(data))!;
}

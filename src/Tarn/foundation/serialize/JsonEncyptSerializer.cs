using System.Text;
using Newtonsoft.Json;

namespace Tarn;

/// <summary>Compact JSON, UTF-8 encoded, then DES-encrypted under the object-store key.</summary>
public class JsonEncyptSerializer : ISerializer
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <inheritdoc/>
    public byte[] Serialize(object obj)
    {
        // A null obj becomes the four bytes "null", which the padding then fills to 8.
        byte[] plain = s_utf8.GetBytes(JsonConvert.SerializeObject(obj, Formatting.None));
        return DesEncryptor.Encrypt(plain, DesEncryptor.DEFAULT_KEY);
    }

    /// <inheritdoc/>
    public T Deserialize<T>(byte[] data)
    {
        string json = DesEncryptor.DecryptToString(data, DesEncryptor.DEFAULT_KEY);
        return JsonConvert.DeserializeObject<T>(json)!;
    }
}

namespace Tarn;

/// <summary>How the object store turns an object into bytes.</summary>
public enum SerializeType
{
    /// <summary>Plain UTF-8 JSON.</summary>
    Json = 0,
    /// <summary>UTF-8 JSON encrypted with DES under the object-store key.</summary>
    EncyptJson = 1,
}

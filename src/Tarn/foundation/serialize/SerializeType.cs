namespace Tarn;

/// <summary>How the object store turns an object into bytes.</summary>
public enum SerializeType
{
    Json = 0,
    EncyptJson = 1,
}

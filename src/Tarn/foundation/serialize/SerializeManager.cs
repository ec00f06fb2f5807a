using System.Collections.Generic;

namespace Tarn;

/// <summary>One serializer per <see cref="SerializeType"/>, for the object store. Main thread fills it; any thread may use it afterwards.</summary>
public class SerializeManager : TarnSingleton<SerializeManager>
{
    private readonly Dictionary<SerializeType, ISerializer> _serializerDict = new();

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        _serializerDict[SerializeType.Json] = new JsonSerializer();
        _serializerDict[SerializeType.EncyptJson] = new JsonEncyptSerializer();
    }

    /// <summary>The bytes of <paramref name="obj"/> in the form of <paramref name="serializeType"/>.</summary>
    public byte[] Serialize(object obj, SerializeType serializeType) => _serializerDict[serializeType].Serialize(obj);

    /// <summary>The object that bytes of the form <paramref name="serializeType"/> hold.</summary>
    public T Deserialize<T>(byte[] data, SerializeType serializeType) => _serializerDict[serializeType].Deserialize<T>(data);
}

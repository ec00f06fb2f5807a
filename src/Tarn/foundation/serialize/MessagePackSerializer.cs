using System;

namespace Tarn;

// Reserved kind: no registry holds it yet.
internal class MessagePackSerializer : ISerializer
{
    public byte[] Serialize(object obj) => throw new NotImplementedException();

    public T Deserialize<T>(byte[] data) => throw new NotImplementedException();
}

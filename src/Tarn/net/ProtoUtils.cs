using System.Collections.Generic;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace Tarn;

/// <summary>Copies protocol-buffers repeated fields into lists. Any thread.</summary>
public static class ProtoUtils
{
    /// <summary>A new list of the elements of a repeated message field, in order.</summary>
    public static List<T> UnPackRepeatedField<T>(RepeatedField<T> repeatedField)
        where T : IMessage
    {
        return new List<T>(repeatedField);
    }

    /// <summary>A new list of the elements of a repeated field of any element type, in order.</summary>
    public static List<NumericType> UnPackRepeatedField2<NumericType>(RepeatedField<NumericType> repeatedField)
    {
        return new List<NumericType>(repeatedField);
    }
}

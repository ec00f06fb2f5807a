namespace Tarn;

/// <summary>Turns objects into bytes and back.</summary>
public interface ISerializer
{
    /// <summary>The bytes of <paramref name="obj"/>.</summary>
    byte[] Serialize(object obj);

    /// <summary>The object of type <typeparamref name="T"/> that the bytes hold.</summary>
    T Deserialize<T>(byte[] data);
}

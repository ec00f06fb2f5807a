namespace Tarn;

/// <summary>Turns objects into bytes and back.</summary>
public interface ISerializer
{
    byte[] Serialize(object obj);

    T Deserialize<T>(byte[] data);
}

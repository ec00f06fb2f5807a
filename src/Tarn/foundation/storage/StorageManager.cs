using System;
using Engine;

namespace Tarn;

/// <summary>
/// The object store: text, bytes and serialized objects in the internal or the external storage, chosen by the
/// scene's <c>storageType</c>. Main thread only.
/// </summary>
public class StorageManager : TarnSingleton<StorageManager>
{
    public enum StorageType
    {
        Inner = 0,
        External = 1,
    }

    [Serialized]
    private StorageType storageType = StorageType.Inner;

    private Storage? _storage;

    public override void OnCreated()
    {
        base.OnCreated();
        Log.Info("Create Storage: " + storageType);
        switch (storageType)
        {
            case StorageType.Inner:
                _storage = new InternalStorage();
                break;
            case StorageType.External:
                Platform.RequestExternalStoragePermission();
                _storage = new ExternalStorage();
                break;
        }
    }

    public bool Exists(string file) => Held.Exists(file);

    public void CreateDirectory(string dir) => Held.CreateDirectory(dir);

    public void Store(string file, string data) => Held.Store(file, data);

    public void StoreBytes(string file, byte[] data) => Held.StoreBytes(file, data);

    public string? Load(string file) => Held.Load(file);

    public byte[]? LoadBytes(string file) => Held.LoadBytes(file);

    public void StoreObject(string file, object obj, SerializeType serializeType)
    {
        StoreBytes(file, SerializeManager.Instance!.Serialize(obj, serializeType));
    }

    /// <summary>The stored object, or the default of <typeparamref name="T"/> when the file cannot be read.</summary>
    public T? LoadObject<T>(string file, SerializeType serializeType)
    {
        byte[]? bytes = LoadBytes(file);
        return bytes is null ? default : SerializeManager.Instance!.Deserialize<T>(bytes, serializeType);
    }

    private Storage Held => _storage ?? throw new InvalidOperationException("StorageManager has no storage: its storage type " + (int)storageType + " is neither Inner nor External.");
}

using System;
using Engine;

namespace Tarn;

/// <summary>
/// The object store: text, bytes and serialized objects in the internal or the external storage, chosen by the
/// scene's <c>storageType</c>. Main thread only.
/// </summary>
public class StorageManager : TarnSingleton<StorageManager>
{
    /// <summary>Where the object store keeps its files.</summary>
    public enum StorageType
    {
        /// <summary>Under "Storage" in the app's persistent data folder.</summary>
        Inner = 0,
        /// <summary>On the phone's shared storage when permitted, else under "External/Storage" in the persistent data folder.</summary>
        External = 1,
    }

    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private StorageType storageType = StorageType.Inner;
#pragma warning restore IDE0044, IDE1006

    private Storage? _storage;

    /// <inheritdoc/>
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

    /// <summary>Whether the named file exists in the chosen storage.</summary>
    public bool Exists(string file) => Held.Exists(file);

    /// <summary>Creates the named directory in the chosen storage.</summary>
    public void CreateDirectory(string dir) => Held.CreateDirectory(dir);

    /// <summary>Writes the text to the named file in the chosen storage.</summary>
    public void Store(string file, string data) => Held.Store(file, data);

    /// <summary>Writes the bytes to the named file in the chosen storage.</summary>
    public void StoreBytes(string file, byte[] data) => Held.StoreBytes(file, data);

    /// <summary>The text of the named file, or null when it cannot be read.</summary>
    public string? Load(string file) => Held.Load(file);

    /// <summary>The bytes of the named file, or null when it cannot be read.</summary>
    public byte[]? LoadBytes(string file) => Held.LoadBytes(file);

    /// <summary>Serializes the object in the form of <paramref name="serializeType"/> and writes it to the named file.</summary>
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

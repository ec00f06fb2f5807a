namespace Tarn;

/// <summary>A storage of files named relative to a root folder. Main thread.</summary>
public abstract class FileStorage : Storage
{
    public override bool Exists(string file) => FileUtils.Exists(PathOf(file));

    public override void CreateDirectory(string dir) => FileUtils.CreateDirectory(PathOf(dir));

    public override void Store(string file, string data) => FileUtils.WriteFile(PathOf(file), data);

    public override void StoreBytes(string file, byte[] data) => FileUtils.WriteFileBytes(PathOf(file), data);

    public override string? Load(string file)
    {
        string path = PathOf(file);
        return FileUtils.Exists(path) ? FileUtils.ReadFile(path) : null;
    }

    public override byte[]? LoadBytes(string file) => FileUtils.ReadFileBytes(PathOf(file));

    protected abstract string GetStoragePath();

    private string PathOf(string name) => GetStoragePath() + "/" + name;
}

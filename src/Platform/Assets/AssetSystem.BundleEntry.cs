namespace Platform.Assets;

// One bundle held by loaded assets: the manifest entry it was checked against, its file and its reference count.
public sealed partial class AssetSystem
{
    internal sealed class BundleEntry
    {
        public BundleEntry(BundleInfo info, string path, BundleFile file)
        {
            Info = info;
            Path = path;
            File = file;
        }

        public BundleInfo Info { get; }

        public string Key => Info.Sha256;

        public string Name => Info.Name;

        public string Path { get; }

        public BundleFile File { get; }

        public int RefCount { get; set; }
    }
}

using System.Collections.Generic;
using Engine;

namespace Platform.Assets;

// One loaded or loading asset: its source, reference count, the handles waiting for it and what it holds.
public sealed partial class AssetSystem
{
    internal sealed class AssetEntry
    {
        public AssetEntry(string key, string location, AssetKind kind, string path, BundleEntry? bundle)
        {
            Key = key;
            Location = location;
            Kind = kind;
            Path = path;
            Bundle = bundle;
        }

        public string Key { get; }

        public string Location { get; }

        public AssetKind Kind { get; }

        public string Path { get; }

        public BundleEntry? Bundle { get; }

        public int RefCount { get; set; }

        public bool Completed { get; set; }

        public bool Dropped { get; set; }

        public bool Creating { get; set; }

        public bool ReadDone { get; set; }

        public bool ReadMismatch { get; set; }

        // Set on an entry made after its first source failed, so a second failure ends the load.
        public bool Retried { get; init; }

        public byte[]? ReadBytes { get; set; }

        public string? ReadError { get; set; }

        public EngineObject? Asset { get; set; }

        public List<AssetHandle> Waiting { get; set; } = new();

        public List<AssetHandle>? Dependencies { get; set; }
    }
}

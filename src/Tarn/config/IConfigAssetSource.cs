using Engine;

namespace Tarn.Config;

/// <summary>Where the table loaders get their files: the asset system, or a stand-in in tests.</summary>
internal interface IConfigAssetSource
{
    IConfigAssetHandle LoadAsset(string location);

    IConfigAssetHandle LoadAssetAsync(string location);
}

/// <summary>One load of a table file; released exactly once by the loader.</summary>
internal interface IConfigAssetHandle
{
    AsyncOperation Operation { get; }

    EngineObject? AssetObject { get; }

    /// <summary>Why the load failed; empty otherwise.</summary>
    string Error { get; }

    void Release();
}

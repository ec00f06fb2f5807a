using System;
using Engine;
using Platform.Assets;

namespace Tarn.Config;

/// <summary>The asset source of every table loader; the asset system unless a test puts a stand-in here.</summary>
internal static class ConfigAssets
{
    public static IConfigAssetSource Source { get; set; } = new AssetSystemSource();

    /// <summary>Why a handle holds no text asset, for the loaders' error line.</summary>
    public static string Missing(string location, IConfigAssetHandle handle) =>
        handle.Error.Length == 0
            ? "No text asset at " + location + "."
            : "No text asset at " + location + ": " + handle.Error;

    private sealed class AssetSystemSource : IConfigAssetSource
    {
        public IConfigAssetHandle LoadAsset(string location) => new Handle(System(location).LoadAsset<TextAsset>(location));

        public IConfigAssetHandle LoadAssetAsync(string location) => new Handle(System(location).LoadAssetAsync<TextAsset>(location));

        private static AssetSystem System(string location) =>
            AssetSystem.Current ?? throw new InvalidOperationException("No asset system is running to load " + location + ".");
    }

    private sealed class Handle : IConfigAssetHandle
    {
        private readonly AssetHandle _handle;

        public Handle(AssetHandle handle) => _handle = handle;

        public AsyncOperation Operation => _handle;

        public EngineObject? AssetObject => _handle.AssetObject;

        public string Error => _handle.Error;

        public void Release() => _handle.Release();
    }
}

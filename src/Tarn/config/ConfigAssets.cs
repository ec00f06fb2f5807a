using System;
using Engine;

namespace Tarn.Config;

/// <summary>The asset source of every table loader; the asset system unless a test puts a stand-in here.</summary>
internal static class ConfigAssets
{
    public static IConfigAssetSource Source { get; set; } = new PlatformSource();

    private sealed class PlatformSource : IConfigAssetSource
    {
        public IConfigAssetHandle LoadAsset(string location) =>
            throw new InvalidOperationException("No asset system is available to load " + location + ".");

        public IConfigAssetHandle LoadAssetAsync(string location) => LoadAsset(location);
    }
}

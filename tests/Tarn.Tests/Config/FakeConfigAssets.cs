/*
 * Feeds the config loaders from memory by replacing the static ConfigAssets.Source. The
 * constructor saves the current source and Dispose restores it, so nested instances have to be
 * disposed in reverse order. LoadAsset finishes its handle before returning, while LoadAssetAsync
 * posts Finish to the world, which therefore has to tick.
 */
using System;
using System.Collections.Generic;
using Engine;
using Tarn.Config;

namespace Tarn.Tests.Config;

/// <summary>
/// A stand-in asset source: files by location, asynchronous loads that finish on the next frame, and a count of
/// releases per handle. Installs itself as the loaders' source until disposed.
/// </summary>
internal sealed class FakeConfigAssets : IConfigAssetSource, IDisposable
{
    private readonly IConfigAssetSource _previous;
    private readonly Dictionary<string, EngineObject> _assets = new();
    private readonly World _world;

    public FakeConfigAssets(World world)
    {
        _world = world;
        _previous = ConfigAssets.Source;
        ConfigAssets.Source = this;
    }

    public List<Handle> Handles { get; } = new();

    public List<string> Requested { get; } = new();

    public void Add(string location, byte[] bytes) => _assets[location] = new TextAsset(location, bytes);

    public void Add(string location, EngineObject asset) => _assets[location] = asset;

    public IConfigAssetHandle LoadAsset(string location)
    {
        Requested.Add(location);
        // An unknown location gives a null asset, and the load still finishes, with an error on
        // the handle.
        var handle = new Handle(_assets.GetValueOrDefault(location));
        handle.Finish();
        Handles.Add(handle);
        return handle;
    }

    public IConfigAssetHandle LoadAssetAsync(string location)
    {
        Requested.Add(location);
        var handle = new Handle(_assets.GetValueOrDefault(location));
        _world.Post(handle.Finish);
        Handles.Add(handle);
        return handle;
    }

    public void Dispose() => ConfigAssets.Source = _previous;

    internal sealed class Handle : AsyncOperation, IConfigAssetHandle
    {
        private readonly EngineObject? _asset;

        public Handle(EngineObject? asset) => _asset = asset;

        public int Releases { get; private set; }

        public AsyncOperation Operation => this;

        /// <summary>
        /// Null until the handle is finished, so a loader that reads too early gets nothing even
        /// for an existing asset.
        /// </summary>
        public EngineObject? AssetObject => IsDone ? _asset : null;

        public string Error => IsDone && _asset is null ? "not found" : string.Empty;

        public void Finish() => Complete();

        /// <summary>
        /// Only counts, so a missing or double release shows up as 0 or 2.
        /// </summary>
        public void Release() => Releases++;
    }
}

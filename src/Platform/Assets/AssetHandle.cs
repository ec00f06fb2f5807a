using System;
using Engine;

namespace Platform.Assets;

/// <summary>
/// A load of one asset by location. Awaitable; completes on the main thread (inside the load call when the asset
/// was already loaded, on the next frame when the location is missing). Holds one reference to the asset and its
/// bundle until <see cref="Release"/>. Main thread only.
/// </summary>
public sealed class AssetHandle : AssetOperation
{
    private readonly AssetSystem? _system;
    private AssetSystem.AssetEntry? _entry;
    private EngineObject? _asset;

    internal AssetHandle(AssetSystem? system, string location, Type requestedType)
    {
        _system = system;
        Location = location;
        RequestedType = requestedType;
    }

    /// <summary>The location that was asked for.</summary>
    public string Location { get; }

    /// <summary>The type the caller asked for.</summary>
    public Type RequestedType { get; }

    /// <summary>Whether the handle still holds its reference (false after <see cref="Release"/>).</summary>
    public bool IsValid => !IsReleased;

    /// <summary>Whether <see cref="Release"/> was called.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The loaded asset; null while loading, after a failure, and after release.</summary>
    public EngineObject? AssetObject => IsReleased ? null : _asset;

    /// <summary>The loaded asset as <typeparamref name="T"/>, or null when absent or of another type.</summary>
    public T? GetAsset<T>()
        where T : EngineObject => AssetObject as T;

    /// <summary>
    /// Makes a scene object from the loaded asset (an object template or a scene object) under the parent, or at the
    /// scene root. Null, with an error line, when nothing usable was loaded. Creation callbacks run inside the call.
    /// Main thread only.
    /// </summary>
    public SceneObject? InstantiateSync(Transform? parent = null)
    {
        EngineObject? asset = AssetObject;
        if (asset is IInstantiable || asset is SceneObject)
        {
            return EngineObject.Instantiate(asset, parent) as SceneObject;
        }

        Log.Error("AssetHandle.InstantiateSync Failed: " + Location + " holds no object template (" + Status + ")");
        return null;
    }

    /// <summary>
    /// Drops this handle's reference. The bundle is unloaded when its last handle goes. Text bytes already taken stay
    /// valid. A second call does nothing. Main thread only.
    /// </summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        AssetSystem.AssetEntry? entry = _entry;
        _entry = null;
        if (entry is not null)
        {
            _system?.ReleaseEntry(entry);
        }
    }

    /// <inheritdoc />
    public override string ToString() => "AssetHandle(" + Location + ", " + Status + ")";

    internal void Attach(AssetSystem.AssetEntry? entry) => _entry = entry;

    internal void Finish(EngineObject? asset, string? error)
    {
        if (error is null && asset is not null && !RequestedType.IsInstanceOfType(asset) && !(asset is ObjectTemplate && RequestedType == typeof(SceneObject)))
        {
            error = "Asset at " + Location + " is a " + asset.GetType().Name + ", not a " + RequestedType.Name;
        }

        if (error is null && asset is not null)
        {
            _asset = asset;
            Succeed();
        }
        else
        {
            Fail(error ?? "Asset not loaded: " + Location);
        }
    }
}

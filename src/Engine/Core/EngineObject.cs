using System;

namespace Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets. Once destroyed, an object compares equal to
/// null with <c>==</c>, <c>!=</c> and truth tests, while the reference itself stays valid.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    /// <summary>The object's name. Main thread.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Whether the object has been destroyed (any thread may read).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the object destroyed; afterwards it compares equal to null.</summary>
    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Truth test: false for null and for a destroyed object.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Equality that treats a destroyed object as null.</summary>
    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        bool leftNull = left is null || left.IsDestroyed;
        bool rightNull = right is null || right.IsDestroyed;
        if (leftNull || rightNull)
        {
            return leftNull && rightNull;
        }

        return ReferenceEquals(left, right);
    }

    /// <summary>Inequality that treats a destroyed object as null.</summary>
    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    /// <inheritdoc />
    public override bool Equals(object? obj)
    {
        if (obj is null)
        {
            return IsDestroyed;
        }

        return obj is EngineObject other && this == other;
    }

    /// <inheritdoc />
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Text form "name (Type)".</summary>
    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Destroys the object at the end of the current frame (children go with a scene object). Main thread only.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj)
        {
            World.Current.ScheduleDestroy(obj!);
        }
    }

    /// <summary>Destroys the object now, running its destruction callbacks inside the call. Main thread only.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj)
        {
            World.Current.DestroyNow(obj!);
        }
    }

    /// <summary>
    /// Deep-copies a scene object, a component's scene object, or an asset, remapping references inside the copy.
    /// Creation and enable callbacks of the copy run inside the call. Main thread only.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original)
        {
            throw new ArgumentException("Cannot instantiate a destroyed object: " + original.Name, nameof(original));
        }

        return World.Current.InstantiateObject(original, parent);
    }
}

using System;
using System.Collections.Generic;
using System.Threading;

namespace Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a transform and a list of components. Main thread only.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private static int s_hierarchyVersion;
    private readonly List<Component> _components = new();
    private Transform _transform;
    private bool _activeSelf = true;

    /// <summary>Creates an active object at the root of the current world; its components' callbacks run as they are added.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, World.Current)
    {
    }

    private SceneObject(string name, World? world)
    {
        Name = name;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        if (world is not null)
        {
            world.ThrowIfNotMainThread();
            WorldOrNull = world;
            world.AddRoot(this);
        }
    }

    /// <summary>Creates an object that belongs to no world (a template part): no callback runs on it until it is instantiated.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    /// <summary>The object's transform (a rectangle transform for UI objects).</summary>
    public Transform Transform => _transform;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed)
            {
                return false;
            }

            Transform? parent = _transform.Parent;
            return parent is null || parent.SceneObject.ActiveInHierarchy;
        }
    }

    /// <summary>Whether the object lives in a world (false for template parts).</summary>
    public bool IsInWorld => WorldOrNull is not null;

    /// <summary>Whether the object's root is kept alive across scene loads.</summary>
    public bool IsKeptAlive => WorldOrNull?.IsKeptAlive(_transform.Root.SceneObject) ?? false;

    /// <summary>The components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    internal World? WorldOrNull { get; private set; }

    // The list itself, for the layout walk, which reads it without an interface call per component.
    internal List<Component> ComponentList => _components;

    // Moves on at every change of which components an object has, of parents, of sibling order or of activation, in
    // any world, so that a walk over a kept copy of a hierarchy (the UI layout's) can tell when its copy is stale.
    internal static int HierarchyVersion => Volatile.Read(ref s_hierarchyVersion);

    /// <summary>Sets the active flag; activation and deactivation callbacks of the subtree run inside the call.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive && WorldOrNull is { } world)
        {
            world.OnActivationChanged(this, isActive);
        }
    }

    /// <summary>Keeps this object's root alive across scene loads.</summary>
    public void KeepAlive() => WorldOrNull?.KeepAliveRoot(_transform.Root.SceneObject);

    /// <summary>Adds a component of type T; on an object active in a world its creation and enable callbacks run inside the call.</summary>
    public T Add<T>()
        where T : Component => (T)Add(typeof(T));

    /// <summary>Adds a component of the given type (see <see cref="Add{T}"/>).</summary>
    public Component Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to the destroyed object " + Name + ".");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            return transform;
        }

        AddExisting(component);
        return component;
    }

    /// <summary>The first component that is a T (class, base class or interface), or null.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of the given type, or null.</summary>
    public Component? Get(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first T, or a new one added when the object has none.</summary>
    public T GetOrAdd<T>()
        where T : Component => Get<T>() ?? Add<T>();

    /// <summary>Every component that is a T, in order.</summary>
    public List<T> GetAll<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first T on this object or its descendants (depth first, in child order); inactive objects only when asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsInWorld)
        {
            return null;
        }

        T? own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in _transform.ChildList)
        {
            T? found = child.SceneObject.GetInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants (depth first); inactive objects only when asked.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsInWorld)
        {
            return;
        }

        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (Transform child in _transform.ChildList)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    internal void AddExisting(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        HierarchyChanged();
        if (WorldOrNull is { } world && ActiveInHierarchy && component is Behaviour behaviour)
        {
            world.CreateAndEnable(behaviour);
        }
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        HierarchyChanged();
    }

    internal void SetActiveSelfRaw(bool value)
    {
        _activeSelf = value;
        HierarchyChanged();
    }

    internal static void HierarchyChanged() => Interlocked.Increment(ref s_hierarchyVersion);

    internal void SetWorldRecursive(World? world)
    {
        WorldOrNull = world;
        foreach (Transform child in _transform.ChildList)
        {
            child.SceneObject.SetWorldRecursive(world);
        }
    }

    // Replaces the plain transform with a subclass (say a rectangle transform), keeping place, values and children.
    private void ReplaceTransform(Transform replacement)
    {
        Transform old = _transform;
        if (old.GetType() != typeof(Transform))
        {
            throw new InvalidOperationException(Name + " already has a " + old.GetType().Name + ".");
        }

        replacement.Attach(this);
        replacement.CopyLocalFrom(old);
        Transform? parent = old.Parent;
        replacement.SetParentLink(parent);
        if (parent is not null)
        {
            int index = parent.ChildList.IndexOf(old);
            parent.ChildList[index] = replacement;
        }

        foreach (Transform child in old.ChildList)
        {
            child.SetParentLink(replacement);
            replacement.ChildList.Add(child);
        }

        old.ChildList.Clear();
        _components[0] = replacement;
        _transform = replacement;
        HierarchyChanged();
        old.MarkDestroyed();
        replacement.NotifyChanged();
    }

    // Re-links a transform under a new parent, keeping the roots list and activation callbacks right.
    internal static void ChangeParent(Transform transform, Transform? newParent)
    {
        SceneObject so = transform.SceneObject;
        World? world = so.WorldOrNull;
        if (newParent is not null && newParent.SceneObject.WorldOrNull != world)
        {
            throw new InvalidOperationException("Cannot parent " + so.Name + " under " + newParent.Name + ": they belong to different worlds.");
        }

        bool wasActive = so.ActiveInHierarchy;
        Transform? oldParent = transform.Parent;
        if (oldParent is not null)
        {
            oldParent.ChildList.Remove(transform);
        }
        else
        {
            world?.RemoveRoot(so);
        }

        transform.SetParentLink(newParent);
        HierarchyChanged();
        if (newParent is not null)
        {
            newParent.ChildList.Add(transform);
        }
        else
        {
            world?.AddRoot(so);
        }

        transform.NotifyChanged();
        bool isActive = so.ActiveInHierarchy;
        if (world is not null && wasActive != isActive)
        {
            world.OnActivationChanged(so, isActive);
        }
    }
}

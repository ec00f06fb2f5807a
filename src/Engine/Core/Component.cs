using System.Collections.Generic;

namespace Engine;

/// <summary>A part of a scene object. Created only through <see cref="SceneObject.Add{T}"/> or instantiation. Main thread only.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object that carries this component.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new System.InvalidOperationException("Component " + GetType().Name + " is not attached to a scene object.");

    /// <summary>The transform of the carrying scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The carrying scene object's name.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject is not null)
            {
                _sceneObject.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>First component of type T on the same scene object, or null.</summary>
    public T? Get<T>()
        where T : class => SceneObject.Get<T>();

    /// <summary>Every component of type T on the same scene object.</summary>
    public List<T> GetAll<T>()
        where T : class => SceneObject.GetAll<T>();

    /// <summary>First component of type T on this object or its descendants, or null.</summary>
    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetInChildren<T>(includeInactive);
}

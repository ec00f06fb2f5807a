using System;

namespace Platform.Bridge;

/// <summary>
/// A handle to a named platform class for static calls. Opening a handle to a class that does not exist fails, as
/// does calling a method it does not have. Any thread; the handle holds no state beyond the class it found.
/// </summary>
public sealed class PlatformClass : IDisposable
{
    private SimulatedPlatformClass? _target;

    /// <summary>Opens a handle; throws <see cref="PlatformBridgeException"/> when no such class is present.</summary>
    public PlatformClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        _target = PlatformBridge.Find(className) ?? throw new PlatformBridgeException("Platform class not found: " + className + ".");
    }

    /// <summary>The full class name.</summary>
    public string ClassName { get; }

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string methodName, params object?[] args) => Target.Invoke(methodName, args ?? []);

    /// <summary>Calls a static method and converts its result to <typeparamref name="T"/>; another type fails.</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        object? result = Target.Invoke(methodName, args ?? []);
        if (result is T typed)
        {
            return typed;
        }

        if (result is null && default(T) is null)
        {
            return default!;
        }

        throw new PlatformBridgeException(
            "Static method " + methodName + " of " + ClassName + " returned " + (result?.GetType().Name ?? "null") + ", not " + typeof(T).Name + ".");
    }

    /// <summary>Releases the handle; later calls fail.</summary>
    public void Dispose() => _target = null;

    private SimulatedPlatformClass Target => _target ?? throw new ObjectDisposedException(nameof(PlatformClass), "The handle to " + ClassName + " was released.");
}

using System;
using System.Collections.Generic;

namespace Platform.Bridge;

/// <summary>
/// A desktop answer to one named platform class: its static methods as delegates, with a call count per method.
/// Methods may be defined and called from any thread.
/// </summary>
public class SimulatedPlatformClass
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _callCounts = new(StringComparer.Ordinal);

    /// <summary>Creates an empty class with the platform's full class name.</summary>
    public SimulatedPlatformClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>The full class name that calls address, for example "com.tarn.PlatformTool".</summary>
    public string ClassName { get; }

    /// <summary>Defines (or replaces) a static method with a result.</summary>
    public void Define(string methodName, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(body);
        lock (_lock)
        {
            _methods[methodName] = body;
        }
    }

    /// <summary>Defines (or replaces) a static method without a result.</summary>
    public void Define(string methodName, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Define(methodName, args =>
        {
            body(args);
            return null;
        });
    }

    /// <summary>How many times the method was called so far.</summary>
    public int CallCount(string methodName)
    {
        lock (_lock)
        {
            return _callCounts.TryGetValue(methodName, out int count) ? count : 0;
        }
    }

    /// <summary>Calls a method by name; a missing method fails the way a missing platform method does.</summary>
    public object? Invoke(string methodName, object?[] args)
    {
        Func<object?[], object?>? body;
        lock (_lock)
        {
            if (!_methods.TryGetValue(methodName, out body))
            {
                throw new PlatformBridgeException("No static method " + methodName + " in platform class " + ClassName + ".");
            }

            _callCounts[methodName] = CallCount(methodName) + 1;
        }

        // The body runs outside the lock: it may call back into the bridge.
        return body(args);
    }
}

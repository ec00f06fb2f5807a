using System;
using Engine;

namespace Tarn.UI;

/// <summary>An in/out transition of a widget; this base only calls back at once. Main thread only.</summary>
public class TransAnimation : Behaviour
{
    /// <summary>Plays the in-transition, then calls <paramref name="completeCallback"/>.</summary>
    public virtual void In(Action? completeCallback)
    {
        completeCallback?.Invoke();
    }

    /// <summary>Plays the out-transition, then calls <paramref name="completeCallback"/>.</summary>
    public virtual void Out(Action? completeCallback)
    {
        completeCallback?.Invoke();
    }
}

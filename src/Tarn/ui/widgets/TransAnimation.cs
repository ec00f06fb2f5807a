using System;
using Engine;

namespace Tarn.UI;

/// <summary>An in/out transition of a widget; this base only calls back at once. Main thread only.</summary>
public class TransAnimation : Behaviour
{
    public virtual void In(Action? completeCallback)
    {
        completeCallback?.Invoke();
    }

    public virtual void Out(Action? completeCallback)
    {
        completeCallback?.Invoke();
    }
}

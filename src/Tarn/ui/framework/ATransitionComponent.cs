using System;
using Engine;

namespace Prism.UIFramework;

/// <summary>A screen transition named by a screen's template: animates the target, then calls back. Main thread only.</summary>
public abstract class ATransitionComponent : Behaviour
{
    /// <summary>Animates <paramref name="target"/>, then calls <paramref name="callWhenFinished"/>; a new call ends the running one first.</summary>
    public abstract void Animate(Transform target, Action callWhenFinished);

    /// <summary>
    /// Ends a running animation of <paramref name="target"/> without calling back, leaving the target in its fully shown
    /// pose; the screen calls it when it is shown again during its out-transition. Does nothing by default.
    /// </summary>
    public virtual void Cancel(Transform target)
    {
    }
}

using System;
using Engine;

namespace Prism.UIFramework;

/// <summary>A screen transition named by a screen's template: animates the target, then calls back. Main thread only.</summary>
public abstract class ATransitionComponent : Behaviour
{
    public abstract void Animate(Transform target, Action callWhenFinished);
}

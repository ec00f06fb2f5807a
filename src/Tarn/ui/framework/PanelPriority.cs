namespace Prism.UIFramework;

/// <summary>The priority sub-layer a panel is placed on.</summary>
public enum PanelPriority
{
    /// <summary>No priority: the ordinary panels.</summary>
    None = 0,
    /// <summary>The prioritised panels.</summary>
    Prioritary = 1,
    /// <summary>The tutorial panels.</summary>
    Tutorial = 2,
    /// <summary>The blocker panels.</summary>
    Blocker = 3,
}

namespace Prism.UIFramework;

/// <summary>The priority sub-layer a panel is placed on.</summary>
public enum PanelPriority
{
    None = 0,
    Prioritary = 1,
    Tutorial = 2,
    Blocker = 3,
}

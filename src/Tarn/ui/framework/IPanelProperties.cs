namespace Prism.UIFramework;

/// <summary>Show options of a panel.</summary>
public interface IPanelProperties : IScreenProperties
{
    /// <summary>The priority sub-layer whose parent the panel goes under when it is registered.</summary>
    PanelPriority Priority { get; set; }

    /// <summary>Whether the panel goes last (drawn on top) or first (drawn below the others) among its siblings on each show.</summary>
    PanelSibling Sibling { get; set; }
}

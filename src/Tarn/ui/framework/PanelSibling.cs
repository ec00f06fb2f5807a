namespace Prism.UIFramework;

/// <summary>Where a panel goes among its siblings when it is shown.</summary>
public enum PanelSibling
{
    /// <summary>Last among its siblings, drawn on top of them.</summary>
    Last = 0,
    /// <summary>First among its siblings, drawn below the others.</summary>
    First = 1,
}

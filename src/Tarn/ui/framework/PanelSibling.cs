namespace Prism.UIFramework;

/// <summary>Where a panel goes among its siblings when it is shown.</summary>
public enum PanelSibling
{
    Last = 0,
    First = 1,
}

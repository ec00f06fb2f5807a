namespace Prism.UIFramework;

/// <summary>Show options of a panel.</summary>
public interface IPanelProperties : IScreenProperties
{
    PanelPriority Priority { get; set; }

    PanelSibling Sibling { get; set; }
}

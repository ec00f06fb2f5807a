namespace Prism.UIFramework;

/// <summary>A screen that the panel layer places on the sub-layer of its priority.</summary>
public interface IPanelController : IUIScreenController
{
    /// <summary>The priority sub-layer that the panel is placed on.</summary>
    PanelPriority Priority { get; }
}

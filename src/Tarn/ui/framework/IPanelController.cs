namespace Prism.UIFramework;

/// <summary>A screen that the panel layer places on the sub-layer of its priority.</summary>
public interface IPanelController : IUIScreenController
{
    PanelPriority Priority { get; }
}

namespace Prism.UIFramework;

/// <summary>A panel with the standard <see cref="PanelProperties"/>.</summary>
public abstract class APanelController : APanelController<PanelProperties>
{
    /// <summary>For derived panels.</summary>
    protected APanelController()
    {
    }
}

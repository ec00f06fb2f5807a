namespace Prism.UIFramework;

/// <summary>A window with the standard <see cref="WindowProperties"/>.</summary>
public abstract class AWindowController : AWindowController<WindowProperties>
{
    /// <summary>For derived windows.</summary>
    protected AWindowController()
    {
    }
}

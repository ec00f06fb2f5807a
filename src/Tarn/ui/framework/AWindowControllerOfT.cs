namespace Prism.UIFramework;

/// <summary>
/// Base of the game's windows. Every window built on it is a pop-up; the four flags stored on the template win over
/// the caller's unless the caller suppresses them. Main thread only.
/// </summary>
public abstract class AWindowController<TProps> : AUIScreenController<TProps>, IWindowController
    where TProps : class, IWindowProperties
{
    protected AWindowController()
    {
    }

    public bool HideOnForegroundLost => Properties is { } p && p.HideOnForegroundLost;

    public bool IsPopup => true;

    public WindowPriority WindowPriority => Properties is { } p ? p.WindowQueuePriority : WindowPriority.ForceForeground;

    public bool IsTop => Properties is { } p && p.IsTop;

    /// <summary>For a close button: asks the window layer (when it listens) to hide this window.</summary>
    public virtual void UI_Close()
    {
        CloseRequest?.Invoke(this);
    }

    protected sealed override void SetProperties(TProps props)
    {
        if (props is null)
        {
            return;
        }

        if (!props.SuppressPreformProperties && Properties is { } held)
        {
            props.HideOnForegroundLost = held.HideOnForegroundLost;
            props.WindowQueuePriority = held.WindowQueuePriority;
            props.IsPopup = held.IsPopup;
            props.IsTop = held.IsTop;
        }

        Properties = props;
    }

    protected override void HierarchyFixOnShow()
    {
        Transform.SetAsLastSibling();
    }
}

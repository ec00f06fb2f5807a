namespace Prism.UIFramework;

/// <summary>
/// Base of the game's windows. Every window built on it is a pop-up; the four flags stored on the template win over
/// the caller's unless the caller suppresses them. Main thread only.
/// </summary>
public abstract class AWindowController<TProps> : AUIScreenController<TProps>, IWindowController
    where TProps : class, IWindowProperties
{
    /// <summary>For derived windows.</summary>
    protected AWindowController()
    {
    }

    /// <summary><see cref="IWindowProperties.HideOnForegroundLost"/> of the properties held; false without any.</summary>
    public bool HideOnForegroundLost => Properties is { } p && p.HideOnForegroundLost;

    /// <summary>Always true: every window built on this base is a pop-up, whatever its properties say.</summary>
    public bool IsPopup => true;

    /// <summary><see cref="IWindowProperties.WindowQueuePriority"/> of the properties held; <see cref="WindowPriority.ForceForeground"/> without any.</summary>
    public WindowPriority WindowPriority => Properties is { } p ? p.WindowQueuePriority : WindowPriority.ForceForeground;

    /// <summary><see cref="IWindowProperties.IsTop"/> of the properties held; false without any.</summary>
    public bool IsTop => Properties is { } p && p.IsTop;

    /// <summary>For a close button: asks the window layer (when it listens) to hide this window.</summary>
    public virtual void UI_Close()
    {
        CloseRequest?.Invoke(this);
    }

    /// <inheritdoc/>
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

    /// <inheritdoc/>
    protected override void HierarchyFixOnShow()
    {
        Transform.SetAsLastSibling();
    }
}

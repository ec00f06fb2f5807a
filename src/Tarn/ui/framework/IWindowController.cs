namespace Prism.UIFramework;

/// <summary>A screen that the window layer shows as a pop-up, a top window or a queued window.</summary>
public interface IWindowController : IUIScreenController
{
    bool HideOnForegroundLost { get; }

    bool IsPopup { get; }

    WindowPriority WindowPriority { get; }

    bool IsTop { get; }
}

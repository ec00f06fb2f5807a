namespace Prism.UIFramework;

/// <summary>A screen that the window layer shows as a pop-up, a top window or a queued window.</summary>
public interface IWindowController : IUIScreenController
{
    /// <summary>Whether the window is hidden when a window that is neither a pop-up nor a top window is shown in front of it.</summary>
    bool HideOnForegroundLost { get; }

    /// <summary>Whether the window goes on the pop-up sub-layer, outside the current window, the queue and the history.</summary>
    bool IsPopup { get; }

    /// <summary>Whether the window waits in the queue while another window is current, or comes to the front at once.</summary>
    WindowPriority WindowPriority { get; }

    /// <summary>Whether the window goes on the top sub-layer, above the pop-ups.</summary>
    bool IsTop { get; }
}

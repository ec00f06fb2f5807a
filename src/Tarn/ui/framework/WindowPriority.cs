namespace Prism.UIFramework;

/// <summary>How a window that is opened while another one is in front is handled.</summary>
public enum WindowPriority
{
    /// <summary>Comes to the front at once.</summary>
    ForceForeground = 0,
    /// <summary>Waits in the queue until the current window closes.</summary>
    Enqueue = 1,
}

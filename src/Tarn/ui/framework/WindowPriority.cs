namespace Prism.UIFramework;

/// <summary>How a window that is opened while another one is in front is handled.</summary>
public enum WindowPriority
{
    ForceForeground = 0,
    Enqueue = 1,
}

using Engine;

namespace Prism.UIFramework;

/// <summary>A window and the properties it was asked to show with, kept in the window layer's queue and history.</summary>
public readonly struct WindowHistoryEntry
{
    public readonly IWindowController Screen;

    public readonly IWindowProperties? Properties;

    public WindowHistoryEntry(IWindowController screen, IWindowProperties? properties)
    {
        Screen = screen;
        Properties = properties;
    }

    public void Show()
    {
        Screen.Show(Properties);
    }

    /// <summary>Brings the window to the front without showing it again.</summary>
    public void ShowByHistory()
    {
        ((Component)Screen).Transform.SetAsLastSibling();
    }
}

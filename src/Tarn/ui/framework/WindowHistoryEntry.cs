using Engine;

namespace Prism.UIFramework;

/// <summary>A window and the properties it was asked to show with, kept in the window layer's queue and history.</summary>
public readonly struct WindowHistoryEntry
{
    /// <summary>The window.</summary>
    public readonly IWindowController Screen;

    /// <summary>The properties the window was asked to show with; none when it was shown without.</summary>
    public readonly IWindowProperties? Properties;

    /// <summary>An entry for <paramref name="screen"/> and the <paramref name="properties"/> it was asked to show with.</summary>
    public WindowHistoryEntry(IWindowController screen, IWindowProperties? properties)
    {
        Screen = screen;
        Properties = properties;
    }

    /// <summary>Shows the window with the entry's properties.</summary>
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

namespace Tarn.UI;

/// <summary>UI helpers for the game code. Main thread only.</summary>
public static class UIUtils
{
    private const string HomePanelId = "HomeUI";

    /// <summary>Hides and pops panels until "HomeUI" is on top or the stack is empty.</summary>
    public static void CloseAllPanels()
    {
        UIController? facade = UIController.Instance;
        if (!facade)
        {
            return;
        }

        while (facade!.OpenScreenStack.Count > 0 && facade.OpenScreenStack.Peek().ScreenId != HomePanelId)
        {
            facade.HideTopestPanel();
        }
    }
}

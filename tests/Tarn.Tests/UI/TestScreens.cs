using System.Collections.Generic;
using Prism.UIFramework;

namespace Tarn.Tests.UI;

// Screens of the tests: they record their hooks, and expose the template properties so a test can stand in for a template.
public class TestWindow : AWindowController
{
    public List<string> Calls { get; } = new();

    public WindowProperties? HeldProperties
    {
        get => Properties;
        set => Properties = value;
    }

    protected override void AddListeners() => Calls.Add("AddListeners");

    protected override void RemoveListeners() => Calls.Add("RemoveListeners");

    protected override void OnPropertiesSet() => Calls.Add("OnPropertiesSet");

    protected override void WhileHiding() => Calls.Add("WhileHiding:" + (IsVisible ? "visible" : "hidden"));
}

public class OtherWindow : TestWindow
{
}

public class TestPanel : APanelController
{
    public List<string> Calls { get; } = new();

    public PanelProperties? HeldProperties
    {
        get => Properties;
        set => Properties = value;
    }

    protected override void OnPropertiesSet() => Calls.Add("OnPropertiesSet");
}

public class LoadedPanel : TestPanel
{
}

public class HomeUI : TestPanel
{
}

public class PanelA : TestPanel
{
}

public class PanelB : TestPanel
{
}

public class P1 : TestPanel
{
}

public class P2 : TestPanel
{
}

public class W1 : TestWindow
{
}

// A window that is neither a pop-up nor a top window, the kind that the layer's current window, queue and history serve.
public class PlainWindow : AUIScreenController<WindowProperties>, IWindowController
{
    public List<string> Calls { get; } = new();

    public bool HideOnForegroundLost { get; set; } = true;

    public bool IsPopup => false;

    public WindowPriority WindowPriority { get; set; }

    public bool IsTop => false;

    protected override void OnPropertiesSet() => Calls.Add("OnPropertiesSet");
}

/*
 * Checks the facade that the game uses to show and hide screens: its navigation stack of panels,
 * its list of deferred screens, its closing of everything at once and its side effects on logs and
 * touches. The constructor registers panels and one window under their type names, which is how
 * the generic calls find them. Tests then drive the facade and compare the name on top of the
 * stack with the panels' real visibility. The two are checked separately because several calls
 * change only one of them.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Prism.UIFramework;
using Tarn.UI;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class UIControllerTests : UIFixture
{
    /// <summary>
    /// The registered panels by id, which is the type name. The window W1 is not in here and has to
    /// be looked up under its layer.
    /// </summary>
    private readonly Dictionary<string, TestPanel> _panels = new();

    public UIControllerTests()
    {
        Panel<HomeUI>();
        Panel<PanelA>();
        Panel<PanelB>();
        Panel<P1>();
        Panel<P2>();
        Register("W1", MakeScreen<W1>("W1"));
    }

    [Fact]
    public void NavigationStack_HidesTheOneBelow_AndShowsItAgainWithItsProperties()
    {
        var aProps = new PanelProperties { Sibling = PanelSibling.First };
        Facade.ShowPanel("PanelA", aProps);
        Facade.ShowPanel<PanelB>();

        Assert.Equal("PanelB", Facade.GetCurrentShowPanelName());
        Assert.False(_panels["PanelA"].IsVisible);
        Assert.True(_panels["PanelB"].IsVisible);

        // Cleared so that the final assertion can pass only if the facade hands the properties
        // back from its stack entry.
        _panels["PanelA"].HeldProperties = null;
        Facade.HidePanel<PanelB>();

        Assert.Equal("PanelA", Facade.GetCurrentShowPanelName());
        Assert.False(_panels["PanelB"].IsVisible);
        Assert.True(_panels["PanelA"].IsVisible);
        Assert.Same(aProps, _panels["PanelA"].HeldProperties);
    }

    [Fact]
    public void HideWithDoNotPop_LeavesTheOneBelowHidden()
    {
        Facade.ShowPanel<PanelA>();
        Facade.ShowPanel<PanelB>();

        // The entry of PanelB still leaves the stack, so PanelA becomes the current name, but it
        // is not shown again.
        Facade.HidePanel<PanelB>(true);

        Assert.False(_panels["PanelA"].IsVisible);
        Assert.False(_panels["PanelB"].IsVisible);
        Assert.Equal("PanelA", Facade.GetCurrentShowPanelName());
    }

    [Fact]
    public void HidingAPanelThatIsNotOnTop_DoesNothing_AndTheLastOneStaysShown()
    {
        Facade.ShowPanel<PanelA>();
        Facade.ShowPanel<PanelB>();

        Facade.HidePanel<PanelA>();

        Assert.Equal("PanelB", Facade.GetCurrentShowPanelName());
        Assert.True(_panels["PanelB"].IsVisible);
        // Removing PanelB reveals PanelA's entry, which proves that the ignored call above did not
        // take it off the stack.
        Facade.HidePanel<PanelB>(true);
        Assert.Equal("PanelA", Facade.GetCurrentShowPanelName());
    }

    [Fact]
    public void LastPanelOnTheStack_StaysShownWhenPopped()
    {
        Facade.ShowPanel<PanelA>();

        Facade.HidePanel<PanelA>();

        Assert.True(_panels["PanelA"].IsVisible);
        // The stack is empty although the panel is still visible: the last panel loses its entry
        // but is not hidden.
        Assert.Equal(string.Empty, Facade.GetCurrentShowPanelName());
    }

    [Fact]
    public void ShowingTheSamePanelTwice_PushesItOnce()
    {
        Facade.ShowPanel<PanelA>();
        Facade.ShowPanel<PanelA>();

        // Each show sets the properties again and is recorded once, so two calls mean two shows,
        // while the printed stack holds a single entry.
        Assert.Equal(2, _panels["PanelA"].Calls.Count);
        Facade.PrintAllOpenScreenStack();
        Assert.Equal(1, Logs.Count(LogType.Warning, "screenIdAll : PanelA , "));
    }

    [Fact]
    public void DeferredScreens_ShowOnePerCall_PanelsNewestFirst_ThenWindows()
    {
        // False as the second argument puts the screen on the deferred list instead of showing it.
        Facade.ShowPanel<P1>(null, false);
        Facade.ShowPanel<P2>(null, false);
        Facade.OpenWindow<W1>(null, false);
        var shown = new List<string>();
        foreach (TestPanel panel in _panels.Values)
        {
            panel.InTransitionFinished += s => shown.Add(s.ScreenId);
        }

        Frame.WindowLayer!.Transform.Find("ParaLayer/W1")!.SceneObject.Get<W1>()!.InTransitionFinished += s => shown.Add(s.ScreenId);

        // One call more than there are deferred screens: the separators show what each call
        // brought up, and the last one finds nothing left.
        for (int i = 0; i < 4; i++)
        {
            Facade.OpenAllHideScreens();
            shown.Add("|");
        }

        Assert.Equal(new[] { "P2", "|", "P1", "|", "W1", "|", "|" }, shown);
    }

    [Fact]
    public void ClosingAWindow_ShowsAtMostOneDeferredScreen()
    {
        Facade.ShowPanel<P1>(null, false);
        Facade.ShowPanel<P2>(null, false);
        Facade.OpenWindow<W1>();

        Facade.CloseWindow<W1>();

        Assert.True(_panels["P2"].IsVisible);
        Assert.False(_panels["P1"].IsVisible);
        // With callbackClose off, closing a window leaves the deferred list alone, so P1 keeps
        // waiting.
        Facade.CloseWindow<W1>(callbackClose: false);
        Assert.False(_panels["P1"].IsVisible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HidingAPanelByType_ShowsOneDeferredScreen_OnlyWithTheFlag(bool flag)
    {
        Facade.PopwindowFlag = flag;
        Facade.ShowPanel<PanelA>();
        Facade.ShowPanel<PanelB>();
        Facade.ShowPanel<P1>(null, false);
        Facade.ShowPanel<P2>(null, false);

        Facade.HidePanel<PanelB>();

        // With the flag set, the newest deferred panel P2 takes the place of PanelA and becomes
        // the top entry. Without it, the hide goes back to PanelA and P2 stays deferred.
        Assert.Equal(flag, _panels["P2"].IsVisible);
        Assert.False(_panels["P1"].IsVisible);
        Assert.Equal(!flag, _panels["PanelA"].IsVisible);
        Assert.Equal(flag ? "P2" : "PanelA", Facade.GetCurrentShowPanelName());
    }

    [Fact]
    public void PoppingTheLastPanel_ShowsNoDeferredScreen()
    {
        Facade.ShowPanel<PanelA>();
        Facade.ShowPanel<P1>(null, false);

        Facade.HidePanel<PanelA>();

        Assert.False(_panels["P1"].IsVisible);
        // P1 was only held back, not dropped: an explicit call still shows it.
        Facade.OpenAllHideScreens();
        Assert.True(_panels["P1"].IsVisible);
    }

    [Fact]
    public void CloseAllPanels_UnwindsToHome_WithoutShowingHomeAgain()
    {
        Facade.ShowPanel<HomeUI>();
        Facade.ShowPanel<PanelA>();
        Facade.ShowPanel<PanelB>();
        _panels["PanelA"].Calls.Clear();
        // Forgets the setup shows, so an empty list at the end means that unwinding did not set
        // HomeUI's properties again.
        _panels["HomeUI"].Calls.Clear();

        UIUtils.CloseAllPanels();

        Assert.Equal("HomeUI", Facade.GetCurrentShowPanelName());
        Assert.False(_panels["PanelA"].IsVisible);
        Assert.False(_panels["PanelB"].IsVisible);
        // HomeUI was hidden when PanelA covered it and stays so: it is the top entry without being
        // visible.
        Assert.False(_panels["HomeUI"].IsVisible);
        Assert.Empty(_panels["HomeUI"].Calls);
    }

    [Fact]
    public void CloseAllPanels_WithoutHome_EmptiesTheStack()
    {
        Facade.ShowPanel<PanelA>();
        Facade.ShowPanel<PanelB>();

        UIUtils.CloseAllPanels();

        Assert.Equal(string.Empty, Facade.GetCurrentShowPanelName());
        Assert.Null(Facade.CurrentPanel);
    }

    [Fact]
    public void CloseAllPanelAndWindow_HidesEverything_AndKeepsTheStack()
    {
        Facade.ShowPanel<PanelA>();
        Facade.OpenWindow<W1>();

        Facade.CloseAllPanelAndWindow();

        // Hiding goes past the stack, so PanelA remains the current name while nothing is on
        // screen.
        Assert.Empty(Visible());
        Assert.Equal("PanelA", Facade.GetCurrentShowPanelName());
        Assert.Equal(1, Logs.Count(LogType.Log, "CloseAllScreen"));
    }

    [Fact]
    public void ShowsAndCloseAll_LeaveCrashReportBreadcrumbs()
    {
        Facade.ShowPanel<PanelA>();
        Facade.OpenWindow<W1>();
        Facade.CloseAllPanelAndWindow();

        string? line = global::Platform.CrashReport.CrashReportAgent.GetSceneData("LogList1");
        // The newest breadcrumb comes first. Only the start is compared, so older entries may
        // follow.
        Assert.StartsWith("CloseAllScreen , W1 , PanelA , ", line);
    }

    [Fact]
    public void EndOfAWindowsShowOrHide_TurnsTouchesOnAgain()
    {
        Raycaster raycaster = Frame.SceneObject.Get<Raycaster>()!;
        // Switched off by hand, as during a transition. W1 has no animation, so its show ends
        // within the call and turns touches on again.
        raycaster.Enabled = false;

        Facade.OpenWindow<W1>();

        Assert.True(raycaster.Enabled);
    }

    [Fact]
    public void CurrentPanel_IsTheLoadedInstanceOfTheTopEntry()
    {
        WriteContent("Panels/LoadedPanel.prefab", ScreenTemplate("LoadedPanel", typeof(LoadedPanel).FullName!));
        Facade.ShowPanel<PanelA>();
        Assert.Null(Facade.CurrentPanel); // registered in code, not loaded

        Facade.ShowPanel<LoadedPanel>();

        // Compares with the frame's table of loaded instances, which does not contain panels
        // registered from code; for those the property is null.
        Assert.Same(Frame.Preforms["LoadedPanel"], Facade.CurrentPanel);
    }

    [Fact]
    public void LoadingView_IsHiddenWhenTheFacadeStarts()
    {
        var loading = new SceneObject("Loading");
        var host = new SceneObject("Facade2");
        // The object is inactive while the component is added, so the private field can be filled
        // before the facade starts up.
        host.SetActive(false);
        UIController facade = host.Add<UIController>();
        typeof(UIController).GetField("simpleLoadingUI", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(facade, loading);
        host.SetActive(true);
        Assert.True(loading.ActiveSelf);

        // Activation alone leaves the loading view on; the first tick hides it. The newer facade
        // has by then replaced the fixture's own as Instance.
        World.Tick();

        Assert.False(loading.ActiveSelf);
        Assert.Same(facade, UIController.Instance);
    }

    private void Panel<T>()
        where T : TestPanel
    {
        // The type name serves as id, as the generic facade calls expect.
        string id = typeof(T).Name;
        _panels[id] = Register(id, MakeScreen<T>(id));
    }

    private List<string> Visible()
    {
        var ids = new List<string>();
        foreach ((string id, TestPanel panel) in _panels)
        {
            if (panel.IsVisible)
            {
                ids.Add(id);
            }
        }

        // W1 sits below ParaLayer because registration puts pop-up windows there; the lookup fails
        // if it has been unloaded.
        if (Frame.WindowLayer!.Transform.Find("ParaLayer/W1")!.SceneObject.Get<W1>()!.IsVisible)
        {
            ids.Add("W1");
        }

        return ids;
    }
}

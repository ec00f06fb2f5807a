/*
 * Checks the alpha transition, the status controller and the tab view on a virtual clock, so time
 * passes only when a test calls Run or World.Tick. Objects are built inactive, have their private
 * fields set by name and are activated last, so that code run on enabling sees the finished setup.
 * Faded and Tabs do this for the tests, and RecordingPage logs the calls that a page receives. The
 * expected times rest on Run's frames of 10 ms.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Tarn.UI;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class WidgetTests : UITestBase
{
    [Fact]
    public void AlphaTransition_FadesInThenOut_AndCallsBack()
    {
        (SceneObject obj, AlphaTransAnimation anim) = Faded("Widget");
        CanvasGroup group = obj.Get<CanvasGroup>()!;
        int calls = 0;

        // The opacity must drop to 0 within the call itself, before any frame, or the widget would
        // flash at full opacity.
        anim.In(() => calls++);
        Assert.Equal(0f, group.Alpha);
        Run(0.2);
        Assert.Equal(0, calls);
        // Brackets the end of the fade: after 20 frames (0.2 s) there is no callback, and after 6
        // more (0.26 s) there has been exactly one. A change to the default duration has to stay
        // within that window.
        Run(0.06);
        Assert.Equal((1, 1f), (calls, group.Alpha));

        anim.Out(() => calls++);
        Assert.Equal(1f, group.Alpha);
        Run(0.26);
        Assert.Equal((2, 0f), (calls, group.Alpha));
    }

    [Fact]
    public void AlphaTransition_Disabled_CallsBackAtOnceAndLeavesTheOpacity()
    {
        (SceneObject obj, AlphaTransAnimation anim) = Faded("Widget", a => a.Set("_enableInTrans", false));
        // 0.4 is neither end of a fade, so a write of 0 or 1 by the disabled transition would
        // show.
        obj.Get<CanvasGroup>()!.Alpha = 0.4f;
        int calls = 0;

        anim.In(() => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(0.4f, obj.Get<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// With _ignoreFirstEnable off, the first Out skips the fade: the opacity is 0 with no frame
    /// run. The further 0.5 s, well beyond a normal fade, shows that the callback isn't merely
    /// late.
    /// </summary>
    [Fact]
    public void AlphaTransition_NotIgnoringTheFirstEnable_JumpsToTheEndAndNeverCallsBack()
    {
        (SceneObject obj, AlphaTransAnimation anim) = Faded("Widget", a => a.Set("_ignoreFirstEnable", false));
        int calls = 0;

        anim.Out(() => calls++);
        Assert.Equal(0f, obj.Get<CanvasGroup>()!.Alpha);
        Run(0.5);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void StatusController_SwitchedBackMidway_KeepsTheReturningObjectAndDropsTheOldCallback()
    {
        var root = new SceneObject("Status");
        // Kept inactive until both status fields are set, so the controller applies its default
        // status to objects it already knows.
        root.SetActive(false);
        (SceneObject on, _) = Faded("On");
        (SceneObject off, _) = Faded("Off");
        on.Transform.SetParent(root.Transform, false);
        off.Transform.SetParent(root.Transform, false);
        StatusController status = root.Add<StatusController>().Set("_enableStatus", on).Set("_disableStatus", off);
        root.SetActive(true);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        status.SetStatus(true);
        Assert.Equal((true, true), (on.ActiveSelf, off.ActiveSelf));
        // 0.1 s lies inside the fade, so the off object's fade out is still running, with its
        // callback pending, when the status flips back.
        Run(0.1);
        status.SetStatus(false);
        Assert.Equal(0f, off.Get<CanvasGroup>()!.Alpha);
        // Long enough for both the new fades and the abandoned one to end. If the old callback
        // still fired, it would deactivate the off object that has just returned.
        Run(0.3);

        Assert.True(off.ActiveSelf);
        Assert.Equal(1f, off.Get<CanvasGroup>()!.Alpha);
        Assert.False(on.ActiveSelf);
    }

    /// <summary>
    /// Without transition components there is nothing to wait for, so each switch is checked with
    /// no frame in between. Setting the same status twice must leave the objects as they are.
    /// </summary>
    [Fact]
    public void StatusController_WithoutTransitions_SwitchesAtOnce()
    {
        var root = new SceneObject("Status");
        root.SetActive(false);
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        on.Transform.SetParent(root.Transform, false);
        off.Transform.SetParent(root.Transform, false);
        StatusController status = root.Add<StatusController>().Set("_defaultStatus", true).Set("_enableStatus", on).Set("_disableStatus", off);
        root.SetActive(true);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        status.SetStatus(false);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        status.SetStatus(false);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        status.SetStatus(true);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
    }

    [Fact]
    public void TabView_ShowsTheDefaultPageFromItsFirstFrame_AndSwitchesPages()
    {
        (TabView view, List<TabViewToggle> toggles, List<RecordingPage> pages) = Tabs(defaultIndex: 1);
        var changes = new List<int>();
        view.OnToggleChanged += changes.Add;
        Assert.All(pages, p => Assert.False(p.SceneObject.ActiveSelf));

        // The default page is chosen in the first frame, not on activation, which leaves time to
        // subscribe to OnToggleChanged beforehand.
        World.Tick();
        Assert.Equal(new[] { 1 }, changes);
        Assert.True(pages[1].SceneObject.ActiveSelf);
        Assert.Equal(new[] { "Add", "Show" }, pages[1].Calls);
        Assert.Empty(pages[0].Calls);

        // Switching to the page already shown must not raise the event again.
        view.SwitchTo(1);
        Assert.Equal(new[] { 1 }, changes);

        // Setting a toggle drives the view just as SwitchTo does. The page being left is hidden
        // before its listeners are removed, the reverse of how it was opened.
        toggles[0].IsOn = true;
        Assert.Equal(new[] { 1, 0 }, changes);
        Assert.True(pages[0].SceneObject.ActiveSelf);
        Assert.False(pages[1].SceneObject.ActiveSelf);
        Assert.Equal(new[] { "Add", "Show", "Hide", "Remove" }, pages[1].Calls);
        Assert.False(toggles[1].IsOn);

        StatusController status = toggles[0].SceneObject.Get<StatusController>()!;
        Assert.True(status.Transform.FindChild("On")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The last case is the conflicting one: toggle 0 is on in the template while the default index
    /// is 1. The default must win, with a single change event and no passing visit to page 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 0)]
    public void TabView_ShowsTheDefaultPage_WhicheverToggleIsOnInTheTemplate(int defaultIndex, int onInTemplate)
    {
        (TabView view, List<TabViewToggle> toggles, List<RecordingPage> pages) = Tabs(defaultIndex, onInTemplate);
        var changes = new List<int>();
        view.OnToggleChanged += changes.Add;

        World.Tick();

        Assert.Equal(new[] { defaultIndex }, changes);
        Assert.True(pages[defaultIndex].SceneObject.ActiveSelf);
        // With exactly two tabs, 1 - defaultIndex is the other one: 0 gives 1 and 1 gives 0.
        Assert.False(pages[1 - defaultIndex].SceneObject.ActiveSelf);
        Assert.True(toggles[defaultIndex].IsOn);
        Assert.False(toggles[1 - defaultIndex].IsOn);
    }

    [Fact]
    public void TabView_SwitchOutsideItsPages_FailsWithoutChangingThePage()
    {
        (TabView view, _, List<RecordingPage> pages) = Tabs(defaultIndex: 0);
        World.Tick();

        Assert.Throws<System.ArgumentOutOfRangeException>(() => view.SwitchTo(5));
        Assert.True(pages[0].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The setUp callback runs after the component is added but before activation, the last moment
    /// at which fields such as _ignoreFirstEnable can affect the first enable.
    /// </summary>
    private static (SceneObject Obj, AlphaTransAnimation Anim) Faded(string name, System.Action<AlphaTransAnimation>? setUp = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Add<CanvasGroup>();
        AlphaTransAnimation anim = obj.Add<AlphaTransAnimation>();
        setUp?.Invoke(anim);
        obj.SetActive(true);
        return (obj, anim);
    }

    /// <summary>
    /// The default of -1 for onInTemplate matches no tab index, so all toggles start off. Only tab
    /// 0 gets a StatusController, so the view is also tried with a toggle that has none.
    /// </summary>
    private static (TabView View, List<TabViewToggle> Toggles, List<RecordingPage> Pages) Tabs(int defaultIndex, int onInTemplate = -1)
    {
        var root = new SceneObject("Tabs");
        root.SetActive(false);
        var toggles = new List<TabViewToggle>();
        var pages = new List<RecordingPage>();
        for (int i = 0; i < 2; i++)
        {
            var tab = new SceneObject("Tab" + i);
            tab.Transform.SetParent(root.Transform, false);
            if (i == 0)
            {
                var on = new SceneObject("On");
                var off = new SceneObject("Off");
                on.Transform.SetParent(tab.Transform, false);
                off.Transform.SetParent(tab.Transform, false);
                tab.Add<StatusController>().Set("_enableStatus", on).Set("_disableStatus", off);
            }

            toggles.Add(tab.Add<TabViewToggle>().Set("_isOn", i == onInTemplate));
            var page = new SceneObject("Page" + i);
            page.Transform.SetParent(root.Transform, false);
            pages.Add(page.Add<RecordingPage>());
        }

        // A List<RecordingPage> is not a List<TabViewElement> in C#, so the pages are copied into
        // a list of the base type.
        TabView view = root.Add<TabView>()
            .Set("_tabViewToggles", toggles)
            .Set("_tabViewElements", new List<TabViewElement>(pages))
            .Set("_defaultSelectedIndex", defaultIndex);
        root.SetActive(true);
        // Drops whatever the pages recorded during setup and activation, so tests see only the
        // calls made from here on.
        foreach (RecordingPage page in pages)
        {
            page.Calls.Clear();
        }

        return (view, toggles, pages);
    }

    /// <summary>
    /// Writes each callback's name in call order, which lets a test compare the whole sequence at
    /// once.
    /// </summary>
    public sealed class RecordingPage : TabViewElement
    {
        public List<string> Calls { get; } = new();

        public override void OnAddListeners() => Calls.Add("Add");

        public override void OnRemoveListeners() => Calls.Add("Remove");

        public override void OnShow(object?[]? args) => Calls.Add("Show");

        public override void OnHide() => Calls.Add("Hide");
    }
}

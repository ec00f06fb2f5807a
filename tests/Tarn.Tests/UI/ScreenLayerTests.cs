/*
 * Checks how the panel and window layers register, parent, darken, queue, restore and let go of
 * screens. TestWindow and TestPanel go through Frame, as in normal use, while PlainWindow goes to
 * WindowLayer directly because the current window, the queue and the history are tested with
 * windows that are not popups. Flags in HeldProperties must be set before registration, since that
 * is when a screen's parent is chosen. The later tests destroy or unload screens, where World.Tick
 * completes the destruction, and use weak references to prove that the layers hold on to nothing.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Prism.UIFramework;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class ScreenLayerTests : UIFixture
{
    /// <summary>
    /// The priority is read from the held properties during registration. Tutorial has no parent of
    /// its own here and lands with None under PanelLayer. The type reported back is the controller
    /// interface, not the concrete class.
    /// </summary>
    [Theory]
    [InlineData(PanelPriority.Prioritary, "PrioritaryLayer")]
    [InlineData(PanelPriority.None, "PanelLayer")]
    [InlineData(PanelPriority.Tutorial, "PanelLayer")]
    public void Panels_GoUnderTheParentOfTheirPriority(PanelPriority priority, string parentName)
    {
        TestPanel panel = MakeScreen<TestPanel>("P");
        panel.HeldProperties = new PanelProperties { Priority = priority };

        Register("P", panel);

        Assert.Equal(parentName, panel.Transform.Parent!.SceneObject.Name);
        Assert.Equal("P", panel.ScreenId);
        Assert.True(Frame.IsScreenRegistered("P", out System.Type? type));
        Assert.Equal(typeof(IPanelController), type);
    }

    /// <summary>
    /// A window without IsTop goes to ParaLayer, even though its properties don't mention popups,
    /// because each TestWindow counts as one. An unknown id gives false and also sets the out value
    /// to null.
    /// </summary>
    [Fact]
    public void Windows_GoToThePopupOrTopSubLayer_ByTheirTemplateFlags()
    {
        TestWindow popup = Register("Popup", MakeScreen<TestWindow>("Popup"));
        TestWindow top = MakeScreen<TestWindow>("Top");
        top.HeldProperties = new WindowProperties { IsTop = true };
        Register("Top", top);

        Assert.Equal("ParaLayer", popup.Transform.Parent!.SceneObject.Name);
        Assert.Equal("TopLayer", top.Transform.Parent!.SceneObject.Name);
        Assert.True(Frame.IsScreenRegistered("Top", out System.Type? type));
        Assert.Equal(typeof(IWindowController), type);
        Assert.False(Frame.IsScreenRegistered("Nobody", out type));
        Assert.Null(type);
    }

    [Fact]
    public void Darkening_LiesBetweenTheNewestWindowAndTheOlderOnes_AndLastsUntilTheHideEnds()
    {
        TestWindow first = Register("First", MakeScreen<TestWindow>("First"));
        TestWindow second = Register("Second", MakeScreen<TestWindow>("Second"));
        second.AnimOut = second.SceneObject.Add<SimpleFadeTransition>();

        Frame.OpenWindow("First");
        Frame.OpenWindow("Second");

        // Sibling order is drawing order, so reading the children from first to last shows the
        // darkening directly beneath the newest window and above the older one.
        Transform para = second.Transform.Parent!;
        var order = new List<string>();
        for (int i = 0; i < para.ChildCount; i++)
        {
            order.Add(para.GetChild(i).SceneObject.Name);
        }

        Assert.Equal(new[] { "First", "ParaDarken", "Second" }, order);
        // First has no out transition and is gone at once, so from here the darkening depends on
        // Second alone. Its fade is still running at 0.3 s and over by 0.6 s, and the darkening
        // has to last exactly as long.
        Frame.CloseWindow("First");
        Frame.CloseWindow("Second");
        Assert.True(ParaDarken.ActiveSelf);
        Run(0.3);
        Assert.True(ParaDarken.ActiveSelf);
        Run(0.3);
        Assert.False(second.IsVisible);
        Assert.False(ParaDarken.ActiveSelf);
    }

    /// <summary>
    /// Each sub-layer has a darkening object of its own. After registration UI_Close really closes
    /// the window, because the layer answers its CloseRequest; without an out transition this
    /// happens within the call.
    /// </summary>
    [Fact]
    public void TopWindows_DarkenTheTopSubLayer()
    {
        TestWindow top = MakeScreen<TestWindow>("Top");
        top.HeldProperties = new WindowProperties { IsTop = true };
        Register("Top", top);

        Frame.OpenWindow("Top");
        Assert.True(TopDarken.ActiveSelf);
        Assert.False(ParaDarken.ActiveSelf);

        top.UI_Close();
        Assert.False(top.IsVisible);
        Assert.False(TopDarken.ActiveSelf);
    }

    /// <summary>
    /// Five bad requests may leave four errors with the layer's prefix and no more. The count of
    /// the bare prefix guards against extra messages, and P must still be registered after the
    /// duplicate attempt.
    /// </summary>
    [Fact]
    public void RegistryErrors_AreLoggedAndChangeNothing()
    {
        TestPanel panel = Register("P", MakeScreen<TestPanel>("P"));
        Frame.RegisterScreen("P", MakeScreen<TestPanel>("P2"), null);
        PanelLayer.UnregisterScreen("Missing", panel);
        PanelLayer.ShowScreenById("Missing");
        PanelLayer.ShowScreenById("Missing", new PanelProperties());
        PanelLayer.HideScreenById("Missing");

        Assert.Equal(1, Logs.Count(LogType.Error, "[AUILayerController] Screen controller already registered for id: P"));
        Assert.Equal(1, Logs.Count(LogType.Error, "[AUILayerController] Screen controller not registered for id: Missing"));
        Assert.Equal(1, Logs.Count(LogType.Error, "[AUILayerController] Screen ID Missing not registered to this layer!"));
        Assert.Equal(1, Logs.Count(LogType.Error, "[AUILayerController] Screen ID Missing not registered!"));
        Assert.Equal(4, Logs.Count(LogType.Error, "[AUILayerController]"));
        Assert.True(PanelLayer.IsScreenRegistered("P"));
    }

    /// <summary>
    /// The screen is not dropped when its kind is wrong: it is put directly under the layer, not
    /// under a sub-layer, and the mistake is logged.
    /// </summary>
    [Fact]
    public void NonWindowHandedToTheWindowLayer_IsParentedUnderTheLayer()
    {
        TestPanel panel = MakeScreen<TestPanel>("Stray");

        WindowLayer.ReparentScreen(panel, panel.Transform);

        Assert.Same(WindowLayer.Transform, panel.Transform.Parent);
        Assert.Equal(1, Logs.Count(LogType.Error, "[WindowUILayer] Screen Stray is not a Window!"));
    }

    /// <summary>
    /// Nobody calls UnregisterScreen here. The registration goes away through the destruction of
    /// the scene object, which takes effect in World.Tick.
    /// </summary>
    [Fact]
    public void DestroyedScreen_UnregistersItself()
    {
        TestWindow window = Register("W", MakeScreen<TestWindow>("W"));
        Frame.OpenWindow("W");

        EngineObject.Destroy(window.SceneObject);
        World.Tick();

        Assert.False(Frame.IsScreenRegistered("W"));
    }

    /// <summary>
    /// One request comes when the show has finished and one when the hide has finished, so an open
    /// and close pair makes two. Losing either would leave input blocked after a transition.
    /// </summary>
    [Fact]
    public void EveryShowAndHideEnd_AsksForInputAgain()
    {
        int unblocks = 0;
        WindowLayer.RequestScreenUnblock += () => unblocks++;
        Register("W", MakeScreen<TestWindow>("W"));

        Frame.OpenWindow("W");
        Frame.CloseWindow("W");

        Assert.Equal(2, unblocks);
    }

    [Fact]
    public void CurrentWindow_ShownAgain_IsHiddenShownAndPushedTwice()
    {
        PlainWindow plain = MakeScreen<PlainWindow>("Plain");
        WindowLayer.RegisterScreen("Plain", plain);

        WindowLayer.ShowScreen(plain);
        Assert.Same(plain, WindowLayer.CurrentWindow);
        plain.Calls.Clear();
        // Moves time on so that the hide inside the second ShowScreen leaves a new stamp. That
        // stamp is the only trace of it, since the window is visible again when the call returns.
        Clock.AdvanceMilliseconds(500);
        WindowLayer.ShowScreen(plain);

        Assert.Same(plain, WindowLayer.CurrentWindow);
        Assert.True(plain.IsVisible);
        // The same window is in the history twice, so the count follows the shows and not the
        // distinct windows.
        Assert.Equal(2, WindowLayer.HistoryCount);
        Assert.Equal(TimeUtils.NowEx, plain.LastCloseTime);
        Assert.Equal(new[] { "OnPropertiesSet" }, plain.Calls);
    }

    /// <summary>
    /// Shows A, B and Q in turn, with Q asking to be queued. When B closes, the queue is served
    /// before the history, so Q opens although A was there first. A comes back only when Q closes
    /// and the queue is empty.
    /// </summary>
    [Fact]
    public void PlainWindows_QueueAndHistory()
    {
        PlainWindow a = MakeScreen<PlainWindow>("A");
        PlainWindow b = MakeScreen<PlainWindow>("B");
        PlainWindow queued = MakeScreen<PlainWindow>("Q");
        a.HideOnForegroundLost = false;
        queued.WindowPriority = WindowPriority.Enqueue;
        WindowLayer.RegisterScreen("A", a);
        WindowLayer.RegisterScreen("B", b);
        WindowLayer.RegisterScreen("Q", queued);

        WindowLayer.ShowScreen(a);
        WindowLayer.ShowScreen(b);
        Assert.True(a.IsVisible); // A does not hide on losing the foreground
        WindowLayer.ShowScreen(queued);
        Assert.False(queued.IsVisible);
        Assert.Equal(1, WindowLayer.QueueCount);

        // A is still visible but no longer current. A hide request for any window but the current
        // one is refused and logged, so it can't disturb the order of the history.
        WindowLayer.HideScreen(a);
        Assert.Equal(1, Logs.Count(LogType.Error, "[WindowUILayer] Hide requested on WindowId A but that's not the currently open one (B)! Ignoring request."));

        WindowLayer.HideScreen(b);
        Assert.False(b.IsVisible);
        Assert.True(queued.IsVisible);
        Assert.Same(queued, WindowLayer.CurrentWindow);

        WindowLayer.HideScreen(queued);
        Assert.Same(a, WindowLayer.CurrentWindow); // the previous one comes back from the history
        Assert.True(a.IsVisible);
    }

    /// <summary>
    /// A window waits only if another one is current and the priority that counts is Enqueue. That
    /// is the window's own priority, unless the properties suppress the template. Plain "Enqueue"
    /// over an own ForceForeground therefore opens at once, while "suppressed Enqueue" waits.
    /// </summary>
    public static TheoryData<bool, string, WindowPriority, bool> QueueCases => new()
    {
        // a current window in front, the properties shown with, the window's own priority, queued
        { true, "none", WindowPriority.Enqueue, true },
        { true, "none", WindowPriority.ForceForeground, false },
        { true, "Enqueue", WindowPriority.ForceForeground, false },
        { true, "ForceForeground", WindowPriority.Enqueue, true },
        { true, "suppressed Enqueue", WindowPriority.ForceForeground, true },
        { true, "suppressed ForceForeground", WindowPriority.Enqueue, false },
        { false, "none", WindowPriority.Enqueue, false },
        { false, "suppressed Enqueue", WindowPriority.Enqueue, false },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void WindowIsQueued_ByItsOwnPriority_UnlessThePropertiesSuppressIt(bool current, string shownWith, WindowPriority own, bool queued)
    {
        PlainWindow front = MakeScreen<PlainWindow>("Front");
        front.HideOnForegroundLost = false;
        PlainWindow window = MakeScreen<PlainWindow>("W");
        window.WindowPriority = own;
        WindowLayer.RegisterScreen("Front", front);
        WindowLayer.RegisterScreen("W", window);
        if (current)
        {
            WindowLayer.ShowScreen(front);
        }

        // The case name carries both arguments: its ending picks the priority and its start picks
        // the suppress flag. "suppressed Enqueue" becomes (Enqueue, true), and "Enqueue" becomes
        // (Enqueue, false).
        WindowProperties? props = shownWith == "none" ? null : new WindowProperties(
            shownWith.EndsWith("Enqueue", StringComparison.Ordinal) ? WindowPriority.Enqueue : WindowPriority.ForceForeground,
            suppressPreformProperties: shownWith.StartsWith("suppressed", StringComparison.Ordinal));

        // Showing without properties is a separate overload, so the "none" cases run the path in
        // which just the window's own priority is known.
        if (props is null)
        {
            WindowLayer.ShowScreen(window);
        }
        else
        {
            WindowLayer.ShowScreen(window, props);
        }

        Assert.Equal(queued ? 1 : 0, WindowLayer.QueueCount);
        Assert.Equal(!queued, window.IsVisible);
        // A queued window must leave the front one current; a window that is not queued takes its
        // place, even when nothing was in front.
        Assert.Same(queued ? front : window, WindowLayer.CurrentWindow);
    }

    /// <summary>
    /// The flag alone decides when a plain window follows. In the third row the flag is set but the
    /// next window is a popup, which leaves the window beneath it shown.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void CurrentWindow_IsHiddenWhenItLosesTheForeground_OnlyIfItSaysSo(bool hideOnForegroundLost, bool nextIsPopup, bool staysShown)
    {
        PlainWindow front = MakeScreen<PlainWindow>("Front");
        front.HideOnForegroundLost = hideOnForegroundLost;
        WindowLayer.RegisterScreen("Front", front);
        WindowLayer.ShowScreen(front);

        if (nextIsPopup)
        {
            Register("Popup", MakeScreen<TestWindow>("Popup"));
            Frame.OpenWindow("Popup");
        }
        else
        {
            PlainWindow next = MakeScreen<PlainWindow>("Next");
            WindowLayer.RegisterScreen("Next", next);
            WindowLayer.ShowScreen(next);
        }

        Assert.Equal(staysShown, front.IsVisible);
        Assert.Equal(staysShown, front.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A stays visible beneath B, so its return needs no new show: its Calls stay empty and it only
    /// becomes the last child, which is the front. The history then holds A alone.
    /// </summary>
    [Fact]
    public void WindowBackFromTheHistory_IsOnlyBroughtToTheFront()
    {
        PlainWindow a = MakeScreen<PlainWindow>("A");
        PlainWindow b = MakeScreen<PlainWindow>("B");
        a.HideOnForegroundLost = false;
        Frame.RegisterScreen("A", a, a.Transform);
        Frame.RegisterScreen("B", b, b.Transform);
        WindowLayer.ShowScreen(a);
        WindowLayer.ShowScreen(b);
        Assert.Same(WindowLayer.Transform, a.Transform.Parent);
        // B sits directly in front of A before the hide, so the later check for the last place
        // proves that A really moved.
        Assert.Equal(b.Transform.SiblingIndex, a.Transform.SiblingIndex + 1);
        a.Calls.Clear();

        WindowLayer.HideScreen(b);

        Assert.Same(a, WindowLayer.CurrentWindow);
        Assert.Equal(a.Transform.Parent!.ChildCount - 1, a.Transform.SiblingIndex);
        Assert.Empty(a.Calls);
        Assert.Equal(1, WindowLayer.HistoryCount);
    }

    /// <summary>
    /// Hiding everything also clears the current window and the history. Otherwise closing C, a
    /// window opened later, would bring B or A back.
    /// </summary>
    [Fact]
    public void HideAll_ForgetsTheHistory_SoNothingComesBackAfterIt()
    {
        PlainWindow a = MakeScreen<PlainWindow>("A");
        PlainWindow b = MakeScreen<PlainWindow>("B");
        PlainWindow c = MakeScreen<PlainWindow>("C");
        Frame.RegisterScreen("A", a, a.Transform);
        Frame.RegisterScreen("B", b, b.Transform);
        Frame.RegisterScreen("C", c, c.Transform);
        WindowLayer.ShowScreen(a);
        WindowLayer.ShowScreen(b);

        WindowLayer.HideAll();
        Assert.Null(WindowLayer.CurrentWindow);
        WindowLayer.ShowScreen(c);
        // Taken after C is shown and before it is hidden, since returning from the history shows
        // up as a move to the last sibling place. Unchanged indexes prove that neither A nor B was
        // brought forward.
        int aSibling = a.Transform.SiblingIndex;
        int bSibling = b.Transform.SiblingIndex;
        WindowLayer.HideScreen(c);

        Assert.Null(WindowLayer.CurrentWindow);
        Assert.Equal(0, WindowLayer.HistoryCount);
        Assert.Equal((aSibling, bSibling), (a.Transform.SiblingIndex, b.Transform.SiblingIndex));
    }

    /// <summary>
    /// The same refusal as for a window that isn't current, but the message has to cope with there
    /// being no current window to name.
    /// </summary>
    [Fact]
    public void HideRequestWithNoCurrentWindow_SaysSo()
    {
        PlainWindow plain = MakeScreen<PlainWindow>("Plain", active: true);
        WindowLayer.RegisterScreen("Plain", plain);

        WindowLayer.HideScreen(plain);

        Assert.Equal(1, Logs.Count(LogType.Error, "[WindowUILayer] Hide requested on WindowId Plain but that's not the currently open one (current is null)! Ignoring request."));
    }

    /// <summary>
    /// A screen that was already hidden is hidden again and gets a new close time, 2000 ms after
    /// its first. Code that measures how long a screen has been closed starts over after HideAll.
    /// </summary>
    [Fact]
    public void HideAll_HidesEveryScreen_AndRestampsHiddenOnes()
    {
        TestWindow window = Register("W", MakeScreen<TestWindow>("W"));
        TestPanel shown = Register("Shown", MakeScreen<TestPanel>("Shown"));
        TestPanel hidden = Register("Hidden", MakeScreen<TestPanel>("Hidden"));
        Frame.OpenWindow("W");
        Frame.ShowPanel("Shown");
        Frame.ShowPanel("Hidden");
        Frame.HidePanel("Hidden");
        long firstClose = hidden.LastCloseTime;
        Clock.AdvanceMilliseconds(2000);

        Frame.HideAll();

        Assert.False(window.IsVisible || shown.IsVisible || hidden.IsVisible);
        Assert.Equal(firstClose + 2000, hidden.LastCloseTime);
        Assert.False(ParaDarken.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WindowsUnloadedAfterClosing_AreNotKeptAlive(bool top)
    {
        // Frame.ShowScreen loads this template by its id, so the windows come and go through real
        // loading and unloading, not through MakeScreen.
        WriteContent("Panels/TestWindow.prefab", WindowTemplate(top));
        Facade.ClosedPanelDestroyTime = 0;

        // Three cycles in a row also cover what a later load might keep of an earlier instance.
        // The helper returns only weak references, so the array itself keeps no window alive.
        WeakReference[] cycles = { OpenAndCloseLoadedWindow(), OpenAndCloseLoadedWindow(), OpenAndCloseLoadedWindow() };

        // The second collection frees objects that were kept until their finalizers had run in
        // between.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(cycles, c => Assert.False(c.IsAlive));
        Assert.False(Frame.IsScreenRegistered("TestWindow"));
    }

    public static TheoryData<string, bool, bool> DestroyedWindowCases => new()
    {
        // how the window goes, whether it is closing (mid out-transition) when it goes, whether it is a top window
        { "own Destroy", false, false },
        { "own Destroy", true, false },
        { "own Destroy", false, true },
        { "unloaded by the facade", false, false },
        { "unloaded by the facade", true, false },
        { "unloaded by the facade", true, true },
    };

    [Theory]
    [MemberData(nameof(DestroyedWindowCases))]
    public void DestroyingAnOpenOrClosingWindow_TurnsItsDarkeningOff(string how, bool closing, bool top)
    {
        TestWindow stays = Register("Stays", MakeScreen<TestWindow>("Stays"));
        TestWindow window = MakeScreen<TestWindow>("W");
        // Set before Register, because the template's IsTop decides which sub-layer, and with it
        // which darkening object, the window belongs to.
        window.HeldProperties = new WindowProperties { IsTop = top };
        window.AnimOut = window.SceneObject.Add<SimpleFadeTransition>();
        Register("W", window);
        SceneObject darken = top ? TopDarken : ParaDarken;
        Frame.OpenWindow("W");
        if (closing)
        {
            Frame.CloseWindow("W");
            // 0.1 s is well short of the fade, which is still running at 0.3 s, so the window is
            // destroyed before its hide can end and switch the darkening off in the normal way.
            Run(0.1);
        }

        Assert.True(darken.ActiveSelf);
        if (how == "own Destroy")
        {
            window.Destroy();
        }
        else
        {
            Facade.DestroyScreen(window);
        }

        World.Tick();

        // A destroyed engine object converts to false while the C# reference remains, so this
        // checks that the tick has really destroyed it.
        Assert.False(window);
        Assert.False(darken.ActiveSelf);
        Assert.False(Frame.IsScreenRegistered("W"));
        // Opening another window afterwards proves that the sub-layer still works and can turn its
        // darkening on again.
        Frame.OpenWindow("Stays");
        Assert.True(ParaDarken.ActiveSelf);
        Assert.True(stays.IsVisible);
    }

    /// <summary>
    /// Unregistering comes first here, so the sub-layer can't rely on a registered screen's
    /// destruction to clear its own record. A forgotten entry would keep the object alive or leave
    /// a darkening on.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void WindowUnregisteredThenDestroyed_IsLetGoByItsSubLayer(bool open, bool top)
    {
        WeakReference gone = UnregisterAndDestroyWindow(open, top);
        World.Tick();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
        Assert.False(ParaDarken.ActiveSelf);
        Assert.False(TopDarken.ActiveSelf);
    }

    /// <summary>
    /// The old instance is destroyed in the tick, after the new one has taken over the same id. Its
    /// late cleanup must not unregister the id or switch off the darkening, both of which belong to
    /// the second instance by then.
    /// </summary>
    [Fact]
    public void ScreenUnloadedAndLoadedAgainInOneFrame_KeepsTheNewInstanceRegistered()
    {
        WriteContent("Panels/TestWindow.prefab", WindowTemplate(top: false));
        Frame.ShowScreen("TestWindow");
        TestWindow first = Frame.Preforms["TestWindow"].Get<TestWindow>()!;

        Facade.DestroyScreen(first);
        Frame.ShowScreen("TestWindow");
        TestWindow second = Frame.Preforms["TestWindow"].Get<TestWindow>()!;
        World.Tick();

        Assert.False(first);
        Assert.True(Frame.IsScreenRegistered("TestWindow"));
        Assert.True(second.IsVisible);
        Assert.True(ParaDarken.ActiveSelf);
    }

    /// <summary>
    /// The image starts with an alpha of 0 and is made opaque white by the first tick, so a check
    /// made before any frame would still see it transparent.
    /// </summary>
    [Fact]
    public void PanelLayer_ShowsItsReferenceSpriteInOpaqueWhite_FromItsFirstFrame()
    {
        Image image = PanelLayer.SceneObject.Get<Image>()!;
        Assert.Equal(0f, image.Color.a);

        World.Tick();

        Assert.Equal(new Color(1f, 1f, 1f, 1f), image.Color);
    }

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and double braces insertions. The
    /// flag is spelled out as lower-case text because a C# bool would be written as "True", which
    /// is not valid JSON.
    /// </summary>
    private static string WindowTemplate(bool top) => $$"""
    {
      "format": "tarn-objects", "version": 1, "kind": "template",
      "roots": [{ "id": 1, "name": "TestWindow", "active": false, "transform": { "type": "Engine.UI.RectTransform" },
                  "components": [ { "id": 2, "type": "{{typeof(TestWindow).FullName}}", "fields": { "properties": { "isTop": {{(top ? "true" : "false")}} } } } ],
                  "children": [ { "id": 3, "name": "Labels", "transform": { "type": "Engine.UI.RectTransform" } } ] }]
    }
    """;

    // Kept out of the test's own frame so that no local of the test holds the window.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference UnregisterAndDestroyWindow(bool open, bool top)
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        window.HeldProperties = new WindowProperties { IsTop = top };
        Register("W", window);
        Frame.OpenWindow("W");
        // With open false the window is hidden before it is unregistered; otherwise it is
        // unregistered while still shown and with its darkening on. Both ways have to release it.
        if (!open)
        {
            window.Hide(false);
        }

        Frame.UnregisterWindow("W", window);
        window.Destroy();
        // Tracks the scene object. The destruction is still pending here and is completed by the
        // caller's World.Tick.
        return new WeakReference(window.SceneObject);
    }


    /// <summary>
    /// Not inlined, for the same reason as the helper above: the local window must be out of scope
    /// before the test collects garbage.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference OpenAndCloseLoadedWindow()
    {
        Frame.ShowScreen("TestWindow");
        TestWindow window = Frame.Preforms["TestWindow"].Get<TestWindow>()!;
        Frame.CloseWindow("TestWindow");
        // Gives the facade time to unload the closed window, which the next assertion confirms. If
        // it were still loaded, the weak reference would stay alive for a reason that has nothing
        // to do with the layers.
        Run(5.5, 50);
        Assert.False(window);
        return new WeakReference(window.SceneObject);
    }
}

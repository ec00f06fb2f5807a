/*
 * Checks when the UI frame destroys registered screens that are not visible. The tests register or
 * load a screen, show or hide it, then advance simulated time, often stopping just before the
 * expected check and again just after it. Unless a test changes the settings, checks fall every 5
 * s, so a screen goes at the first check that finds it closed long enough, not at the moment its
 * limit expires.
 */
using System.Reflection;
using Engine;
using Platform.Assets;
using Prism.UIFramework;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class ScreenUnloadingTests : UIFixture
{
    [Fact]
    public void RegisteredButNeverShownScreen_IsUnloadedAtTheFirstCheck()
    {
        // Never shown, the screen has no closing time to wait out: it survives 4.9 s and is gone
        // at 5.2 s, after the check at 5 s.
        Register("Idle", MakeScreen<TestPanel>("Idle"));

        Run(4.9, 50);
        Assert.True(Frame.IsScreenRegistered("Idle"));
        Run(0.3, 50);

        Assert.False(Frame.IsScreenRegistered("Idle"));
        Assert.Equal(1, Logs.Count(LogType.Log, "Destroy: Idle"));
    }

    [Fact]
    public void HiddenScreen_IsUnloadedAtTheFirstCheckAfterTheLimit_AndItsHandleReleased()
    {
        WriteContent("Panels/LoadedPanel.prefab", ScreenTemplate("LoadedPanel", typeof(LoadedPanel).FullName!));
        Frame.ShowScreen("LoadedPanel");
        AssetHandle handle = HandleOfLoaded();
        Run(1, 50);
        Frame.HidePanel("LoadedPanel"); // closed at t = 1 s; checks run at 5, 10, ... 35 s

        // The check at 30 s finds the panel closed for 29 s and keeps it; the one at 35 s finds 34
        // s and unloads it.
        Run(33.5, 50);
        Assert.True(Frame.IsScreenRegistered("LoadedPanel"));
        Assert.False(handle.IsReleased);
        Run(1, 50);

        Assert.False(Frame.IsScreenRegistered("LoadedPanel"));
        Assert.True(handle.IsReleased);
        Assert.Empty(Frame.Preforms);
        Run(10, 50);
        Assert.Equal(1, Logs.Count(LogType.Log, "Destroy: LoadedPanel"));
        Assert.Equal(0, Logs.Count(LogType.Error, string.Empty));
    }

    [Fact]
    public void ClosedWindow_IsUnloadedByTheWindowLayer()
    {
        TestWindow window = Register("W", MakeScreen<TestWindow>("W"));
        Frame.OpenWindow("W");
        Run(1, 50);
        window.UI_Close(); // closed at t = 1 s

        Run(33.5, 50);
        Assert.True(Frame.IsScreenRegistered("W"));
        Run(1, 50);

        Assert.False(Frame.IsScreenRegistered("W"));
        Assert.False(window);
        Assert.Equal(1, Logs.Count(LogType.Log, "Destroy: W"));
    }

    [Fact]
    public void VisibleScreens_StayLoaded()
    {
        Register("Open", MakeScreen<TestPanel>("Open"));
        Frame.ShowPanel("Open");

        Run(40, 50);

        Assert.True(Frame.IsScreenRegistered("Open"));
    }

    [Fact]
    public void HideAll_PostponesTheUnloadingOfHiddenScreens()
    {
        Register("P", MakeScreen<TestPanel>("P"));
        Frame.ShowPanel("P");
        Run(1, 50);
        Frame.HidePanel("P");
        Run(19, 50);
        Frame.HideAll(); // restamps the close time at t = 20 s

        // Without the restamp the check at 35 s would unload the panel, 34 s after its hiding.
        // Counted from 20 s, it is only 20 s old at t = 40 s.
        Run(20, 50);
        Assert.True(Frame.IsScreenRegistered("P"));
        Run(15, 50);
        Assert.False(Frame.IsScreenRegistered("P"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void IntervalOfZeroOrLess_ChecksEveryFrame(int interval)
    {
        Facade.CheckPanelInterval = interval;
        Facade.ClosedPanelDestroyTime = 0;
        Register("P", MakeScreen<TestPanel>("P"));
        Frame.ShowPanel("P");
        Step(50);
        Step(50);
        Assert.True(Frame.IsScreenRegistered("P"));

        Frame.HidePanel("P");
        Step(50);

        Assert.False(Frame.IsScreenRegistered("P"));
    }

    [Fact]
    public void LongLimits_DoNotWrapAround()
    {
        // Multiplied by 1000 in 32 bits, 21474836 s would wrap to -480 ms, and the check at 5 s
        // would unload the panel.
        Facade.ClosedPanelDestroyTime = int.MaxValue / 100; // about 248 days, beyond 32-bit milliseconds
        Register("P", MakeScreen<TestPanel>("P"));
        Frame.ShowPanel("P");
        Frame.HidePanel("P");

        Run(6, 50);

        Assert.True(Frame.IsScreenRegistered("P"));
    }

    /// <summary>
    /// Reads the frame's private dictionary by field name, so renaming that field breaks this only
    /// at run time. Call it while the panel is loaded, because the indexer throws for a missing
    /// key.
    /// </summary>
    private AssetHandle HandleOfLoaded()
    {
        FieldInfo field = typeof(UIFrame).GetField("_handleDict", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((System.Collections.Generic.Dictionary<string, AssetHandle>)field.GetValue(Frame)!)["LoadedPanel"];
    }
}

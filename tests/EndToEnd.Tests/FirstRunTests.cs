/*
 * Drives the boot's privacy step headless through AppFixture and checks both answers by what they
 * leave behind. Agreeing stores the consent and goes on to the launched game, and a second start
 * on the same fixture gets there with the panel inactive. Declining requests a quit and stores
 * nothing. The tests run frames until the boot reports a stage, click, then read the scene roots,
 * preferences, log and draw list; the game's own types are reached by name through
 * AppFixture.GameStatic.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Tarn;
using Xunit;

namespace EndToEnd.Tests;

public sealed class FirstRunTests : IDisposable
{
    private static readonly string[] s_launchOrder = ["UIFrame", "AfterHotFix", "AudioManager", "Entry"];

    private readonly AppFixture _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void AgreeingThroughThePointerStartsTheGameAndTheSecondRunSkipsThePanel()
    {
        Assert.True(_app.Start());
        _app.RunUntil(() => _app.Boot.Stage == BootStage.ConsentShown);
        ConfirmationPolicyPanel panel = _app.Boot.confirmationPolicyPanel!;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        _app.Run(300);
        Assert.Equal(1, DrawnTitles());

        _app.ClickOn(panel.ConfirmButton!);

        Assert.Equal(1, Prefs.GetInt(GameInitialization.ReadToggleKey));
        _app.RunUntil(() => _app.Boot.Stage == BootStage.Launched);
        // Names recorded before the last four are ignored, so the same check still holds after the
        // second launch below.
        Assert.Equal(s_launchOrder, LaunchedNames().TakeLast(4));
        // The filter keeps the roots' own order, so this checks their relative order as well as
        // their presence.
        Assert.Equal(s_launchOrder, _app.World.Roots.Select(r => r.Name).Where(s_launchOrder.Contains));
        _app.Run(100);
        object entry = AppFixture.GameStatic("Game.Entry", "Current")!;
        Assert.NotNull(entry.GetType().GetProperty("Screen")!.GetValue(entry));
        Assert.Null(_app.Boot.FirstBgCanvas);

        // The game's title replaces the boot screen's: one title is drawn, not the two on top of each other.
        Assert.Equal(1, DrawnTitles());
        // A destroyed scene object converts to false, which is how the failure message marks it as
        // dead.
        Assert.False(_app.HasRoot("TempEventSystem"), string.Join(",", _app.World.Roots.Select(r => r.Name + (r ? "" : "(dead)"))));
        Assert.True(_app.HasRoot("BeforeHotFixSdks"));
        Assert.False(panel.SceneObject.ActiveInHierarchy || _app.Boot.SceneObject.ActiveSelf);

        Assert.True(_app.Start());
        _app.RunUntil(() => _app.Boot.Stage == BootStage.Launched);
        Assert.False(_app.Boot.confirmationPolicyPanel!.SceneObject.ActiveSelf);
        Assert.True(_app.Boot.SceneObject.ActiveSelf);
        Assert.Equal(s_launchOrder, LaunchedNames().TakeLast(4));
    }

    [Fact]
    public void DecliningQuitsWithTheWarning()
    {
        Assert.True(_app.Start());
        _app.RunUntil(() => _app.Boot.Stage == BootStage.ConsentShown);
        _app.Run(300);

        _app.ClickOn(_app.Boot.confirmationPolicyPanel!.CancelButton!);

        Assert.True(_app.World.IsQuitRequested);
        Assert.Contains(_app.LogLines, l => l.Type == LogType.Warning && l.Text == "不同意隐私协议退出游戏");
        // The key must be absent altogether, not merely zero.
        Assert.False(Prefs.HasKey(GameInitialization.ReadToggleKey));
        Assert.Equal(BootStage.ConsentShown, _app.Boot.Stage);
    }

    private static int DrawnTitles() => UISystem.DrawList.Commands.Count(c => c.Kind == DrawKind.Text && c.Text == "Tarn");

    private static IEnumerable<string> LaunchedNames() => (IEnumerable<string>)AppFixture.GameStatic("Game.LaunchMark", "Created")!;
}

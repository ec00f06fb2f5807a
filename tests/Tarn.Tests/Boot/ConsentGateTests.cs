/*
 * Checks the consent step that comes before the boot sequence, by building the boot scene through
 * the fixture, advancing its world with Tick or Run and pressing the panel's buttons in code. The
 * state under test lives in Prefs, so a stored value has to be set before CreateBootScene. Tests
 * without one first run the world until the panel is up, then press a button and look at the boot
 * stage, the stored key, the log or the opened addresses. xUnit builds a new instance for each
 * case, so each one gets its own fixture and disposes it afterwards.
 */
using System;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.UI;
using Halcyon.Animation;
using Xunit;

namespace Tarn.Tests.Boot;

public sealed class ConsentGateTests : IDisposable
{
    private readonly BootFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Consent is any non-zero number here: 1, -1 and 2 all skip the panel. The start is only
    /// bracketed, still Created after one tick and past the consent stages by the end of Run(40).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(2)]
    public void StoredConsentSkipsThePanelAndStartsAfterTenMilliseconds(int stored)
    {
        Prefs.SetInt(GameInitialization.ReadToggleKey, stored);
        GameInitialization boot = _fixture.CreateBootScene();

        _fixture.World.Tick();
        Assert.Equal(BootStage.Created, boot.Stage);
        _fixture.Run(40);

        Assert.NotEqual(BootStage.Created, boot.Stage);
        Assert.NotEqual(BootStage.ConsentShown, boot.Stage);
        Assert.False(_fixture.Panel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AgreeingStoresConsentStartsOnceAndHidesTheBootObjectAfterTheExit()
    {
        GameInitialization boot = _fixture.CreateBootScene();
        _fixture.Run(40);
        Assert.Equal(BootStage.ConsentShown, boot.Stage);
        Assert.True(_fixture.Panel!.SceneObject.ActiveSelf);
        _fixture.Run(200);
        Assert.Equal(Vector3.One, _fixture.Panel.Anim!.Dialog!.LocalScale);

        // The second press comes before any tick, while the boot object is still active, so it
        // reaches a panel that has already been answered. The single BeforeHotFixSdks root below
        // proves that it does not start the sequence twice.
        _fixture.PanelButton("confirmBtn").OnClick.Invoke();
        _fixture.PanelButton("confirmBtn").OnClick.Invoke();

        Assert.Equal(1, Prefs.GetInt(GameInitialization.ReadToggleKey));
        Assert.NotEqual(BootStage.ConsentShown, boot.Stage);
        Assert.True(boot.UpdateWaitPanel!.ActiveSelf);
        Assert.True(boot.SceneObject.ActiveSelf);
        Assert.Single(_fixture.World.Roots, r => r.Name == "BeforeHotFixSdks");

        // The boot object is hidden only once time has passed, which is why it was still active
        // right after the press.
        _fixture.Run(200);
        Assert.False(boot.SceneObject.ActiveSelf);
        Assert.Single(_fixture.World.Roots, r => r.Name == "BeforeHotFixSdks");
    }

    [Fact]
    public void DecliningQuitsWithTheWarningAndStoresNothing()
    {
        _fixture.CreateBootScene();
        _fixture.Run(40);

        _fixture.PanelButton("cancelBtn").OnClick.Invoke();

        Assert.True(_fixture.World.IsQuitRequested);
        Assert.Equal(1, _fixture.Logs.Count(LogType.Warning, ConfirmationPolicyPanel.DeclineText));
        Assert.False(Prefs.HasKey(GameInitialization.ReadToggleKey));
    }

    [Fact]
    public void LinksOpenTheAgreementPages()
    {
        _fixture.CreateBootScene();
        _fixture.Run(40);

        _fixture.PanelButton("policyButton").OnClick.Invoke();
        _fixture.PanelButton("privacyButton").OnClick.Invoke();

        Assert.Equal(new[] { PolicyConst.URL_POLICY, PolicyConst.URL_PRIVACY }, Application.OpenedUrls);
        Assert.True(_fixture.Panel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ShowingAgainRestartsTheEntryWithOneListenerPerButton()
    {
        _fixture.CreateBootScene();
        _fixture.Run(60);
        ConfirmationPolicyPanel panel = _fixture.Panel!;
        ConfirmationPolicyPanelAnim anim = panel.Anim!;
        RectTransform dialog = anim.Dialog!;
        Assert.True(dialog.LocalScale.X > 0f);

        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);

        // No tick has run since the panel was switched back on, so the reset to zero must happen
        // during activation itself. Otherwise the half-grown dialog from the first entry would
        // still show.
        Assert.Equal(Vector3.Zero, dialog.LocalScale);
        Assert.Equal(0f, anim.Backdrop!.Alpha);
        foreach (string button in new[] { "cancelBtn", "confirmBtn", "policyButton", "privacyButton" })
        {
            // A count of 2 would mean that activation adds listeners without removing the earlier
            // ones, and one press would then act twice.
            Assert.Equal(1, _fixture.PanelButton(button).OnClick.ListenerCount);
        }

        _fixture.Run(200);
        Assert.Equal(Vector3.One, dialog.LocalScale);
        Assert.Equal(0.5f, anim.Backdrop!.Alpha, 3);
    }
}

using System;
using Engine;
using Halcyon.Animation;

namespace Tarn;

/// <summary>The privacy-agreement panel: agree hands control back to the boot, decline quits. Main thread only.</summary>
public class ConfirmationPolicyPanel : Behaviour
{
    internal const string DeclineText = "不同意隐私协议退出游戏";

    public Action? beforeConfirmAnimCallBack;
    public Action? afterConfirmAnimCallBack;
    public ConfirmationPolicyPanelAnim? Anim;

    [Serialized]
    private SceneObject? cancelBtn = null;

    [Serialized]
    private SceneObject? confirmBtn = null;

    [Serialized]
    private SceneObject? policyButton = null;

    [Serialized]
    private SceneObject? privacyButton = null;

    private bool _confirmed;

    public override void OnEnabled()
    {
        _confirmed = false;
        PanelButtons.AddClick(cancelBtn, OnClose);
        PanelButtons.AddClick(confirmBtn, OnConfirm);
        PanelButtons.AddClick(policyButton, OnPolicy);
        PanelButtons.AddClick(privacyButton, OnPrivacy);
        Anim!.ClearAnim();
        Anim.Init();
        Anim.PlayEnter();
    }

    public override void OnDisabled()
    {
        PanelButtons.RemoveClick(cancelBtn, OnClose);
        PanelButtons.RemoveClick(confirmBtn, OnConfirm);
        PanelButtons.RemoveClick(policyButton, OnPolicy);
        PanelButtons.RemoveClick(privacyButton, OnPrivacy);
    }

    private void OnPolicy()
    {
        Application.OpenUrl(PolicyConst.GetPolicyUrl());
    }

    private void OnPrivacy()
    {
        Application.OpenUrl(PolicyConst.GetPrivacyUrl());
    }

    private void OnClose()
    {
        Log.Warning(DeclineText);
        Application.Quit();
    }

    private void OnConfirm()
    {
        // One agreement per showing: a press while the exit plays must not start the boot a second time.
        if (_confirmed)
        {
            return;
        }

        _confirmed = true;
        beforeConfirmAnimCallBack?.Invoke();
        Anim!.ClearAnim();
        Anim.PlayExit(() => afterConfirmAnimCallBack?.Invoke());
    }
}

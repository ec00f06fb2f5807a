using System;
using Engine;
using Engine.UI;
using Halcyon.Animation;

namespace Tarn;

/// <summary>The privacy-agreement panel: agree hands control back to the boot, decline quits. Main thread only.</summary>
public class ConfirmationPolicyPanel : Behaviour
{
    internal const string DeclineText = "不同意隐私协议退出游戏";

    /// <summary>Run when the user agrees, once per showing, before the exit animation; the boot sets it.</summary>
    public Action? beforeConfirmAnimCallBack;
    /// <summary>Run when the exit animation that follows agreeing has ended; the boot sets it.</summary>
    public Action? afterConfirmAnimCallBack;
    /// <summary>The panel's enter and exit animation; set in the scene.</summary>
    public ConfirmationPolicyPanelAnim? Anim;

    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private Button? cancelBtn = null;

    [Serialized]
    private Button? confirmBtn = null;

    [Serialized]
    private Button? policyButton = null;

    [Serialized]
    private Button? privacyButton = null;
#pragma warning restore IDE0044, IDE1006

    private bool _confirmed;

    internal Button? CancelButton => cancelBtn;

    internal Button? ConfirmButton => confirmBtn;

    internal Button? PolicyButton => policyButton;

    internal Button? PrivacyButton => privacyButton;

    /// <inheritdoc/>
    public override void OnEnabled()
    {
        _confirmed = false;
        cancelBtn!.OnClick.AddListener(OnClose);
        confirmBtn!.OnClick.AddListener(OnConfirm);
        policyButton!.OnClick.AddListener(OnPolicy);
        privacyButton!.OnClick.AddListener(OnPrivacy);
        // Old tweens go first, then the start pose, then the entrance: a tween left from an
        // earlier showing would keep writing over the values that Init sets.
        Anim!.ClearAnim();
        Anim.Init();
        Anim.PlayEnter();
    }

    /// <inheritdoc/>
    public override void OnDisabled()
    {
        cancelBtn?.OnClick.RemoveListener(OnClose);
        confirmBtn?.OnClick.RemoveListener(OnConfirm);
        policyButton?.OnClick.RemoveListener(OnPolicy);
        privacyButton?.OnClick.RemoveListener(OnPrivacy);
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
        // The lambda reads the field when the fade ends, not at the press, so a callback assigned
        // while the exit plays is still called.
        Anim.PlayExit(() => afterConfirmAnimCallBack?.Invoke());
    }
}

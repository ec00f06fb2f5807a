using Engine;
using Engine.UI;
using Tarn;

namespace Tarn.Desktop;

/// <summary>
/// Finds the boot stopped where only a person can take it on: the consent panel, the gateway's retry panel, the
/// client update panel, or a start-up that has given up (content, code module or launch objects). A scripted run
/// ends there instead of waiting for nobody. Main thread only.
/// </summary>
internal static class WaitingPanel
{
    // Frames after the last scripted click in which the consent panel may still be closing after an agree.
    internal const int ConsentGraceFrames = 120;

    private const string ModulesFailedText = "the game's code module could not be loaded";
    private const string LaunchFailedText = "a launch object could not be loaded";

    /// <summary>
    /// The text of the panel the boot waits on, or null while it is still under way. The consent panel counts only
    /// once no scripted click is still to come at <paramref name="frame"/>.
    /// </summary>
    public static string? Find(GameInitialization boot, int frame, int lastScriptedFrame)
    {
        switch (boot.Stage)
        {
            case BootStage.ConsentShown:
                ConfirmationPolicyPanel? consent = boot.confirmationPolicyPanel;
                return consent is not null && consent.SceneObject.ActiveInHierarchy && frame > lastScriptedFrame + ConsentGraceFrames
                    ? TextOf(consent.SceneObject)
                    : null;
            case BootStage.ClientTooOld:
                return TextOf(boot.UpdateClientPanel) ?? boot.StatusText;
            case BootStage.ContentFailed:
                return boot.StatusText;
            case BootStage.ModulesFailed:
                return Join(boot.StatusText, ModulesFailedText);
            case BootStage.LaunchFailed:
                return Join(boot.StatusText, LaunchFailedText);
            case BootStage.Running:
                SceneObject? retry = boot.UpdateClientRetryPanel;
                return retry is not null && retry.ActiveInHierarchy ? TextOf(retry) : null;
            default:
                return null;
        }
    }

    // A panel's first text is its message; the buttons' captions come after it.
    private static string? TextOf(SceneObject? panel)
    {
        Label? label = panel?.GetInChildren<Label>();
        return label is null || string.IsNullOrEmpty(label.Text) ? null : label.Text;
    }

    private static string Join(string status, string fallback) => string.IsNullOrEmpty(status) ? fallback : status + " (" + fallback + ")";
}

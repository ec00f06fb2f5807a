using System;
using Engine;

// The boot screen's widgets: the status line, the progress bar, the panels and their buttons.
public partial class GameInitialization
{
    public Component? FirstBgCanvas;

    [Serialized]
    private Component? progress = null;

    [Serialized]
    private Component? descTxt = null;

    [Serialized]
    private SceneObject? updateProgressPanel = null;

    [Serialized]
    private SceneObject? updateClientPanel = null;

    [Serialized]
    private SceneObject? openUrlButton = null;

    [Serialized]
    private SceneObject? updateClientRetryPanel = null;

    [Serialized]
    private SceneObject? updateClientRetryButton = null;

    [Serialized]
    private SceneObject? updateWaitPanel = null;

    private Action? _retryClick;
    private Action? _openUrlClick;

    /// <summary>The status line's text.</summary>
    internal string StatusText { get; private set; } = string.Empty;

    /// <summary>Where the progress bar is heading.</summary>
    internal float ProgressTarget { get; private set; }

    internal Component? StatusLine => descTxt;

    internal Component? ProgressBar => progress;

    internal SceneObject? UpdateClientPanel => updateClientPanel;

    internal SceneObject? UpdateClientRetryPanel => updateClientRetryPanel;

    internal SceneObject? UpdateWaitPanel => updateWaitPanel;

    internal SceneObject? UpdateProgressPanel => updateProgressPanel;

    internal SceneObject? OpenUrlButtonObject => openUrlButton;

    internal void PressRetry() => _retryClick?.Invoke();

    internal void PressOpenUrl() => _openUrlClick?.Invoke();

    private void SetStatus(string text)
    {
        StatusText = text;
    }

    private void SetProgressNow(float value)
    {
        ProgressTarget = value;
    }

    private void TweenProgress(float target, float seconds)
    {
        ProgressTarget = target;
    }

    private void AddClick(SceneObject? button, Action handler)
    {
        if (ReferenceEquals(button, updateClientRetryButton))
        {
            _retryClick += handler;
        }
        else
        {
            _openUrlClick += handler;
        }
    }

    private static void SetTweenCapacity(int tweens, int sequences)
    {
    }
}

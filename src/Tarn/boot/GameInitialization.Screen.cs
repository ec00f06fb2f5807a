using System;
using Engine;

// The boot screen's widgets: the status line, the progress bar, the panels and their buttons.
public partial class GameInitialization
{
    public Component? FirstBgCanvas;

    [Serialized]
    private Component? progress;

    [Serialized]
    private Component? descTxt;

    [Serialized]
    private SceneObject? updateProgressPanel;

    [Serialized]
    private SceneObject? updateClientPanel;

    [Serialized]
    private SceneObject? openUrlButton;

    [Serialized]
    private SceneObject? updateClientRetryPanel;

    [Serialized]
    private SceneObject? updateClientRetryButton;

    [Serialized]
    private SceneObject? updateWaitPanel;

    private Action? _retryClick;
    private Action? _openUrlClick;

    /// <summary>The status line's text.</summary>
    internal string StatusText { get; private set; } = string.Empty;

    /// <summary>Where the progress bar is heading.</summary>
    internal float ProgressTarget { get; private set; }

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

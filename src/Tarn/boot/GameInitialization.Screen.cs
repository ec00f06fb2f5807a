using System;
using Engine;
using Engine.Tweening;
using Engine.UI;

// The boot screen's widgets: the status line, the progress bar, the panels and their buttons.
public partial class GameInitialization
{
    /// <summary>The first background canvas, kept until <see cref="RemoveFirstBgCanvas"/>; set in the scene.</summary>
    public Canvas? FirstBgCanvas;

    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private Slider? progress = null;

    [Serialized]
    private Label? descTxt = null;

    [Serialized]
    private SceneObject? updateProgressPanel = null;

    [Serialized]
    private SceneObject? updateClientPanel = null;

    [Serialized]
    private Button? openUrlButton = null;

    [Serialized]
    private SceneObject? updateClientRetryPanel = null;

    [Serialized]
    private Button? updateClientRetryButton = null;

    [Serialized]
    private SceneObject? updateWaitPanel = null;
#pragma warning restore IDE0044, IDE1006

    /// <summary>The status line's text.</summary>
    internal string StatusText => descTxt?.Text ?? string.Empty;

    /// <summary>Where the progress bar was last sent.</summary>
    internal float ProgressTarget { get; private set; }

    internal Slider? ProgressBar => progress;

    internal SceneObject? UpdateClientPanel => updateClientPanel;

    internal SceneObject? UpdateClientRetryPanel => updateClientRetryPanel;

    internal SceneObject? UpdateWaitPanel => updateWaitPanel;

    internal SceneObject? UpdateProgressPanel => updateProgressPanel;

    internal Button? OpenUrlButton => openUrlButton;

    internal Button? RetryButton => updateClientRetryButton;

    /// <summary>
    /// Throws on a missing button, so a broken scene reference stops the sequence at registration
    /// and not later as a button that does nothing.
    /// </summary>
    private static void AddClick(Button? button, Action handler)
    {
        if (button is null)
        {
            throw new InvalidOperationException("GameInitialization: a button of the boot screen is not set");
        }

        button.OnClick.AddListener(handler);
    }

    private static void SetTweenCapacity(int tweens, int sequences) => TweenEngine.SetCapacity(tweens, sequences);

    private void SetStatus(string text)
    {
        descTxt!.Text = text;
    }

    // A failed attempt empties the bar: beside a failure text, a full bar would read as a finished download.
    private void ShowFailure(string text)
    {
        TweenEngine.Kill(progress!);
        SetProgressNow(0f);
        SetStatus(text);
    }

    /// <summary>
    /// Moves the bar at once, so the target and the shown value agree.
    /// </summary>
    private void SetProgressNow(float value)
    {
        ProgressTarget = value;
        progress!.Value = value;
    }

    /// <summary>
    /// ProgressTarget takes the end value immediately while the bar is still moving: after
    /// TweenProgress(0.5f, 2f) it reads 0.5 although the bar needs two seconds to get there.
    /// </summary>
    private void TweenProgress(float target, float seconds)
    {
        ProgressTarget = target;
        progress!.ValueTo(target, seconds);
    }
}

using System;
using Engine;
using Engine.Tweening;

namespace Prism.UIFramework;

/// <summary>The standard window properties; the template stores one per window.</summary>
[Serializable]
public class WindowProperties : IWindowProperties
{
    /// <summary>Backing of <see cref="HideOnForegroundLost"/>, stored with the template.</summary>
    [Serialized]
    protected bool hideOnForegroundLost;

    /// <summary>Backing of <see cref="WindowQueuePriority"/>, stored with the template.</summary>
    [Serialized]
    protected WindowPriority windowQueuePriority;

    /// <summary>Backing of <see cref="IsPopup"/>, stored with the template.</summary>
    [Serialized]
    protected bool isPopup;

    /// <summary>Backing of <see cref="IsTop"/>, stored with the template.</summary>
    [Serialized]
    protected bool isTop;

    /// <summary>Whether these properties keep their own four window flags; otherwise a show copies in those the window already holds.</summary>
    public bool SuppressPreformProperties;

    /// <summary>Whether the show flies the window out of <see cref="ShowMagicTargetTrans"/> in place of the normal pop-up.</summary>
    public bool ShowUseMagic;

    /// <summary>Whether the hide flies the window back into <see cref="HideMagicTargetTrans"/>, even a hide asked without animation.</summary>
    public bool HideUseMagic;

    /// <summary>The UI element that a magic show flies the window out of; without one only the background fades in.</summary>
    public Transform? ShowMagicTargetTrans;

    /// <summary>The UI element that a magic hide flies the window back into; without one only the background fades out.</summary>
    public Transform? HideMagicTargetTrans;

    /// <summary>Seconds of the magic show; 1 unless set.</summary>
    public float ShowMoveTime = 1.0f;

    /// <summary>Seconds of the magic hide; 1 unless set.</summary>
    public float HideMoveTime = 1.0f;

    /// <summary>Ease of the window's growth in a show, magic or normal; quadratic ease-out unless set.</summary>
    public Ease ShowEase = Ease.OutQuad;

    /// <summary>Ease of the window's shrinking in a magic hide; quadratic ease-out unless set.</summary>
    public Ease HideEase = Ease.OutQuad;

    /// <summary>Properties of a window that comes to the front at once, hides on foreground lost, and is neither a pop-up nor a top window.</summary>
    public WindowProperties()
    {
        hideOnForegroundLost = true;
        windowQueuePriority = WindowPriority.ForceForeground;
        isPopup = false;
        isTop = false;
    }

    /// <summary>Properties of a window that comes to the front at once and is not hidden on foreground lost; <paramref name="suppressPreformProperties"/> keeps these flags on show.</summary>
    public WindowProperties(bool suppressPreformProperties = false)
    {
        windowQueuePriority = WindowPriority.ForceForeground;
        hideOnForegroundLost = false;
        SuppressPreformProperties = suppressPreformProperties;
    }

    /// <summary>Properties with the given queue priority, foreground-lost flag and suppression of the window's own flags.</summary>
    public WindowProperties(WindowPriority priority, bool hideOnForegroundLost = false, bool suppressPreformProperties = false)
    {
        windowQueuePriority = priority;
        this.hideOnForegroundLost = hideOnForegroundLost;
        SuppressPreformProperties = suppressPreformProperties;
    }

    /// <summary>One element that the window flies out of and back into, with the standard magic timings.</summary>
    public Transform? MagicTargetTrans
    {
        // Reads the show target only; a different HideMagicTargetTrans set on its own does not
        // appear here.
        get => ShowMagicTargetTrans;
        set
        {
            // Overwrites timings and easings as well, so own values have to be set after this
            // property: ShowMoveTime = 2 followed by this assignment ends as 0.8.
            ShowMagicTargetTrans = value;
            HideMagicTargetTrans = value;
            ShowUseMagic = true;
            HideUseMagic = true;
            ShowMoveTime = 0.8f;
            HideMoveTime = 0.3f;
            ShowEase = Ease.OutBack;
            HideEase = Ease.OutQuad;
        }
    }

    /// <inheritdoc/>
    public WindowPriority WindowQueuePriority
    {
        get => windowQueuePriority;
        set => windowQueuePriority = value;
    }

    /// <inheritdoc/>
    public bool HideOnForegroundLost
    {
        get => hideOnForegroundLost;
        set => hideOnForegroundLost = value;
    }

    /// <inheritdoc/>
    public bool IsPopup
    {
        get => isPopup;
        set => isPopup = value;
    }

    /// <inheritdoc/>
    public bool IsTop
    {
        get => isTop;
        set => isTop = value;
    }

    /// <summary>
    /// Explicit because the class already has a public field of this name; the interface needs a
    /// property, and this one forwards to the field. The same holds for the members below.
    /// </summary>
    bool IWindowProperties.SuppressPreformProperties
    {
        get => SuppressPreformProperties;
        set => SuppressPreformProperties = value;
    }

    bool IWindowProperties.ShowUseMagic
    {
        get => ShowUseMagic;
        set => ShowUseMagic = value;
    }

    bool IWindowProperties.HideUseMagic
    {
        get => HideUseMagic;
        set => HideUseMagic = value;
    }

    Transform? IWindowProperties.ShowMagicTargetTrans
    {
        get => ShowMagicTargetTrans;
        set => ShowMagicTargetTrans = value;
    }

    Transform? IWindowProperties.HideMagicTargetTrans
    {
        get => HideMagicTargetTrans;
        set => HideMagicTargetTrans = value;
    }

    float IWindowProperties.ShowMoveTime
    {
        get => ShowMoveTime;
        set => ShowMoveTime = value;
    }

    float IWindowProperties.HideMoveTime
    {
        get => HideMoveTime;
        set => HideMoveTime = value;
    }

    Ease IWindowProperties.ShowEase
    {
        get => ShowEase;
        set => ShowEase = value;
    }

    Ease IWindowProperties.HideEase
    {
        get => HideEase;
        set => HideEase = value;
    }
}

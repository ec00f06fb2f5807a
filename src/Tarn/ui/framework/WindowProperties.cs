/*
 * Carries how one window behaves towards others (priority, hiding when another comes to the front,
 * pop-up or top) and how it moves when it shows and hides. When deciding whether to queue, the
 * window layer reads the priority from here only if SuppressPreformProperties is set; otherwise it
 * asks the window itself. The public fields double as the storage for the explicit interface
 * properties, so a change through either is seen through both.
 */
using System;
using Engine;
using Engine.Tweening;

namespace Prism.UIFramework;

/// <summary>The standard window properties; the template stores one per window.</summary>
[Serializable]
public class WindowProperties : IWindowProperties
{
    [Serialized]
    protected bool hideOnForegroundLost;

    [Serialized]
    protected WindowPriority windowQueuePriority;

    [Serialized]
    protected bool isPopup;

    [Serialized]
    protected bool isTop;

    public bool SuppressPreformProperties;

    public bool ShowUseMagic;

    public bool HideUseMagic;

    public Transform? ShowMagicTargetTrans;

    public Transform? HideMagicTargetTrans;

    public float ShowMoveTime = 1.0f;

    public float HideMoveTime = 1.0f;

    public Ease ShowEase = Ease.OutQuad;

    public Ease HideEase = Ease.OutQuad;

    /// <summary>
    /// The call new WindowProperties() binds to this constructor, not to the one whose only
    /// parameter is optional, so hideOnForegroundLost starts true here, while new
    /// WindowProperties(false) leaves it false.
    /// </summary>
    public WindowProperties()
    {
        hideOnForegroundLost = true;
        windowQueuePriority = WindowPriority.ForceForeground;
        isPopup = false;
        isTop = false;
    }

    public WindowProperties(bool suppressPreformProperties = false)
    {
        windowQueuePriority = WindowPriority.ForceForeground;
        hideOnForegroundLost = false;
        SuppressPreformProperties = suppressPreformProperties;
    }

    /// <summary>
    /// Unlike the parameterless constructor, this one leaves hideOnForegroundLost false unless the
    /// caller passes true.
    /// </summary>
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

    public WindowPriority WindowQueuePriority
    {
        get => windowQueuePriority;
        set => windowQueuePriority = value;
    }

    public bool HideOnForegroundLost
    {
        get => hideOnForegroundLost;
        set => hideOnForegroundLost = value;
    }

    public bool IsPopup
    {
        get => isPopup;
        set => isPopup = value;
    }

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

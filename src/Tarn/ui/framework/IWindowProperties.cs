/*
 * Carries the choices a caller makes for one show of a window. AWindowController overwrites four
 * of them from the properties it already holds, and AUIScreenController reads the animation
 * options when it shows and hides the screen.
 */
using Engine;
using Engine.Tweening;

namespace Prism.UIFramework;

/// <summary>Show options of a window, including its pop-up animations.</summary>
public interface IWindowProperties : IScreenProperties
{
    WindowPriority WindowQueuePriority { get; set; }

    bool HideOnForegroundLost { get; set; }

    bool IsPopup { get; set; }

    /// <summary>
    /// When true, the caller's priority, foreground, pop-up and top values survive; otherwise held
    /// properties replace them.
    /// </summary>
    bool SuppressPreformProperties { get; set; }

    bool IsTop { get; set; }

    bool ShowUseMagic { get; set; }

    bool HideUseMagic { get; set; }

    Transform? ShowMagicTargetTrans { get; set; }

    Transform? HideMagicTargetTrans { get; set; }

    float ShowMoveTime { get; set; }

    float HideMoveTime { get; set; }

    /// <summary>
    /// Also eases the normal pop-up when ShowUseMagic is false.
    /// </summary>
    Ease ShowEase { get; set; }

    Ease HideEase { get; set; }
}

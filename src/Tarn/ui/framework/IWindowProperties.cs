using Engine;
using Engine.Tweening;

namespace Prism.UIFramework;

/// <summary>Show options of a window, including its pop-up animations.</summary>
public interface IWindowProperties : IScreenProperties
{
    /// <summary>Whether the window waits in the queue while another window is current, or comes to the front at once.</summary>
    WindowPriority WindowQueuePriority { get; set; }

    /// <summary>Whether the window is hidden when a window that is neither a pop-up nor a top window is shown in front of it.</summary>
    bool HideOnForegroundLost { get; set; }

    /// <summary>Whether the window is a pop-up, on the pop-up sub-layer and outside the queue and history.</summary>
    bool IsPopup { get; set; }

    /// <summary>Whether these properties keep their own four window flags; otherwise a show copies in those the window already holds.</summary>
    bool SuppressPreformProperties { get; set; }

    /// <summary>Whether the window is a top window, on the sub-layer above the pop-ups.</summary>
    bool IsTop { get; set; }

    /// <summary>Whether the show flies the window out of <see cref="ShowMagicTargetTrans"/> in place of the normal pop-up.</summary>
    bool ShowUseMagic { get; set; }

    /// <summary>Whether the hide flies the window back into <see cref="HideMagicTargetTrans"/>, even a hide asked without animation.</summary>
    bool HideUseMagic { get; set; }

    /// <summary>The UI element that a magic show flies the window out of; without one only the background fades in.</summary>
    Transform? ShowMagicTargetTrans { get; set; }

    /// <summary>The UI element that a magic hide flies the window back into; without one only the background fades out.</summary>
    Transform? HideMagicTargetTrans { get; set; }

    /// <summary>Seconds of the magic show.</summary>
    float ShowMoveTime { get; set; }

    /// <summary>Seconds of the magic hide.</summary>
    float HideMoveTime { get; set; }

    /// <summary>Ease of the window's growth in a show, magic or normal.</summary>
    Ease ShowEase { get; set; }

    /// <summary>Ease of the window's shrinking in a magic hide.</summary>
    Ease HideEase { get; set; }
}

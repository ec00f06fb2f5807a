using System;

namespace Prism.UIFramework;

/// <summary>
/// The contract of every screen: an id given at registration, show and hide with properties, and four
/// notifications that the layers listen to. Listeners combine their callback with the present value. Main thread only.
/// </summary>
public interface IUIScreenController
{
    /// <summary>The id that the layer gave the screen when it registered it; empty before.</summary>
    string ScreenId { get; set; }

    /// <summary>Whether the screen is shown: true from a show on, its pop-up animation included, and false once a hide has ended.</summary>
    bool IsVisible { get; }

    /// <summary>Milliseconds of <see cref="Tarn.TimeUtils.NowEx"/> at the end of the last hide, 0 before the first; the layers unload screens closed too long.</summary>
    long LastCloseTime { get; }

    /// <summary>Shows the screen with <paramref name="props"/> (null keeps the properties it holds); <see cref="InTransitionFinished"/> follows when the show has ended.</summary>
    void Show(IScreenProperties? props = null);

    /// <summary>Hides the screen, with its out-transition when <paramref name="animate"/> is true; <see cref="OutTransitionFinished"/> follows when the hide has ended.</summary>
    void Hide(bool animate = true);

    /// <summary>Asks the engine to destroy the screen's object at the end of the frame; <see cref="ScreenDestroyed"/> follows then.</summary>
    void Destroy();

    /// <summary>Raised with the screen when a show has ended, at once or when its pop-up animation ends.</summary>
    Action<IUIScreenController>? InTransitionFinished { get; set; }

    /// <summary>Raised with the screen when a hide has ended: the screen is hidden, inactive and its close time stamped.</summary>
    Action<IUIScreenController>? OutTransitionFinished { get; set; }

    /// <summary>Raised with the window when it asks to be closed, from a close button; the window layer then hides it.</summary>
    Action<IUIScreenController>? CloseRequest { get; set; }

    /// <summary>Raised with the screen when its object is destroyed; the layers and the UI root let go of it then.</summary>
    Action<IUIScreenController>? ScreenDestroyed { get; set; }
}

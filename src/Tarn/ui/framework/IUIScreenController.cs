using System;

namespace Prism.UIFramework;

/// <summary>
/// The contract of every screen: an id given at registration, show and hide with properties, and four
/// notifications that the layers listen to. Listeners combine their callback with the present value. Main thread only.
/// </summary>
public interface IUIScreenController
{
    string ScreenId { get; set; }

    bool IsVisible { get; }

    long LastCloseTime { get; }

    void Show(IScreenProperties? props = null);

    void Hide(bool animate = true);

    void Destroy();

    Action<IUIScreenController>? InTransitionFinished { get; set; }

    Action<IUIScreenController>? OutTransitionFinished { get; set; }

    Action<IUIScreenController>? CloseRequest { get; set; }

    Action<IUIScreenController>? ScreenDestroyed { get; set; }
}

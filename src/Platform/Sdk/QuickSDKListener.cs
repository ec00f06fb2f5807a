using Engine;

namespace quicksdk;

/// <summary>
/// The component that hears the channel SDK's answers. Every callback runs on the main thread, delivered as a
/// message in a frame after the call that caused it.
/// </summary>
public abstract class QuickSDKListener : Behaviour
{
    /// <summary>The SDK has started. Main thread.</summary>
    public abstract void onInitSuccess();

    /// <summary>The SDK failed to start. Main thread.</summary>
    public abstract void onInitFailed(ErrorMsg errMsg);

    /// <summary>A login succeeded. Main thread.</summary>
    public abstract void onLoginSuccess(UserInfo userInfo);

    /// <summary>The player switched to another account in the channel's UI. Main thread.</summary>
    public abstract void onSwitchAccountSuccess(UserInfo userInfo);

    /// <summary>A login failed or was cancelled. Main thread.</summary>
    public abstract void onLoginFailed(ErrorMsg errMsg);

    /// <summary>The account logged out. Main thread.</summary>
    public abstract void onLogoutSuccess();

    /// <summary>A general success notice of the channel. Main thread.</summary>
    public abstract void onSucceed(string infos);

    /// <summary>A general failure notice of the channel. Main thread.</summary>
    public abstract void onFailed(string message);

    /// <summary>A payment succeeded. Main thread.</summary>
    public abstract void onPaySuccess(PayResult payResult);

    /// <summary>A payment failed. Main thread.</summary>
    public abstract void onPayFailed(PayResult payResult);

    /// <summary>The player cancelled a payment. Main thread.</summary>
    public abstract void onPayCancel(PayResult payResult);

    /// <summary>The player confirmed leaving the game. Main thread.</summary>
    public abstract void onExitSuccess();
}

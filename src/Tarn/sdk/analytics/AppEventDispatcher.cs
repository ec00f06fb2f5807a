using System.Collections.Generic;

namespace Tarn.SDK;

/// <summary>
/// A sink of analytics reports for one vendor, supplied by the game. It gets the bus's one argument map for the
/// duration of a handler only: the map is refilled for the next report, so a handler that keeps data copies it.
/// </summary>
public abstract class AppEventDispatcher
{
    /// <summary>The dispatcher's name in log lines.</summary>
    public abstract string getDispatcherName();

    /// <summary>Calls the handler of the map's "event" (which must be present); an unknown name or a value that is not a text goes to <see cref="OnCustomEvent"/>.</summary>
    public void Dispatch(OrderedDictionary<string, object?> args)
    {
        // The indexer throws KeyNotFoundException when the key is missing, so a report without
        // "event" reaches no handler, not even OnCustomEvent.
        object? eventName = args["event"];
        // The cast turns a value that is not a text into null, which matches no case and falls to
        // the default. Matching is by exact text and case: "LOGIN" reaches OnLogin, "login"
        // reaches OnCustomEvent.
        switch (eventName as string)
        {
            case AppEventManager.Event.LOGIN:
                OnLogin(args);
                break;
            case AppEventManager.Event.LOGOUT:
                OnLogout(args);
                break;
            case AppEventManager.Event.CREATE_ROLE:
                OnCreateRole(args);
                break;
            case AppEventManager.Event.ENTER_GAME:
                OnEnterGame(args);
                break;
            case AppEventManager.Event.LEAVE_GAME:
                OnLeaveGame(args);
                break;
            case AppEventManager.Event.COMPLETE_GUIDE:
                OnComplateGuide(args);
                break;
            case AppEventManager.Event.MONEY_CHANGED:
                OnMoneyChanged(args);
                break;
            case AppEventManager.Event.RECHARGE:
                OnRecharge(args);
                break;
            case AppEventManager.Event.UPDATE_ONLINE_TIME:
                OnUpdateOnlineTime(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_PREPARE_SUCC:
                OnRewardVideoAdPrepareSucc(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_PREPARE_FAILED:
                OnRewardVideoAdPrepareFiled(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_BUTTON_SHOWED:
                OnRewardVideoAdButtonShowed(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_BUTTON_CLICKED:
                OnRewardVideoAdButtonClicked(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_OPENED:
                OnRewardVideoAdOpened(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_CLOSED:
                OnRewardVideoAdClosed(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_ERROR:
                OnRewardVideoAdError(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_CLICKED:
                OnRewardVideoAdClicked(args);
                break;
            case AppEventManager.Event.REWARD_VIDEO_AD_REWARDED:
                OnRewardVideoAdRewarded(args);
                break;
            case AppEventManager.Event.BANNER_AD_PREPARE_SUCC:
                OnBannerAdPrepareSucc(args);
                break;
            case AppEventManager.Event.BANNER_AD_PREPARE_FAILED:
                OnBannerAdPrepareFiled(args);
                break;
            case AppEventManager.Event.BANNER_AD_OPENED:
                OnBannerAdOpened(args);
                break;
            case AppEventManager.Event.BANNER_AD_CLOSED:
                OnBannerAdClosed(args);
                break;
            case AppEventManager.Event.STAGE_ENTER:
                OnStageEnter(args);
                break;
            case AppEventManager.Event.STAGE_PASS:
                OnStagePass(args);
                break;
            case AppEventManager.Event.STAGE_FAIL:
                OnStageFail(args);
                break;
            default:
                OnCustomEvent(args);
                break;
        }
    }

    /// <summary>Handles a "LOGIN" report; does nothing in this base.</summary>
    protected virtual void OnLogin(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "LOGOUT" report; does nothing in this base.</summary>
    protected virtual void OnLogout(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "CREATE_ROLE" report; does nothing in this base.</summary>
    protected virtual void OnCreateRole(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "ENTER_GAME" report; does nothing in this base.</summary>
    protected virtual void OnEnterGame(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "LEAVE_GAME" report; does nothing in this base.</summary>
    protected virtual void OnLeaveGame(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "COMPLETE_GUIDE" report; does nothing in this base.</summary>
    protected virtual void OnComplateGuide(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "MONEY_CHANGED" report; does nothing in this base.</summary>
    protected virtual void OnMoneyChanged(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "RECHARGE" report; does nothing in this base.</summary>
    protected virtual void OnRecharge(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "ONLINE_TIME" report; does nothing in this base.</summary>
    protected virtual void OnUpdateOnlineTime(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_PREPARE_SUCC" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdPrepareSucc(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_PREPARE_FAILED" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdPrepareFiled(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_BUTTON_SHOWED" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdButtonShowed(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_BUTTON_CLICKED" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdButtonClicked(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_OPENED" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdOpened(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_CLOSED" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdClosed(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_ERROR" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdError(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_CLICKED" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdClicked(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "REWARD_VIDEO_AD_REWARDED" report; does nothing in this base.</summary>
    protected virtual void OnRewardVideoAdRewarded(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "BANNER_AD_PREPARE_SUCC" report; does nothing in this base.</summary>
    protected virtual void OnBannerAdPrepareSucc(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "BANNER_AD_PREPARE_FAILED" report; does nothing in this base.</summary>
    protected virtual void OnBannerAdPrepareFiled(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "BANNER_AD_OPENED" report; does nothing in this base.</summary>
    protected virtual void OnBannerAdOpened(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "BANNER_AD_CLOSED" report; does nothing in this base.</summary>
    protected virtual void OnBannerAdClosed(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a report whose "event" is no known name or no text; does nothing in this base.</summary>
    protected virtual void OnCustomEvent(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "STAGE_ENTER" report; does nothing in this base.</summary>
    protected virtual void OnStageEnter(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "STAGE_PASS" report; does nothing in this base.</summary>
    protected virtual void OnStagePass(OrderedDictionary<string, object?> args)
    {
    }

    /// <summary>Handles a "STAGE_FAIL" report; does nothing in this base.</summary>
    protected virtual void OnStageFail(OrderedDictionary<string, object?> args)
    {
    }
}

using System;
using System.Globalization;
using Engine;
using quicksdk;

namespace Tarn.SDK;

/// <summary>
/// The pre-update SDK manager: its creation starts the channel SDK and game analytics and turns the attribution
/// SDK's printing off; it turns the channel's start and login results into events and starts attribution on the
/// first good start. Also a step chain for the start-up steps the scene gives it. Main thread only.
/// </summary>
public class SDKManagerBeforeHotFix : SequentialTaskExecutor
{
    private const int ReInitChannelType = 2376;
    private const string PlaceholderOaid = "123456114";
    private const string OaidLibrary = "msaoaidsec";

    /// <summary>The manager, set when its component is created; null before.</summary>
    public static SDKManagerBeforeHotFix? Instance;

    /// <summary>The channel SDK's listener, added to this object at creation.</summary>
    public QuickManager quickManager = null!;
    /// <summary>Whether the channel SDK's last start failed.</summary>
    public bool isQuickInitFail;
    /// <summary>Whether the attribution SDK has been started; it starts once, on the first good channel start.</summary>
    public bool isReYunInited;
    /// <summary>Whether the channel SDK's last start succeeded.</summary>
    public bool isQuickInitSucc;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
        quickManager = SceneObject.Add<QuickManager>();
        // Registered before Init, so a result reported during Init itself already finds its
        // callback.
        quickManager.SetCallBack(SDKInitSucc, SDKInitFail, SDKLoginSucc, SDKLoginFail);
        Log.Info("Quick初始化开始");
        quickManager.Init();
        Log.Info("TalkingData初始化开始");
        TalkingDataManager.Instance.Init();
        ReYun.Instance.setPrintLog(false);
    }

    private void SDKInitSucc()
    {
        Log.Info("Quick初始化成功");
        isQuickInitSucc = true;
        isQuickInitFail = false;
        // The same event ends a good and a failed start, so listeners must read the flags to tell
        // them apart; that is why both are set before the dispatch.
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.QUICK_INIT_END);
        if (isReYunInited)
        {
            // A second success is possible because SDKLoginFail can call Init again.
            return;
        }

        isReYunInited = true;
        string? oaid = quickManager.GetOaid();
        string? oaidLibrary = null;
        int channelType = QuickSDK.getInstance().channelType();
        // Blank text counts as missing. Channel type 0 then gets the placeholder and no library
        // name, while channel type 5 gets a null oaid and the library name.
        if (string.IsNullOrWhiteSpace(oaid))
        {
            if (channelType == 114 || channelType == 0)
            {
                oaid = PlaceholderOaid;
                Log.Info("android ReYun初始化开始 ， 没有从 quick 获得 oaid ，使用虚假的 oaid = " + PlaceholderOaid);
            }
            else
            {
                oaid = null;
                oaidLibrary = OaidLibrary;
                Log.Info("android ReYun初始化开始 ， 没有从 quick 获得 oaid");
            }
        }
        else
        {
            Log.Info("android ReYun初始化开始 ， 从 quick 获得 oaid ， oaid = " + oaid);
        }

        ReYun.Instance.init(SdkSettings.ReYunAppKey, channelType.ToString(CultureInfo.InvariantCulture), null, null, oaid, null, oaidLibrary, null, null);
    }

    private void SDKInitFail(string errMsg)
    {
        Log.Error("Quick初始化失败" + errMsg);
        isQuickInitFail = true;
        isQuickInitSucc = false;
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.QUICK_INIT_END);
    }

    private void SDKLoginSucc(QuickUserInfo info)
    {
        Log.Info("Quick登录成功");
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.QUICK_LOGIN_SUCCESS, info);
    }

    private void SDKLoginFail(string errMsg)
    {
        Log.Warning("Quick登录失败" + errMsg);
        // On this channel type a failed login starts the SDK again and QUICK_LOGIN_FAIL is not
        // raised; what the game may hear next is another QUICK_INIT_END.
        if (QuickSDK.getInstance().channelType() == ReInitChannelType)
        {
            Log.Info("Quick重新初始化");
            quickManager.Init();
            return;
        }

        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.QUICK_LOGIN_FAIL, errMsg);
    }
}

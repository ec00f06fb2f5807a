using Engine;
using Engine.UI;
using Prism.UIFramework;
using Tarn;
using Tarn.SDK;

namespace Game;

/// <summary>
/// The real-name pop-up: shows the sample player's identity, sends it for verification and shows the answer and
/// the play-time result. Main thread only.
/// </summary>
public sealed class RealnameWindow : AWindowController
{
    /// <summary>Legal name of the sample player.</summary>
    public const string SampleName = "张三";

    /// <summary>Identity number of the sample player (an adult born on 7 March 1990; the check digit is valid).</summary>
    public const string SampleId = "110101199003071233";

    /// <summary>Status while the answer is awaited.</summary>
    public const string SendingText = "提交中…";

    // The window's parts, bound by its template.

    /// <summary>Label for the sample player's name and identity number.</summary>
    public Label? identityLabel;

    /// <summary>Label for the verification status and the play-time result.</summary>
    public Label? statusLabel;

    /// <summary>Button that sends the sample identity for verification.</summary>
    public Button? submitButton;

    /// <summary>Button that closes the window.</summary>
    public Button? closeButton;

    /// <summary>The window alive now, or null.</summary>
    public static RealnameWindow? Current { get; private set; }

    /// <summary>The status line shown.</summary>
    public string Status => statusLabel ? statusLabel!.Text : string.Empty;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Current = this;
        submitButton?.OnClick.AddListener(Submit);
        closeButton?.OnClick.AddListener(UI_Close);
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        base.OnDestroyed();
        // Leaves Current alone when a newer window has already taken it over.
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <inheritdoc/>
    protected override void OnPropertiesSet()
    {
        if (identityLabel)
        {
            identityLabel!.Text = "姓名：" + SampleName + "\n身份证号：" + SampleId;
        }

        // Starts the line from the service's present state, so text left from an earlier
        // submission does not remain. Any status other than UnVerify reads as verified.
        SetStatus(SDKAntiAddiction.Instance is null ? "实名服务未启动"
            : SDKAntiAddiction.Instance.RealnameInfo.Status == (int)SDKAntiAddiction.RealnameStatus.UnVerify ? "尚未认证，请提交" : "已认证");
    }

    /// <inheritdoc/>
    protected override void AddListeners()
    {
        EventManager? bus = EventManager.Instance;
        if (bus)
        {
            bus!.Register(SDKAntiAddiction.Event.RealnameVerifyResult, OnResult);
            bus.Register(SDKAntiAddiction.Event.AntiAddiction, OnPlayRefused);
            bus.Register(SDKAntiAddiction.Event.AntiAddictionFailed, OnPlayCheckFailed);
        }
    }

    /// <inheritdoc/>
    protected override void RemoveListeners()
    {
        EventManager? bus = EventManager.Instance;
        if (bus)
        {
            bus!.Unregister(SDKAntiAddiction.Event.RealnameVerifyResult, OnResult);
            bus.Unregister(SDKAntiAddiction.Event.AntiAddiction, OnPlayRefused);
            bus.Unregister(SDKAntiAddiction.Event.AntiAddictionFailed, OnPlayCheckFailed);
        }
    }

    private void Submit()
    {
        EventManager? bus = EventManager.Instance;
        // Both are needed: the bus carries the request, and the service's presence is checked
        // first so that the line does not wait on "提交中…" for an answer.
        if (!bus || SDKAntiAddiction.Instance is null)
        {
            SetStatus("实名服务未启动");
            return;
        }

        // Set before the dispatch: if a listener answers during Dispatch, the opposite order would
        // cover its result with the sending text.
        SetStatus(SendingText);
        bus!.Dispatch(SDKAntiAddiction.Event.RealnameVerify, SampleName, SampleId);
    }

    private void OnResult(object?[] args)
    {
        // The first argument must be an int code. Empty arguments or another type become
        // NetworkError, which falls to the last case below and asks the player to retry.
        int code = args.Length > 0 && args[0] is int value ? value : SDKAntiAddiction.RealnameVerifyErrorCode.NetworkError;
        // The code tells only whether verification succeeded; whether the player is a minor is
        // read from the service's RealnameInfo.
        SetStatus(code switch
        {
            SDKAntiAddiction.RealnameVerifyErrorCode.Succ => SDKAntiAddiction.Instance?.RealnameInfo.Status == (int)SDKAntiAddiction.RealnameStatus.UnAdult
                ? "认证成功：未成年" : "认证成功：成年",
            SDKAntiAddiction.RealnameVerifyErrorCode.InputInvalid => "身份信息无效",
            _ => "网络错误，请稍后重试",
        });
    }

    private void OnPlayRefused(object?[] args) => SetStatus("未成年人当前时段不可游戏");

    private void OnPlayCheckFailed(object?[] args) => SetStatus("防沉迷检查失败");

    private void SetStatus(string text)
    {
        if (statusLabel)
        {
            statusLabel!.Text = text;
        }
    }
}

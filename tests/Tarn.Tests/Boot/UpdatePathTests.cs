/*
 * Tests the online update path, in which the boot sequence fetches a version manifest, checks the
 * client version and then loads content. A local server plays the gateway: it answers with the
 * status and body held in two fields and queues the path and arrival time of each request. The
 * constructor sets up a successful answer and an environment with full_res off; a test changes
 * what it needs, creates the boot scene and runs frames until a stage or panel appears. Where no
 * launch objects are supplied, LaunchFailed marks a run that got through the update, so several
 * tests use it as their success point.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.UI;
using TestKit;
using Xunit;

namespace Tarn.Tests.Boot;

public sealed class UpdatePathTests : IDisposable
{
    /// <summary>
    /// The environment's client version 1.2 is above the minimum 1.0 and is listed under bundle 9.
    /// The content address therefore ends in 9, and fallbackResVersion 2 must not show up in it.
    /// </summary>
    private const string Manifest =
        "{\"updateJsonVersion\":3,\"clientMinVersion\":\"1.0\",\"downloadClientUrl\":\"https://store.invalid/tarn\"," +
        "\"forderUrl\":\"https://cdn.invalid/res/\",\"fallbackResVersion\":2," +
        "\"bundleVersionList\":[{\"bundleVersion\":9,\"clientVersionList\":[\"1.2\"]}]}";

    private readonly BootFixture _fixture = new();
    /// <summary>
    /// The server callback fills this queue while the test reads it, so it has to stand use from
    /// more than one thread; the two volatile fields below carry values the other way.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, double Time)> _requests = new();
    private readonly HostileServerScope _gateway;
    private volatile int _status = 200;
    private volatile string _body = string.Empty;

    /// <summary>
    /// The order matters here: the gateway must be listening before Host can supply its address,
    /// and both the settings and the environment must be in place before a test creates the boot
    /// scene.
    /// </summary>
    public UpdatePathTests()
    {
        Prefs.SetInt(GameInitialization.ReadToggleKey, 1);
        // The gateway: every request gets the status and body the test set, one request per connection, and is noted
        // with the world's clock at its arrival.
        _gateway = HostileServer.Answer(request =>
        {
            _requests.Enqueue((request.Target, _fixture.World.Clock.RealTime));
            return HostileServer.HttpText(_status, "Status", _body, "application/json");
        }).InScope();
        BootSettings.Current.GatewayHost = Host;
        _body = Manifest;
        _fixture.WriteEnvironment("{\"full_res\":false,\"major_version\":\"1.2\"}");
    }

    public void Dispose()
    {
        _gateway.Dispose();
        _fixture.Dispose();
    }

    private string Host => _gateway.Server.Url;

    [Fact]
    public void TheManifestSetsTheContentAddressAndTheDefaultAddressIsStored()
    {
        _fixture.WriteModule();
        GameInitialization boot = _fixture.CreateBootScene();

        _fixture.RunUntil(() => boot.Stage == BootStage.LaunchFailed);

        Assert.Equal("https://cdn.invalid/res/9", RemoteLoadPath.LoadPath);
        Assert.Equal(Host + "/hotfix/VexBundleResVersionAndroid.json", Prefs.GetString(GameInitialization.BundleJsonPrefsKey));
        // Single also proves that a successful first answer is not followed by another request.
        Assert.Equal("/hotfix/VexBundleResVersionAndroid.json", Assert.Single(_requests).Path);
        Assert.False(boot.UpdateWaitPanel!.ActiveSelf);
        Assert.True(boot.UpdateProgressPanel!.ActiveSelf);
        Assert.Equal(3, boot.Manifest!.updateJsonVersion);
        Assert.Equal(GameInitialization.UnpackingText, boot.StatusText);
        Assert.Equal(1f, boot.ProgressTarget);
    }

    /// <summary>
    /// An address already in the preferences takes the place of the default one and is not
    /// overwritten by it.
    /// </summary>
    [Fact]
    public void AStoredAddressIsUsedForEveryAttempt()
    {
        Prefs.SetString(GameInitialization.BundleJsonPrefsKey, Host + "/elsewhere.json");
        _fixture.WriteModule();
        GameInitialization boot = _fixture.CreateBootScene();

        _fixture.RunUntil(() => boot.Stage == BootStage.LaunchFailed);

        Assert.Equal("/elsewhere.json", Assert.Single(_requests).Path);
        Assert.Equal(Host + "/elsewhere.json", Prefs.GetString(GameInitialization.BundleJsonPrefsKey));
    }

    /// <summary>
    /// Each case fails at a different point: HTTP status, empty body, a JSON null, JSON cut short,
    /// and a body that is too large. All of them must end in the same retry cycle, with the cause
    /// named in the log.
    /// </summary>
    [Theory]
    [InlineData(500, "x", "LoadResAddressAsync , engineWebRequest.result = ProtocolError")]
    [InlineData(200, "", "LoadResAddressAsync , string.IsNullOrEmpty(resultStr)")]
    [InlineData(200, "null", "LoadResAddressAsync , vexBundleResVersionData == null")]
    [InlineData(200, "{\"forderUrl\":", "Unexpected end")]
    [InlineData(200, "big", "LoadResAddressAsync , engineWebRequest.result = DataProcessingError")]
    public void SixFailedAttemptsThreeSecondsApartBringTheRetryPanel(int status, string body, string message)
    {
        _status = status;
        // The large body is 1,048,577 spaces followed by an empty object. It is still valid JSON,
        // so only its size, just over 1 MiB, can make it fail.
        _body = body == "big" ? new string(' ', (1024 * 1024) + 1) + "{}" : body;
        GameInitialization boot = _fixture.CreateBootScene();

        _fixture.RunUntil(() => boot.UpdateClientRetryPanel!.ActiveSelf);

        double[] times = _requests.Select(r => r.Time).ToArray();
        Assert.Equal(6, times.Length);
        for (int i = 1; i < times.Length; i++)
        {
            // Six requests leave five gaps of about three seconds. The range is loose because the
            // time is taken when the request reaches the server, not when the sequence sends it.
            Assert.InRange(times[i] - times[i - 1], 2.9, 3.5);
        }

        Assert.False(boot.UpdateWaitPanel!.ActiveSelf);
        (string text, LogType type) = Assert.Single(_fixture.Logs.Messages, m => m.Text.StartsWith("配置文件加载(", StringComparison.Ordinal));
        // Failed attempts are not logged one by one: a single error covers the cycle, giving the
        // address and then the cause.
        Assert.Equal(LogType.Error, type);
        Assert.StartsWith("配置文件加载(" + Host + "/hotfix/VexBundleResVersionAndroid.json)\n失败:", text);
        Assert.Contains(message, text);
        Assert.Equal("Unknow", RemoteLoadPath.LoadPath);
        Assert.Equal(string.Empty, boot.StatusText);

        // Waiting for the user holds the sequence, however long.
        _fixture.Run(10000, 100);
        // Ten more seconds bring no seventh request and no change of stage, so only the user can
        // move the sequence on from here.
        Assert.Equal(6, _requests.Count);
        Assert.Equal(BootStage.Running, boot.Stage);
    }

    [Fact]
    public void RetryStartsANewCycleAndTheFirstCycleGoesOnOnlyWithTheAddressSet()
    {
        _status = 503;
        _fixture.WriteModule();
        GameInitialization boot = _fixture.CreateBootScene();
        _fixture.RunUntil(() => boot.UpdateClientRetryPanel!.ActiveSelf);
        // The server recovers only after six failures have brought up the retry panel, so the next
        // request is the first that can succeed.
        _status = 200;

        boot.RetryButton!.OnClick.Invoke();

        // No frame has run since the click, so the handler itself must swap the panels.
        Assert.False(boot.UpdateClientRetryPanel!.ActiveSelf);
        Assert.True(boot.UpdateWaitPanel!.ActiveSelf);
        _fixture.RunUntil(() => boot.Stage == BootStage.LaunchFailed);
        // Six failed requests plus one good one. The single launch failure line below shows that
        // the interrupted cycle and the new one do not both carry on into the launch step.
        Assert.Equal(7, _requests.Count);
        Assert.Equal("https://cdn.invalid/res/9", RemoteLoadPath.LoadPath);
        Assert.Equal(1, _fixture.Logs.CountContaining(GameInitialization.LaunchLoadFailedText));
    }

    /// <summary>
    /// Version parts compare as numbers, so 1.2.3 is older than 1.2.10 although it sorts after it
    /// as text. A missing part ranks below zero, as in System.Version, which makes 1.2 older than
    /// 1.2.0. An equal version passes the gate. A blank download address still blocks the client
    /// but hides the button.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.10", "https://store.invalid/tarn", true, true)]
    [InlineData("1.2.3", "1.2.10", "   ", true, false)]
    [InlineData("1.2.3", "1.2.10", "market://details?id=com.tarn.game", true, true)]
    [InlineData("1.2", "1.2.0", "https://store.invalid/tarn", true, true)]
    [InlineData("2.0", "1.9.9", "https://store.invalid/tarn", false, false)]
    [InlineData("1.2.10", "1.2.10", "https://store.invalid/tarn", false, false)]
    public void TheClientVersionGate(string client, string minimum, string downloadUrl, bool tooOld, bool buttonShown)
    {
        _fixture.WriteEnvironment("{\"full_res\":false,\"major_version\":\"" + client + "\"}");
        _body = "{\"clientMinVersion\":\"" + minimum + "\",\"downloadClientUrl\":\"" + downloadUrl + "\",\"forderUrl\":\"https://cdn.invalid/\"}";
        _fixture.WriteModule();
        GameInitialization boot = _fixture.CreateBootScene();

        // Waiting for either end lets a wrong decision fail on the assertions below instead of
        // running on without reaching its stage.
        _fixture.RunUntil(() => boot.Stage is BootStage.ClientTooOld or BootStage.LaunchFailed);

        Assert.False(boot.UpdateWaitPanel!.ActiveSelf);
        Assert.Equal(tooOld, boot.UpdateClientPanel!.ActiveSelf);
        Assert.Equal(!tooOld, boot.UpdateProgressPanel!.ActiveSelf);
        if (tooOld)
        {
            Assert.Equal(BootStage.ClientTooOld, boot.Stage);
            Assert.Equal(buttonShown, boot.OpenUrlButton!.SceneObject.ActiveSelf);
            Assert.True((bool)_fixture.EventSystem);
            // Five more seconds must not carry an outdated client past the gate.
            _fixture.Run(5000, 100);
            Assert.Equal(BootStage.ClientTooOld, boot.Stage);
            // The click is raised even where the button is hidden, so the handler must cope with a
            // blank address by itself and open nothing.
            boot.OpenUrlButton!.OnClick.Invoke();
            Assert.Equal(buttonShown ? new[] { downloadUrl } : Array.Empty<string>(), Application.OpenedUrls);
        }
    }

    /// <summary>
    /// The address is judged when the button is clicked: nothing is opened and one line is logged.
    /// The market address in the version gate cases shows that store links do pass.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void ADownloadAddressThatIsNeitherAWebNorAStorePageIsRefusedByTheButton(string downloadUrl)
    {
        _body = "{\"clientMinVersion\":\"9.0\",\"downloadClientUrl\":\"" + downloadUrl + "\",\"forderUrl\":\"https://cdn.invalid/\"}";
        GameInitialization boot = _fixture.CreateBootScene();
        _fixture.RunUntil(() => boot.Stage == BootStage.ClientTooOld);

        boot.OpenUrlButton!.OnClick.Invoke();

        Assert.Empty(Application.OpenedUrls);
        Assert.Equal(1, _fixture.Logs.CountContaining("only web and store addresses are opened"));
    }

    [Fact]
    public void AVersionTextThatIsNotAVersionEndsTheSequenceWithTheWaitPanelUp()
    {
        _body = "{\"clientMinVersion\":\"\",\"forderUrl\":\"https://cdn.invalid/\"}";
        GameInitialization boot = _fixture.CreateBootScene();

        // The run waits for the logged exception because no stage follows it: Stage stays Running
        // and the wait panel stays up, even after another second.
        _fixture.RunUntil(() => _fixture.Logs.Messages.Any(m => m.Type == LogType.Exception));
        _fixture.Run(1000);

        Assert.Equal(BootStage.Running, boot.Stage);
        Assert.True(boot.UpdateWaitPanel!.ActiveSelf);
        Assert.False(boot.UpdateProgressPanel!.ActiveSelf);
    }

    /// <summary>
    /// No module is written, so each attempt fails. There are six errors for five numbered texts,
    /// because the first attempt has no number; after the fifth repeat the text asks the user to
    /// enter again.
    /// </summary>
    [Fact]
    public void AContentStageThatAlwaysFailsRepeatsFiveTimesThenAsksToReEnter()
    {
        GameInitialization boot = _fixture.CreateBootScene();
        List<(double Time, string Text)> texts = Watch(boot, () => boot.Stage == BootStage.ContentFailed);

        string[] repeats = texts.Where(t => t.Text.StartsWith(GameInitialization.RetryTextFormatStart, StringComparison.Ordinal)).Select(t => t.Text).ToArray();
        Assert.Equal(Enumerable.Range(1, 5).Select(n => "配置文件加载失败，稍后重新尝试（" + n + "）").ToArray(), repeats);
        Assert.Equal(GameInitialization.ReEnterText, texts[^1].Text);
        Assert.Equal(6, _fixture.Logs.Count(LogType.Error, HotFixManager.MissingModuleText + "Dlls/Game.bytes"));
        double[] repeatTimes = texts.Where(t => t.Text.StartsWith(GameInitialization.RetryTextFormatStart, StringComparison.Ordinal)).Select(t => t.Time).ToArray();
        for (int i = 1; i < repeatTimes.Length; i++)
        {
            // Repeats are three seconds apart. The times come from the world's clock as seen by
            // the polling test, so the lower bound leaves room only for rounding and the upper one
            // for frame steps.
            Assert.InRange(repeatTimes[i] - repeatTimes[i - 1], 2.999, 3.3);
        }

        Assert.False(GameInitialization.canContinueDoing);
        Assert.True((bool)_fixture.EventSystem);
        Assert.Equal(0, _fixture.Logs.CountContaining(GameInitialization.LaunchLoadFailedText));
    }

    [Fact]
    public void AContentStageThatFailsTwiceThenSucceedsGoesOnToTheLaunchObjects()
    {
        GameInitialization boot = _fixture.CreateBootScene();
        // The text numbered 2 appears after the second failure, so the module is written in time
        // for the next attempt, and a text numbered 3 would mean that this attempt failed too.
        _fixture.RunUntil(() => boot.StatusText.EndsWith("（2）", StringComparison.Ordinal));
        _fixture.WriteModule();

        List<(double Time, string Text)> texts = Watch(boot, () => boot.Stage == BootStage.LaunchFailed);

        Assert.DoesNotContain(texts, t => t.Text.EndsWith("（3）", StringComparison.Ordinal));
        Assert.True(GameInitialization.canContinueDoing);
        // The event system is gone once the launch step is reached, whereas the run that ends in
        // ContentFailed still has it.
        Assert.False((bool)_fixture.EventSystem);
    }

    [Fact]
    public void AFailedStageEmptiesTheBarBesideItsFailureText()
    {
        GameInitialization boot = _fixture.CreateBootScene();
        Slider bar = boot.ProgressBar!;
        var barRect = (RectTransform)bar.Transform;
        barRect.SizeDelta = new Vector2(400, 20);
        var fillObject = new SceneObject("Fill");
        RectTransform fill = fillObject.Add<RectTransform>();
        // With no size of its own, the fill takes its width from the slider's value, so measuring
        // it shows what the user would see.
        fill.SizeDelta = Vector2.Zero;
        fillObject.Add<Image>();
        fillObject.Transform.SetParent(bar.Transform);
        bar.FillRect = fill;
        var widths = new List<(string Text, float Width)>();
        string last = boot.StatusText;

        _fixture.RunUntil(() =>
        {
            if (boot.StatusText != last)
            {
                last = boot.StatusText;
                // Layout is forced as soon as a new text is seen, so the measured width belongs to
                // that text and not to an earlier layout.
                UISystem.LayoutNow();
                widths.Add((last, UISystem.ScreenRectOf(fill).Width));
            }

            return boot.Stage == BootStage.ContentFailed;
        });

        // Each failed attempt had filled the bar before its module load failed; the failure text shows it empty.
        float full = UISystem.ScreenRectOf(barRect).Width;
        Assert.True(full > 0);
        Assert.All(widths.Where(w => w.Text == GameInitialization.UnpackingText), w => Assert.Equal(full, w.Width, 0.5f));
        var failures = widths.Where(w => w.Text.StartsWith("配置文件加载失败", StringComparison.Ordinal)).ToList();
        // Five numbered texts and the closing one share this prefix, which makes six. Each of them
        // must stand beside an empty bar, not the full one left by unpacking.
        Assert.Equal(6, failures.Count);
        Assert.All(failures, w => Assert.Equal(0f, w.Width));
        Assert.Equal(0f, bar.Value);
    }

    /// <summary>
    /// Runs frames until the condition holds and records each change of the status text with its
    /// time. The starting text is not recorded, and a text that comes and goes between two polls is
    /// missed. The condition is tested after the comparison, so a change seen in the final poll is
    /// still included.
    /// </summary>
    private List<(double Time, string Text)> Watch(GameInitialization boot, Func<bool> until)
    {
        var texts = new List<(double, string)>();
        string last = boot.StatusText;
        _fixture.RunUntil(() =>
        {
            if (boot.StatusText != last)
            {
                last = boot.StatusText;
                texts.Add((_fixture.World.Clock.RealTime, last));
            }

            return until();
        });
        return texts;
    }
}

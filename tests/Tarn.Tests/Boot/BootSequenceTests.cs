/*
 * Boots a scene through BootFixture and checks what GameInitialization leaves behind in global
 * state: frame rate, log filter, crash-reporter fields, the load path and the stage it ended in. A
 * test first writes the environment text and module files it wants, then creates the boot scene,
 * then advances frames with Run or RunUntil; the files go first so that they exist when the
 * sequence looks for them. Leaving a file out is how a test picks the step that fails. xUnit
 * builds a new instance, and with it a new fixture, for each test case.
 */
using System;
using System.Linq;
using Engine;
using Platform.CrashReport;
using Xunit;

namespace Tarn.Tests.Boot;

public sealed class BootSequenceTests : IDisposable
{
    private readonly BootFixture _fixture = new();

    public BootSequenceTests()
    {
        // Field initializers run before this body, so the fixture already exists when the
        // preference is written, and the value is in place before a test creates its scene.
        Prefs.SetInt(GameInitialization.ReadToggleKey, 1);
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void StartCapsTheFrameRateStartsTheCrashReporterAndReportsTheEnvironment()
    {
        // Only two fields are given, so the environment text asserted below also shows what absent
        // ones become: empty text, or False for the two flags.
        _fixture.WriteEnvironment("{\"package_name\":\"com.tarn.game\",\"major_version\":\"1.0\"}");
        _fixture.CreateBootScene();
        _fixture.Run(40);

        Assert.Equal(60, Time.TargetFrameRate);
        Assert.False(Application.MultiTouchEnabled);
        Assert.Equal(LogType.Warning, Log.Filter);
        Assert.Equal("0123456789", CrashReportAgent.AppId);
        Assert.Equal(CrashReportLevel.Warning, CrashReportAgent.AutoReportLevel);
        Assert.True(CrashReportAgent.ExceptionHandlerEnabled);
        Assert.Equal(230980, CrashReportAgent.SceneId);
        string marks = CrashReportAgent.GetSceneData("LogDic") ?? string.Empty;
        Assert.Contains("buglyInitTime:", marks);
        // This mark reads true while the environment text below reports release = False, so the
        // two come from different sources.
        Assert.Contains("RELEASE:true , ", marks);
        Assert.Contains("USER_DEBUG:false , ", marks);
        Assert.False(string.IsNullOrEmpty(CrashReportAgent.GetSceneData("deviceInfo")));
        Assert.Equal(
            "clientCreatTime =  , packageName = com.tarn.game , channelId =  , release = False , majorVersion = 1.0 , minorVersion =  , fullRes = False",
            CrashReportAgent.GetSceneData("environment"));

        // Emptying the log first leaves only the two lines written next, which shows that the
        // filter really drops information lines.
        _fixture.Logs.Clear();
        Log.Info("an information line");
        Log.Warning("a warning line");
        Assert.Equal(0, _fixture.Logs.CountContaining("an information line"));
        Assert.Equal(1, _fixture.Logs.CountContaining("a warning line"));
    }

    [Fact]
    public void FullResourceModeWithoutTheModuleStopsSilently()
    {
        GameInitialization boot = _fixture.CreateBootScene();
        _fixture.RunUntil(() => boot.Stage == BootStage.ModulesFailed);

        Assert.False(GameInitialization.canContinueDoing);
        Assert.Equal(1, _fixture.Logs.Count(LogType.Error, HotFixManager.MissingModuleText + "Dlls/Game.bytes"));
        // The metadata step reports its failure with this text, so its absence places the failure
        // in the module step.
        Assert.Equal(0, _fixture.Logs.Count(LogType.Error, "Load Dlls Error"));
        Assert.DoesNotContain(_fixture.Logs.Messages, m => m.Type == LogType.Exception);
        Assert.Equal(string.Empty, boot.StatusText);
        Assert.Equal("Unknow", RemoteLoadPath.LoadPath);
        Assert.True(_fixture.EventSystem!.ActiveSelf);
        Assert.True((bool)_fixture.EventSystem);
    }

    [Fact]
    public void FullResourceModeWithAMissingMetadataImageFailsBeforeTheModule()
    {
        _fixture.WriteModule();
        System.IO.Directory.CreateDirectory(System.IO.Path.Combine(_fixture.ResourcesDir, "Dlls"));
        // The first image is a copy of a real assembly and the second gets no file, so the failure
        // comes from Second.dll. The module itself is present, and the missing HotFixManager error
        // shows that it was not reached.
        System.IO.File.WriteAllBytes(
            System.IO.Path.Combine(_fixture.ResourcesDir, "Dlls", "First.dll.bytes"),
            System.IO.File.ReadAllBytes(typeof(Xunit.FactAttribute).Assembly.Location));
        GameInitialization boot = _fixture.CreateBootScene("First.dll", "Second.dll");

        _fixture.RunUntil(() => boot.Stage == BootStage.ModulesFailed);

        Assert.Equal(1, _fixture.Logs.Count(LogType.Error, "Load Dlls Error"));
        Assert.Equal(0, _fixture.Logs.Count(LogType.Error, "HotFixManager"));
    }

    [Fact]
    public void AMissingLaunchObjectIsNamedAndEndsTheSequence()
    {
        _fixture.WriteModule();
        GameInitialization boot = _fixture.CreateBootScene();

        _fixture.RunUntil(() => boot.Stage == BootStage.LaunchFailed);

        Assert.True(GameInitialization.canContinueDoing);
        Assert.False((bool)_fixture.EventSystem);
        string line = Assert.Single(_fixture.Logs.Messages, m => m.Text.StartsWith(GameInitialization.LaunchLoadFailedText, StringComparison.Ordinal)).Text;
        Assert.Contains("Preforms/Launch/UIFrame.prefab", line);
        // UIFrame is the first launch object to fail, and the sequence stops there without trying
        // AfterHotFix.
        Assert.Equal(0, _fixture.Logs.CountContaining("Preforms/Launch/AfterHotFix.prefab"));
    }

    /// <summary>
    /// The cases are JSON cut off before its closing brace, a flag given as text, and valid JSON
    /// without the flag.
    /// </summary>
    [Theory]
    [InlineData("{\"full_res\":\"yes\"")]
    [InlineData("{\"full_res\":\"false\"}")]
    [InlineData("{\"major_version\":\"1.0\"}")]
    public void AMalformedEnvironmentStillBootsInFullResourceMode(string environment)
    {
        _fixture.WriteEnvironment(environment);
        _fixture.WriteModule();
        GameInitialization boot = _fixture.CreateBootScene();

        _fixture.RunUntil(() => boot.Stage == BootStage.LaunchFailed);

        Assert.Equal("Unknow", RemoteLoadPath.LoadPath);
    }
}

/*
 * Checks how an unattended run ends when the boot cannot reach the game. With QuitAtEntry set, the
 * world must request a quit and DesktopApp.Watch must hold the text the boot stopped on; without
 * it there is no watch and the retry panel stays up. Consent is written to the data folder before
 * Start, so the runs get past the privacy panel to the stage under test. Failures come from an
 * unanswered gateway, from content without the code module and from settings that name a missing
 * one.
 */
using System;
using System.IO;
using Tarn.Desktop;
using Xunit;

namespace EndToEnd.Tests;

// "--quit-at-entry" on a virtual clock: the boot stopped where only a person could go on ends the run.
public sealed class ScriptedRunTests : IDisposable
{
    private readonly AppFixture _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void AGatewayThatCannotBeReachedEndsTheRunOnTheRetryPanel()
    {
        AppFixture.WriteAgreedPrefs(_app.DataDir);

        Assert.True(_app.Start(new DesktopOptions { UpdatePath = true, GatewayHost = AppFixture.UnansweredGateway(), QuitAtEntry = true }));
        // Frames of 100 ms cover the boot's virtual waits in few steps.
        _app.RunUntil(() => _app.World.IsQuitRequested, frameMs: 100);

        Assert.False(DesktopApp.Watch!.EntryReached);
        Assert.Equal("网络连接失败，请检查网络后重试", DesktopApp.Watch.StoppedOn);
        Assert.True(_app.Boot.UpdateClientRetryPanel!.ActiveSelf);
    }

    [Fact]
    public void AContentStageThatGaveUpEndsTheRunOnItsFailureMessage()
    {
        // A failed download no longer stops the stage (the content in use is whole); a new version without the code
        // module does, on every attempt.
        using var server = new ContentServer(withoutModule: true);
        AppFixture.WriteAgreedPrefs(_app.DataDir);

        Assert.True(_app.Start(new DesktopOptions { UpdatePath = true, GatewayHost = server.Gateway, QuitAtEntry = true }));
        _app.RunUntil(() => _app.World.IsQuitRequested, frameMs: 100);

        Assert.Equal("配置文件加载失败，请尝试重新进入游戏", DesktopApp.Watch!.StoppedOn);
        Assert.False(DesktopApp.Watch.EntryReached);
    }

    // Simulated content whose settings name a module that neither its folder nor the build holds.
    [Fact]
    public void AMissingCodeModuleIsOneLineNamingItsLocationAndEndsTheRun()
    {
        // The settings are edited next, so the test works on a copy in its own data folder and
        // leaves the repository's content as it is.
        string content = CopyContent(Path.Combine(_app.DataDir, "content"));
        string settings = Path.Combine(content, "Assets", "LocalAsset", "Settings", "HotFixInitData.asset");
        // The quotes limit the replacement to the whole module name.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"Game.dll\"", "\"Missing.dll\"", StringComparison.Ordinal));
        AppFixture.WriteAgreedPrefs(_app.DataDir);

        Assert.True(_app.Start(new DesktopOptions
        {
            AssetMode = Platform.Assets.AssetMode.Simulated,
            ContentSourcePath = content,
            GatewayHost = AppFixture.UnansweredGateway(),
            QuitAtEntry = true,
        }));
        _app.RunUntil(() => _app.World.IsQuitRequested);

        Assert.Equal("the game's code module could not be loaded", DesktopApp.Watch!.StoppedOn);
        // Exactly one error line is allowed, and the next check pins its text: "Missing.dll" is
        // looked for as "Dlls/Missing.dll.bytes".
        Assert.Single(_app.LogLines, l => l.Type == Engine.LogType.Error);
        Assert.Contains((HotFixManager.MissingModuleText + "Dlls/Missing.dll.bytes", Engine.LogType.Error), _app.LogLines);
        Assert.DoesNotContain(_app.LogLines, l => l.Type == Engine.LogType.Exception);
    }

    [Fact]
    public void WithoutQuitAtEntryTheRetryPanelKeepsWaitingForThePerson()
    {
        AppFixture.WriteAgreedPrefs(_app.DataDir);

        Assert.True(_app.Start(new DesktopOptions { UpdatePath = true, GatewayHost = AppFixture.UnansweredGateway() }));
        _app.RunUntil(() => _app.Boot.UpdateClientRetryPanel!.ActiveSelf, frameMs: 100);
        // Another virtual minute after the panel appears shows that it neither times out nor quits
        // by itself in that time.
        _app.Run(60_000, frameMs: 100);

        Assert.Null(DesktopApp.Watch);
        Assert.False(_app.World.IsQuitRequested);
        Assert.True(_app.Boot.UpdateClientRetryPanel!.ActiveSelf);
    }

    /// <summary>
    /// Keeps each file's path relative to the source folder. File.Copy throws if the copy already
    /// exists, so the target must not hold the same files yet.
    /// </summary>
    private static string CopyContent(string target)
    {
        string source = Path.Combine(AppFixture.Repository, "game", "content");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }
}

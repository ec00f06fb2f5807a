/*
 * Checks the small parts around the boot screen: the download progress figures, the looping widget
 * animations and the loading of BootSettings. Progress and settings are tested by direct calls,
 * while the animations need the fixture's Run to move time forward. Widget builds the animated
 * object under a canvas, and the tests then compare its transform at chosen moments. The fixture
 * supplies the world and the resources folder, and is disposed after each test case.
 */
using System;
using System.IO;
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Tarn.Tests.Boot;

public sealed class BootWidgetsTests : IDisposable
{
    private readonly BootFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// An empty download, 0 of 0, counts as complete and gives 1. A plain division would give NaN
    /// there, which the first assertion rules out.
    /// </summary>
    [Theory]
    [InlineData(0L, 100L, 0f)]
    [InlineData(50L, 100L, 0.5f)]
    [InlineData(100L, 100L, 1f)]
    [InlineData(0L, 0L, 1f)]
    public void DownloadProgressTargets(long current, long total, float expected)
    {
        float target = GameInitialization.DownloadTarget(current, total);

        Assert.False(float.IsNaN(target));
        Assert.Equal(expected, target);
    }

    [Fact]
    public void EveryDownloadReportShowsDoneOverTotalAndMovesTheBar()
    {
        // Sizes use decimal units with at most two decimals: 1536 bytes is 1.536 thousand and
        // shows as 1.54KB, where units of 1024 would give 1.5KB.
        GameInitialization boot = _fixture.CreateBootScene();
        (long Current, long Total, string Text, float Target)[] reports =
        [
            (0, 100, "正在下载中：0B/100B", 0f),
            (50, 100, "正在下载中：50B/100B", 0.5f),
            (1536, 2_500_000, "正在下载中：1.54KB/2.5MB", 1536f / 2_500_000),
            (100, 100, "正在下载中：100B/100B", 1f),
        ];

        foreach ((long current, long total, string text, float target) in reports)
        {
            // The total comes before the current amount in this call, the reverse of
            // DownloadTarget. The first two arguments stay the same throughout and do not appear
            // in the expected text.
            boot.ShowDownloadProgress(2, 1, total, current);
            Assert.Equal((text, target), (boot.StatusText, boot.ProgressTarget));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(0)]
    public void OtherLoopTypesStartNothing(int loopType)
    {
        LoopAnimInInit loop = Widget((AnimLoopType)loopType);

        _fixture.Run(3000);

        Assert.Null(loop.Running);
        Assert.Equal(Vector3.One, loop.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, loop.Transform.LocalRotation);
    }

    /// <summary>
    /// The checkpoints fall at 0.9, 2, 3 and 4 seconds: still waiting at scale 1, grown to 1.2,
    /// back to 1, then grown again. Each phase therefore takes one second, and the wait is not
    /// repeated between cycles.
    /// </summary>
    [Fact]
    public void TheScaleLoopWaitsASecondGrowsAndShrinksAndRestartsWhenEnabledAgain()
    {
        LoopAnimInInit loop = Widget(AnimLoopType.Scale);

        _fixture.Run(900);
        Assert.Equal(1f, loop.Transform.LocalScale.X, 3);
        _fixture.Run(1100);
        Assert.Equal(1.2f, loop.Transform.LocalScale.X, 2);
        _fixture.Run(1000);
        Assert.Equal(1f, loop.Transform.LocalScale.X, 2);
        _fixture.Run(1000);
        Assert.Equal(1.2f, loop.Transform.LocalScale.X, 2);

        // Deactivation drops the running animation but keeps the scale it had reached. After
        // reactivation 0.9 seconds pass with no change, so the one-second wait starts over.
        loop.SceneObject.SetActive(false);
        Assert.Null(loop.Running);
        float held = loop.Transform.LocalScale.X;
        loop.SceneObject.SetActive(true);
        _fixture.Run(900);
        Assert.Equal(held, loop.Transform.LocalScale.X, 3);
        Assert.NotNull(loop.Running);
    }

    [Theory]
    [InlineData(AnimLoopType.ClockwiseRotation, -90f)]
    [InlineData(AnimLoopType.CounterClockwiseRotation, 90f)]
    public void RotationLoopsTurnAFullCirclePerSecond(AnimLoopType type, float quarterDegrees)
    {
        LoopAnimInInit loop = Widget(type);

        _fixture.Run(250, 5);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, quarterDegrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so 0.995 allows about 11 degrees
        // of error, while a turn in the wrong direction would give 0.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, loop.Transform.LocalRotation)) > 0.995f, loop.Transform.LocalRotation.ToString());
        // Together with the first 250 ms this makes two seconds, which is two full turns and so no
        // rotation.
        _fixture.Run(1750, 5);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, loop.Transform.LocalRotation)) > 0.995f, loop.Transform.LocalRotation.ToString());
    }

    [Fact]
    public void SettingsComeFromTheBuiltInResource()
    {
        File.WriteAllText(
            Path.Combine(_fixture.ResourcesDir, "BootSettings.json"),
            "{\"gateway_host\":\"https://gw.invalid\",\"crash_report_app_id\":\"0a0b0c0d0e\",\"channel_type\":2086}");

        var settings = BootSettings.Load();

        Assert.Equal("https://gw.invalid", settings.GatewayHost);
        Assert.Equal("0a0b0c0d0e", settings.CrashReportAppId);
        Assert.Equal(2086, settings.ChannelType);
        Assert.Equal(string.Empty, settings.ContentPublicKey);
    }

    /// <summary>
    /// Two cases have a value of the wrong type and one is not JSON. Loading must not throw in
    /// these cases: it logs one error naming the resource and returns settings with empty values.
    /// </summary>
    [Theory]
    [InlineData("{\"gateway_host\":3}")]
    [InlineData("{\"channel_type\":\"many\"}")]
    [InlineData("not json")]
    public void ABrokenSettingsResourceIsNamedAndGivesEmptySettings(string text)
    {
        File.WriteAllText(Path.Combine(_fixture.ResourcesDir, "BootSettings.json"), text);

        var broken = BootSettings.Load();

        Assert.Equal(string.Empty, broken.GatewayHost);
        Assert.Equal(0, broken.ChannelType);
        Assert.Equal(1, _fixture.Logs.Count(LogType.Error, "BootSettings: the built-in resource \"BootSettings\""));
    }

    private LoopAnimInInit Widget(AnimLoopType type)
    {
        _fixture.UseWorldContext();
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var widget = new SceneObject("Widget");
        // The object stays inactive until loopType is set, so the component first becomes active
        // with the type under test and not with the default one.
        widget.SetActive(false);
        widget.Add<RectTransform>().SetParent(canvas.Transform, false);
        LoopAnimInInit loop = widget.Add<LoopAnimInInit>();
        loop.loopType = type;
        widget.SetActive(true);
        return loop;
    }
}

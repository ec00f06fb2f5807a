/*
 * Checks the boot's small helpers: size text, environment summary, screen interpolation, define
 * text, policy pages and tracking status. xUnit creates a new instance of the class for each test
 * case, so the fixture resets the process-wide state before and after each one. Tests can
 * therefore set environment values or the channel without undoing them.
 */
using System;
using Engine;
using Platform.Sdk;
using Xunit;

namespace Tarn.Tests.Boot;

public sealed class BootHelpersTests : IDisposable
{
    private readonly BootFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Units step by 1000, not 1024: 1536 / 1000 = 1.536 gives 1.54. 1125 / 1000 = 1.125 is a tie
    /// and goes to the even digit, 1.12. 1e12 stays in GB as 1000.
    /// </summary>
    [Theory]
    [InlineData(0d, "0B")]
    [InlineData(999d, "999B")]
    [InlineData(1000d, "1KB")]
    [InlineData(1536d, "1.54KB")]
    [InlineData(1125d, "1.12KB")]
    [InlineData(2500000d, "2.5MB")]
    [InlineData(1e12, "1000GB")]
    [InlineData(-1d, "-1B")]
    public void AssetSizeIsShortAndRoundsHalfToEven(double bytes, string expected)
    {
        Assert.Equal(expected, GameInitialization.GetAssetSize(bytes));
    }

    /// <summary>
    /// Relies on the fixture having cleared the environment: missing texts print as empty and
    /// missing flags as False.
    /// </summary>
    [Fact]
    public void EnvironmentSummaryOfAnEmptyStore()
    {
        Assert.Equal(
            "clientCreatTime =  , packageName =  , channelId =  , release = False , majorVersion =  , minorVersion =  , fullRes = False",
            GameInitialization.EnvironmentSummary());
    }

    [Fact]
    public void EnvironmentSummaryReadsEachKey()
    {
        Environment.SetValue("client_creat_time", "2026-12-01");
        Environment.SetValue("package_name", "com.tarn.game");
        Environment.SetValue("channel_id", "7");
        Environment.SetValue("release", true);
        Environment.SetValue("major_version", "1.2");
        Environment.SetValue("minor_version", "1.2.3");
        Environment.SetValue("full_res", true);

        Assert.Equal(
            "clientCreatTime = 2026-12-01 , packageName = com.tarn.game , channelId = 7 , release = True , majorVersion = 1.2 , minorVersion = 1.2.3 , fullRes = True",
            GameInitialization.EnvironmentSummary());
    }

    /// <summary>
    /// 1920 / 1080 equals 16 / 9 and gives 0; 2520 / 1080 equals 21 / 9 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 2520, 1f)]
    public void ScreenLerpIsZeroAtSixteenByNineAndOneAtTwentyOneByNine(int width, int height, float expected)
    {
        Application.SetScreenSize(width, height);
        GameInitialization boot = _fixture.CreateBootScene();

        Assert.Equal(expected, boot.GetScreenLerpT(), 4);
        Assert.Equal(2.5f, boot.Lerp(1f, 4f, 0.5f));
        // Lerp does not clamp: 1 + (4 - 1) * 2 = 7, where a clamped version would stop at 4.
        Assert.Equal(7f, boot.Lerp(1f, 4f, 2f));
    }

    /// <summary>
    /// The separator precedes each entry, so the text starts with " , ".
    /// </summary>
    [Fact]
    public void DefineTextListsTheSetSwitchesInOrder()
    {
        Assert.Equal(" , RELEASE , TD_GAME , ENGINE_ANDROID", DefineTarn.GetDefineStr());
        DefineTarn.PrintDefineInError();
        Assert.Equal(1, _fixture.Logs.Count(LogType.Error, "DefineTarn:  , RELEASE , TD_GAME , ENGINE_ANDROID"));
    }

    [Theory]
    [InlineData(2086, true)]
    [InlineData(69, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void LumoChannelsGetTheirOwnPages(int channelType, bool lumo)
    {
        ChannelSdk.Instance.Configure(channelType);

        Assert.Equal(lumo ? PolicyConst.LUMO_URL_POLICY : PolicyConst.URL_POLICY, PolicyConst.GetPolicyUrl());
        Assert.Equal(lumo ? PolicyConst.LUMO_URL_PRIVACY : PolicyConst.URL_PRIVACY, PolicyConst.GetPrivacyUrl());
        // Without this, equal addresses would let the checks above pass whichever page was chosen.
        Assert.NotEqual(PolicyConst.URL_POLICY, PolicyConst.LUMO_URL_POLICY);
    }

    [Fact]
    public void TrackingAuthorisationIsInertButHandsTheStatusBack()
    {
        Assert.Equal(0, ATTAuth.GetAppTrackingAuthorizationStatus());
        // -1 differs from the expected 3, so the assertion fails if the handler is not called.
        int received = -1;
        ATTAuth.RequestTrackingAuthorizationWithCompletionHandler(status => received = status);
        ATTAuth auth = new SceneObject("ATT").Add<ATTAuth>();

        auth.GetAuthorizationStatus("3");

        Assert.Equal(3, received);
        // The reported 3 reaches the handler only; the status query still answers 0.
        Assert.Equal(0, ATTAuth.GetAppTrackingAuthorizationStatus());
        Assert.Throws<FormatException>(() => auth.GetAuthorizationStatus("three"));
    }
}

/*
 * Checks the static Platform facade against a simulated platform tool that is reached through
 * PlatformBridge. xUnit builds a new instance for each test, so the constructor registers a fresh
 * simulation with its own call counts. The registration is static, so Dispose restores the
 * defaults before the base class cleans up; without that, the simulation would leak into later
 * tests.
 */
using System;
using Engine;
using Platform.Bridge;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class PlatformTests : FoundationTestBase
{
    private readonly PlatformToolSimulation _tool = new() { CountryCode = "CN", SimCountryCode = "HK", SystemLanguage = "zh-Hans" };

    public PlatformTests()
    {
        PlatformBridge.Register(_tool);
    }

    public override void Dispose()
    {
        PlatformBridge.ResetToDefaults();
        base.Dispose();
    }

    [Fact]
    public void FactsComeFromThePlatformToolOnEveryCall()
    {
        Assert.Equal("CN", Platform.GetCountryCode());
        Assert.Equal("CN", Platform.GetCountryCode());
        // Two reads must reach the tool twice; a value cached in Platform would leave this count
        // at 1.
        Assert.Equal(2, _tool.CallCount("getCountryCode"));
        Assert.Equal("HK", Platform.GetSimCountryCode());
        Assert.Equal("zh-Hans", Platform.GetSystemLanguage());
        Assert.Equal("com.tarn.test", Platform.GetPackageName());
    }

    [Fact]
    public void ThePermissionRequestReturnsBeforeTheAnswer()
    {
        Platform.RequestExternalStoragePermission();
        Assert.False(Platform.HasExternalStoragePermission());
        // The simulated answer arrives only while frames advance: 40 steps of 16 ms give it 640
        // ms.
        for (int i = 0; i < 40; i++)
        {
            Step(16);
        }

        Assert.True(Platform.HasExternalStoragePermission());
    }

    [Fact]
    public void AMissingPlatformClassFailsTowardsTheCaller()
    {
        PlatformBridge.Unregister(Platform.PlatformToolClassName);
        Assert.Throws<PlatformBridgeException>(() => Platform.GetCountryCode());
    }

    [Fact]
    public void AdvertisingIdentifierStubsAndTheDeviceId()
    {
        // The stub returns the four-letter text, not a null reference.
        Assert.Equal("null", Platform.GetIDFA());
        Assert.Equal(0, Platform.GetIDFAAuthorizationStatus());
        Platform.RequireIDFA();
        Platform.JumpToIDFASetting();

        string id = Platform.GetDeviceId();
        Assert.Equal(Application.DeviceUniqueIdentifier, id);
        Assert.Equal(1, Logs.Count(LogType.Log, "-------------------------- GetDeviceId 1"));
    }
}

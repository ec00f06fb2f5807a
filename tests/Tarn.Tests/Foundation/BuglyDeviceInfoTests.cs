/*
 * Checks the one string that LogSystemInfo stores under deviceInfo. The agent's data is static, so
 * it is reset before and after the test to keep other tests' data apart.
 */
using Engine;
using Platform.CrashReport;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class BuglyDeviceInfoTests : FoundationTestBase
{
    public BuglyDeviceInfoTests()
    {
        CrashReportAgent.Reset();
    }

    public override void Dispose()
    {
        CrashReportAgent.Reset();
        base.Dispose();
    }

    [Fact]
    public void TheDeviceDescriptionListsTheEngineFactsInOrder()
    {
        new BuglyLogManager().LogSystemInfo();
        // Built from the same DeviceInfo values, so the test pins labels, order and the closing
        // bar on whatever machine it runs.
        string expected = "设备:" + DeviceInfo.Model + "|名:" + DeviceInfo.Name + "|ID:" + DeviceInfo.UniqueIdentifier
            + "|显:" + DeviceInfo.GraphicsDeviceName + "|厂:" + DeviceInfo.GraphicsDeviceVendor + "|SOC:" + DeviceInfo.ProcessorType
            + "|系统:" + DeviceInfo.OperatingSystem + "|内存:" + DeviceInfo.SystemMemorySize + "|显存:" + DeviceInfo.GraphicsMemorySize
            + "|API:" + DeviceInfo.GraphicsApi + "|";
        Assert.Equal(expected, CrashReportAgent.GetSceneData("deviceInfo"));
    }
}

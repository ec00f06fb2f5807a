using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Platform.Sdk;
using quicksdk;
using Xunit;

namespace Platform.Tests.Sdk;

public sealed class StandInRecordTests : IDisposable
{
    private const int Bound = 4096;
    /// <summary>
    /// A thousand calls beyond the bound, so the oldest thousand must be dropped.
    /// </summary>
    private const int Calls = Bound + 1000;

    public StandInRecordTests() => ResetAll();

    public void Dispose() => ResetAll();

    public static TheoryData<string> Records => new() { "TalkingData calls", "attribution calls", "channel calls", "channel role reports" };

    // Each record labels its calls so the test can tell which ones it kept: (make call i, the labels held, the label of call i).
    private static (Action<int> Call, Func<IEnumerable<string>> Held, Func<int, string> Expected) Record(string name)
    {
        var quick = QuickSDK.getInstance();
        quick.ExitConfirmed = false;
        // This record holds bare operation names with no room for a number, so the position in the
        // cycle of three stands in for a label. The first one kept is call 1000, and 1000 % 3 = 1
        // gives "enterGame".
        string[] cycle = { "createRole", "enterGame", "exit" };
        return name switch
        {
            "TalkingData calls" => (i => TalkingDataSDK.OnEvent(Label(i), null), () => TalkingDataSDK.Calls.Select(c => (string)c.Args[0]!), Label),
            "attribution calls" => (i => AttributionSdk.SetEvent(Label(i), new Dictionary<string, string>()), () => AttributionSdk.Calls.Select(c => (string)c.Args[0]!), Label),
            "channel calls" => (i => ChannelCall(quick, cycle[i % 3]), () => quick.Calls, i => cycle[i % 3]),
            _ => (i => quick.createRole(new GameRoleInfo { gameRoleLevel = Label(i) }), () => quick.RoleReports.Select(r => r.Role.gameRoleLevel!), Label),
        };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void ALongRunKeepsOnlyTheNewestCalls(string name)
    {
        (Action<int> call, Func<IEnumerable<string>> held, Func<int, string> expected) = Record(name);

        for (int i = 0; i < Calls; i++)
        {
            call(i);
        }

        // Compares order as well as content: e1000 first, e5095 last for the numbered records.
        Assert.Equal(Enumerable.Range(Calls - Bound, Bound).Select(expected), held());
    }

    private static void ChannelCall(QuickSDK quick, string operation)
    {
        switch (operation)
        {
            case "createRole":
                quick.createRole(new GameRoleInfo());
                break;
            case "enterGame":
                quick.enterGame(new GameRoleInfo());
                break;
            default:
                quick.exit();
                break;
        }
    }

    private static string Label(int i) => "e" + i.ToString(CultureInfo.InvariantCulture);

    private static void ResetAll()
    {
        TalkingDataSDK.Reset();
        AttributionSdk.Reset();
        QuickSDK.Reset();
    }
}

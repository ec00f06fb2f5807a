/*
 * Checks the bridge that finds platform classes by name and calls their static methods by name,
 * with simulated classes answering. A test registers a simulated class, opens a PlatformClass
 * handle on its name and calls through the handle. The registry is static, so it is reset before
 * and after each test. The world supplies the app identifier and a hand-driven clock, which the
 * delayed permission grant depends on.
 */
using System;
using System.Globalization;
using System.IO;
using Engine;
using Platform.Bridge;
using Xunit;

namespace Platform.Tests.Bridge;

public sealed class PlatformBridgeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-bridge-tests", Guid.NewGuid().ToString("N"));
    private readonly ManualTimeSource _clock = new();
    private readonly World _world;

    public PlatformBridgeTests()
    {
        Directory.CreateDirectory(_dir);
        _world = World.Start(new WorldOptions { TimeSource = _clock, PersistentDataPath = _dir, Identifier = "com.tarn.bridge" });
        PlatformBridge.ResetToDefaults();
    }

    public void Dispose()
    {
        // Tests replace or unregister classes in the static registry, so the defaults are restored
        // for whichever test runs next. The world goes before the folder it uses as persistent
        // data.
        PlatformBridge.ResetToDefaults();
        _world.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void StaticCallsReachTheRegisteredClassWithArgumentsAndTypedResults()
    {
        var simulated = new SimulatedPlatformClass("com.vendor.Sdk");
        // Arguments arrive as an object array, so the lambda unboxes them itself: 2 and 3 give the
        // 5 expected below.
        simulated.Define("add", args => (int)args[0]! + (int)args[1]!);
        object?[]? seen = null;
        simulated.Define("log", args => { seen = args; });
        PlatformBridge.Register(simulated);

        using var handle = new PlatformClass("com.vendor.Sdk");
        Assert.Equal(5, handle.CallStatic<int>("add", 2, 3));
        handle.CallStatic("log", "x");
        Assert.Equal(new object?[] { "x" }, seen);
        Assert.Equal(1, simulated.CallCount("add"));
    }

    [Fact]
    public void MissingClassesMethodsAndMismatchedResultsFailTowardsTheCaller()
    {
        Assert.Throws<PlatformBridgeException>(() => new PlatformClass("com.nobody.Missing"));

        using var tool = new PlatformClass(PlatformToolSimulation.Name);
        PlatformBridgeException missingMethod = Assert.Throws<PlatformBridgeException>(() => tool.CallStatic<string>("noSuchMethod"));
        Assert.Contains("noSuchMethod", missingMethod.Message);
        // The method exists and answers with a string; asking for an int must throw rather than
        // return a default.
        Assert.Throws<PlatformBridgeException>(() => tool.CallStatic<int>("getCountryCode"));

        PlatformBridge.Unregister(PlatformToolSimulation.Name);
        Assert.Throws<PlatformBridgeException>(() => new PlatformClass(PlatformToolSimulation.Name));
    }

    [Fact]
    public void ThePlatformToolAnswersFromTheMachineAndTheApp()
    {
        using var tool = new PlatformClass(PlatformToolSimulation.Name);
        Assert.Equal(CultureInfo.CurrentUICulture.Name, tool.CallStatic<string>("getSystemLanguage"));
        // A machine without a SIM answers with an empty string, not null.
        Assert.Equal(string.Empty, tool.CallStatic<string>("getSimCountryCode"));
        Assert.Equal("com.tarn.bridge", tool.CallStatic<string>("getPackageName"));
        Assert.NotNull(tool.CallStatic<string>("getCountryCode"));
        Assert.False(tool.CallStatic<bool>("hasExternalStoragePermission"));
        Assert.False(string.IsNullOrEmpty(tool.CallStatic<string>("getExternalStorageDirectory")));
    }

    [Fact]
    public void ThePermissionIsGrantedAShortRealTimeAfterTheRequest()
    {
        var simulation = new PlatformToolSimulation { GrantDelay = TimeSpan.FromSeconds(0.5) };
        // Registered under the tool's name before the handle is opened, so the calls below reach
        // this instance and its settings.
        PlatformBridge.Register(simulation);
        using var tool = new PlatformClass(PlatformToolSimulation.Name);

        tool.CallStatic("requestExternalStoragePermission");
        Assert.False(tool.CallStatic<bool>("hasExternalStoragePermission"));
        // Four steps of 100 ms make 400 ms, still short of the 500 ms delay.
        for (int i = 0; i < 4; i++)
        {
            _clock.AdvanceMilliseconds(100);
            _world.Tick();
        }

        Assert.False(simulation.PermissionGranted);
        // Now 600 ms have passed since the request, and the tick lets the grant take effect.
        _clock.AdvanceMilliseconds(200);
        _world.Tick();
        Assert.True(tool.CallStatic<bool>("hasExternalStoragePermission"));
    }

    [Fact]
    public void ARefusingUserLeavesThePermissionMissing()
    {
        var simulation = new PlatformToolSimulation { GrantOnRequest = false };
        PlatformBridge.Register(simulation);
        using var tool = new PlatformClass(PlatformToolSimulation.Name);
        tool.CallStatic("requestExternalStoragePermission");
        // Five seconds and two ticks give a delayed grant ample time to show up if one had been
        // scheduled.
        _clock.AdvanceMilliseconds(5000);
        _world.Tick();
        _world.Tick();
        Assert.False(simulation.PermissionGranted);
        Assert.Equal(1, simulation.PermissionRequests);
    }

    [Fact]
    public void AReleasedHandleRefusesCalls()
    {
        // Disposed by hand instead of with a using, because the call after disposal is what is
        // tested.
        var tool = new PlatformClass(PlatformToolSimulation.Name);
        tool.Dispose();
        Assert.Throws<ObjectDisposedException>(() => tool.CallStatic<string>("getPackageName"));
    }
}

/*
 * Checks the engine's static Application and DeviceInfo services: which addresses may be opened,
 * where the app's facts come from, the device identifier, quitting and focus. These statics answer
 * for the running world, so each test first creates a ServiceTestWorld and keeps it until the end.
 * Its Restart stands in for a second run of the app, which separates what is kept in the folder
 * from what is reset to the options.
 */
using System;
using System.IO;
using Xunit;

namespace Engine.Tests.Services;

public sealed class ApplicationTests
{
    [Theory]
    [InlineData("https://example.com/policy.html", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("market://details?id=com.tarn.game", true)]
    [InlineData("itms-apps://apps.apple.com/app/id1234567890", true)]
    [InlineData("market:details", false)]
    [InlineData("data:text/html,<script>alert(1)</script>", false)]
    [InlineData("intent://details#Intent;scheme=market;end", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("example.com/page", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData("http://", false)]
    public void OpenUrlAcceptsOnlyWebAndStoreAddresses(string url, bool accepted)
    {
        using var run = new ServiceTestWorld();
        Assert.Equal(accepted, Application.CanOpenUrl(url));
        // CanOpenUrl and OpenUrl must agree. An accepted address is recorded unchanged and logs no
        // error; a refused one is not recorded and logs exactly one.
        Assert.Equal(accepted, Application.OpenUrl(url));
        if (accepted)
        {
            Assert.Equal(url, Assert.Single(Application.OpenedUrls));
            Assert.Empty(run.Errors);
        }
        else
        {
            Assert.Empty(Application.OpenedUrls);
            Assert.Contains("OpenUrl refused", Assert.Single(run.Errors));
        }

        Assert.False(Application.LaunchOpenedUrls);
    }

    [Fact]
    public void FactsComeFromTheWorldsOptions()
    {
        // ServiceTestWorld keeps this callback and runs it again on Restart, which is why 720 x
        // 1280 returns at the end after the size was set to 1080 x 2340.
        using var run = new ServiceTestWorld(o =>
        {
            o.Identifier = "com.example.app";
            o.ProductName = "Example";
            o.Version = "1.2.3";
            o.PlatformName = "Android";
            o.ScreenWidth = 720;
            o.ScreenHeight = 1280;
        });

        Assert.Equal("com.example.app", Application.Identifier);
        Assert.Equal("Example", Application.ProductName);
        Assert.Equal("1.2.3", Application.Version);
        Assert.Equal("Android", Application.PlatformName);
        Assert.Equal(run.Folder, Application.DataPath);
        Assert.Equal(run.PersistentPath, Application.PersistentDataPath);
        // The test never creates this folder; it must exist once the world has started.
        Assert.True(Directory.Exists(run.PersistentPath));
        Assert.Equal((720, 1280), (Application.ScreenWidth, Application.ScreenHeight));

        Application.SetScreenSize(1080, 2340);
        Assert.Equal((1080, 2340), (Application.ScreenWidth, Application.ScreenHeight));
        // A zero width is refused with an exception, even though the height is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.SetScreenSize(0, 10));

        Assert.True(Application.MultiTouchEnabled);
        Application.MultiTouchEnabled = false;
        Assert.False(Application.MultiTouchEnabled);

        // A new world starts from its options again.
        run.Restart();
        Assert.True(Application.MultiTouchEnabled);
        Assert.Equal((720, 1280), (Application.ScreenWidth, Application.ScreenHeight));
    }

    [Fact]
    public void TheDeviceIdentifierIsStableForAFolderAndReplacedWhenBroken()
    {
        using var run = new ServiceTestWorld();
        string id = Application.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);
        // The new world runs over the same folder, so an equal identifier shows that it was read
        // back from there and not made up per run.
        run.Restart();
        Assert.Equal(id, Application.DeviceUniqueIdentifier);

        // The restart after this write makes the identifier be read from the file again. Text that
        // is no identifier must lead to a new one in the same form: 32 lowercase hex digits.
        File.WriteAllText(Path.Combine(run.PersistentPath, DeviceInfo.IdentifierFileName), "garbage");
        run.Restart();
        string replaced = Application.DeviceUniqueIdentifier;
        Assert.NotEqual(id, replaced);
        Assert.Matches("^[0-9a-f]{32}$", replaced);

        // Started last and over a folder of its own, this is the world the next line reads from,
        // so its identifier must differ.
        using var other = new ServiceTestWorld();
        Assert.NotEqual(replaced, Application.DeviceUniqueIdentifier);
    }

    [Fact]
    public void DeviceFactsAreFilled()
    {
        using var run = new ServiceTestWorld();
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.Model));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OperatingSystem));
        Assert.True(DeviceInfo.ProcessorCount > 0);
        Assert.True(DeviceInfo.SystemMemorySize > 0);
        Assert.Equal("Headless", DeviceInfo.GraphicsDeviceName);
    }

    [Fact]
    public void QuitAsksTheWorldToQuit()
    {
        using var run = new ServiceTestWorld();
        bool raised = false;
        // Subscribed before Quit, because the test expects the event to be raised by the time the
        // call returns. Quitting is only a request: the world stays usable for the checks below.
        run.World.QuitRequested += () => raised = true;
        Application.Quit();
        Assert.True(run.World.IsQuitRequested);
        Assert.True(raised);
    }

    [Fact]
    public void AFocusChangeFromTheHostReachesActiveBehaviours()
    {
        using var run = new ServiceTestWorld();
        FocusProbe active = new SceneObject("active").Add<FocusProbe>();
        FocusProbe inactive = new SceneObject("inactive").Add<FocusProbe>();
        // Deactivated before the first tick and left so; its list has to stay empty through both
        // focus changes.
        inactive.SceneObject.SetActive(false);
        run.Tick();

        Assert.True(Application.IsFocused);
        Application.SetFocus(false);
        // The repeated call changes nothing and must not be passed on: three calls give only
        // [false, true].
        Application.SetFocus(false);
        Assert.False(Application.IsFocused);
        Application.SetFocus(true);

        Assert.Equal([false, true], active.Seen);
        Assert.Empty(inactive.Seen);
        Assert.True(Application.IsFocused);
    }

    /// <summary>
    /// Keeps the values in the order they arrive, so a test can check the number and order of calls
    /// as well as the last state.
    /// </summary>
    private sealed class FocusProbe : Behaviour
    {
        public System.Collections.Generic.List<bool> Seen { get; } = new();

        public override void OnFocusChanged(bool hasFocus) => Seen.Add(hasFocus);
    }
}

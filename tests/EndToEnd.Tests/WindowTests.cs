using System;
using System.IO;
using Xunit;

namespace EndToEnd.Tests;

// The real app in the real window: the consent panel, then an agreement clicked through the window's pointer, then the
// game's first screen; both checked by the pixels of the window's screenshots (540 x 960).
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-e2e-window", Guid.NewGuid().ToString("N"));

    public WindowTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public void TheConsentPanelAndTheGamesFirstScreenAppearInTheWindow()
    {
        Skip.If(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under Xvfb (xvfb-run) to open the window");
        string data = Path.Combine(_dir, "data");
        string consent = Path.Combine(_dir, "consent.png");
        string game = Path.Combine(_dir, "game.png");

        WindowShot.RunApp("--data", data, "--frames", "40", "--screenshot", consent);
        WindowShot shot = WindowShot.Load(consent);
        shot.AssertNear(270, 480, 250, 247, 240);
        shot.AssertNear(300, 709, 51, 166, 89);
        shot.AssertNear(160, 709, 158, 158, 161);
        Assert.True(shot.Brightness(10, 10) < 128, "the backdrop darkens the screen behind the panel");

        // Half-black over the boot background, and opaque: a see-through frame showed the backdrop grey in a viewer.
        shot.AssertNear(10, 10, 16, 25, 38);
        WindowShot.AssertOpaque(consent);
        Assert.True(shot.CountDark(150, 260, 390, 290, 100) > 50, "the panel's title is drawn");

        // The agree button's centre on this screen; the click reaches it through the window's pointer.
        WindowShot.RunApp("--data", data, "--frames", "240", "--click", "375,709@30", "--screenshot", game);
        Assert.Contains("read_toggle", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
        shot = WindowShot.Load(game);
        shot.AssertNear(20, 480, 41, 107, 92);
        shot.AssertNear(150, 720, 242, 158, 51);
        Assert.True(shot.CountBright(180, 230, 360, 310, 200) > 100, "the game's title is drawn");
        WindowShot.AssertOpaque(game);
    }
}

using System;
using System.IO;
using TestKit;
using Xunit;

namespace EndToEnd.Tests;

// The real app in the real window: the consent panel, then an agreement clicked through the window's pointer, then the
// game's first screen; both checked by the pixels of the window's screenshots (540 x 960).
public sealed class WindowTests : WindowTestBase
{
    public WindowTests()
        : base("tarn-e2e-window")
    {
    }

    [WindowFact]
    public void TheConsentPanelAndTheGamesFirstScreenAppearInTheWindow()
    {
        string data = Path.Combine(Dir, "data");
        string consent = Path.Combine(Dir, "consent.png");
        string game = Path.Combine(Dir, "game.png");

        WindowShot.RunApp("--data", data, "--frames", "40", "--screenshot", consent);
        var shot = WindowShot.Load(consent);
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

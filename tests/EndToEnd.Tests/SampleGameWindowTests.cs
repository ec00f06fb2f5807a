using System.IO;
using TestKit;
using Xunit;

namespace EndToEnd.Tests;

// The sample game's screens in the real window, reached by clicks through the window's pointer (540 x 960): the
// home panel the start button opens, the real-name pop-up over the darkened home panel, and the diamond page with
// the banner shown.
public sealed class SampleGameWindowTests : WindowTestBase
{
    // The start button, the second and third tabs, the banner button of the diamond page and the real-name button,
    // in window pixels.
    private const string StartButton = "270,720";
    private const string BinaryTab = "270,195";
    private const string DiamondTab = "428,195";
    private const string BannerButton = "386,376";
    private const string RealnameButton = "142,832";

    public SampleGameWindowTests()
        : base("tarn-e2e-sample-window")
    {
    }

    [WindowFact]
    public void TheHomePanelAndThePopUpAppearInTheWindow()
    {
        string data = Path.Combine(Dir, "data");
        Directory.CreateDirectory(data);

        // Agreed on an earlier run, so the boot goes straight to the game.
        AppFixture.WriteAgreedPrefs(data);
        string home = Path.Combine(Dir, "home.png");
        string popup = Path.Combine(Dir, "popup.png");

        // The start button is pressed more than once in case the boot is slow; later presses land on the home
        // panel's background, which does nothing.
        WindowShot.RunApp("--data", data, "--frames", "280", "--click", StartButton + "@100", "--click", StartButton + "@160", "--click", StartButton + "@220", "--screenshot", home);
        var shot = WindowShot.Load(home);
        shot.AssertNear(20, 480, 31, 51, 84);
        shot.AssertNear(60, 195, 242, 158, 51);
        shot.AssertNear(160, 622, 51, 153, 115);
        Assert.True(shot.CountBright(200, 40, 340, 90, 200) > 100, "the home panel's title is drawn");
        Assert.True(shot.CountBright(40, 250, 500, 350, 200) > 300, "the rows of the text table are listed");

        WindowShot.RunApp(
            "--data", data, "--frames", "300", "--click", StartButton + "@100", "--click", StartButton + "@160", "--click", StartButton + "@220",
            "--click", BinaryTab + "@240", "--click", RealnameButton + "@250", "--screenshot", popup);
        shot = WindowShot.Load(popup);

        // The pop-up's frame at full size over the home panel, which the window layer darkens (0.6 black).
        shot.AssertNear(60, 560, 247, 240, 219);
        shot.AssertNear(480, 300, 247, 240, 219);
        shot.AssertNear(20, 480, 12, 20, 34);
        shot.AssertNear(210, 195, 97, 63, 20);
        Assert.True(shot.CountDark(200, 300, 340, 350, 100) > 100, "the pop-up's title is drawn");

        // The diamond page, with the banner its button has put at the panel's foot.
        string diamonds = Path.Combine(Dir, "diamonds.png");
        WindowShot.RunApp(
            "--data", data, "--frames", "300", "--click", StartButton + "@100", "--click", StartButton + "@160", "--click", StartButton + "@220",
            "--click", DiamondTab + "@240", "--click", BannerButton + "@250", "--screenshot", diamonds);
        shot = WindowShot.Load(diamonds);
        shot.AssertNear(470, 195, 242, 158, 51);
        shot.AssertNear(60, 195, 56, 82, 122);
        shot.AssertNear(55, 320, 242, 158, 51);
        shot.AssertNear(290, 376, 69, 115, 191);
        shot.AssertNear(150, 911, 250, 219, 77);
        Assert.True(shot.CountBright(230, 255, 310, 285, 150) > 50, "the balance is drawn");
        Assert.True(shot.CountBright(200, 468, 340, 492, 180) > 30, "the banner button's outcome is drawn");
    }
}

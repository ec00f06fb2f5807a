using System;
using System.Diagnostics;
using System.IO;
using StbImageSharp;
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

        RunApp("--data", data, "--frames", "40", "--screenshot", consent);
        Image shot = Load(consent);
        AssertNear(shot, 270, 480, 250, 247, 240);
        AssertNear(shot, 300, 709, 51, 166, 89);
        AssertNear(shot, 160, 709, 158, 158, 161);
        Assert.True(shot.Brightness(10, 10) < 128, "the backdrop darkens the screen behind the panel");

        // Half-black over the boot background, and opaque: a see-through frame showed the backdrop grey in a viewer.
        AssertNear(shot, 10, 10, 16, 25, 38);
        AssertOpaque(consent);
        Assert.True(shot.CountDark(150, 260, 390, 290, 100) > 50, "the panel's title is drawn");

        // The agree button's centre on this screen; the click reaches it through the window's pointer.
        RunApp("--data", data, "--frames", "240", "--click", "375,709@30", "--screenshot", game);
        Assert.Contains("read_toggle", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
        shot = Load(game);
        AssertNear(shot, 20, 480, 41, 107, 92);
        AssertNear(shot, 150, 720, 242, 158, 51);
        Assert.True(shot.CountBright(180, 230, 360, 310, 200) > 100, "the game's title is drawn");
        AssertOpaque(game);
    }

    private static void RunApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppFixture.AppDir, "Tarn.Desktop.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        System.Threading.Tasks.Task<string> output = process.StandardOutput.ReadToEndAsync();
        System.Threading.Tasks.Task<string> errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60000), "the app did not finish its frames within a minute");
        Assert.True(process.ExitCode == 0, "the app failed: " + output.Result + errors.Result);
    }

    private static Image Load(string path)
    {
        ImageResult result = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal(540, result.Width);
        Assert.Equal(960, result.Height);
        return new Image(result);
    }

    private static void AssertOpaque(string path)
    {
        ImageResult result = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        int seeThrough = 0;
        for (int i = 3; i < result.Data.Length; i += 4)
        {
            seeThrough += result.Data[i] < 255 ? 1 : 0;
        }

        Assert.True(seeThrough == 0, seeThrough + " pixels of " + path + " are not opaque");
    }

    private static void AssertNear(Image image, int x, int y, int r, int g, int b)
    {
        (int pr, int pg, int pb) = image.Pixel(x, y);
        Assert.True(
            Math.Abs(pr - r) <= 8 && Math.Abs(pg - g) <= 8 && Math.Abs(pb - b) <= 8,
            "pixel (" + x + ", " + y + ") is (" + pr + ", " + pg + ", " + pb + "), expected about (" + r + ", " + g + ", " + b + ")");
    }

    private sealed class Image
    {
        private readonly ImageResult _image;

        public Image(ImageResult image) => _image = image;

        public (int R, int G, int B) Pixel(int x, int y)
        {
            int i = ((y * _image.Width) + x) * 3;
            return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
        }

        public int Brightness(int x, int y)
        {
            (int r, int g, int b) = Pixel(x, y);
            return (r + g + b) / 3;
        }

        public int CountBright(int x0, int y0, int x1, int y1, int above) => Count(x0, y0, x1, y1, v => v > above);

        public int CountDark(int x0, int y0, int x1, int y1, int below) => Count(x0, y0, x1, y1, v => v < below);

        private int Count(int x0, int y0, int x1, int y1, Func<int, bool> test)
        {
            int count = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (test(Brightness(x, y)))
                    {
                        count++;
                    }
                }
            }

            return count;
        }
    }
}

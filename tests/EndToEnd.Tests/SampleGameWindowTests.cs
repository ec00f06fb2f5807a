using System;
using System.Diagnostics;
using System.IO;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

// The sample game's screens in the real window, reached by clicks through the window's pointer (540 x 960): the
// home panel the start button opens, then the real-name pop-up over the darkened home panel.
public sealed class SampleGameWindowTests : IDisposable
{
    // The start button, the second tab and the real-name button, in window pixels.
    private const string StartButton = "270,720";
    private const string BinaryTab = "386,195";
    private const string RealnameButton = "142,832";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-e2e-sample-window", Guid.NewGuid().ToString("N"));

    public SampleGameWindowTests()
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
    public void TheHomePanelAndThePopUpAppearInTheWindow()
    {
        Skip.If(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under Xvfb (xvfb-run) to open the window");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);

        // Agreed on an earlier run, so the boot goes straight to the game.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\":1,\"values\":{\"read_toggle\":{\"type\":\"int\",\"value\":1}}}");
        string home = Path.Combine(_dir, "home.png");
        string popup = Path.Combine(_dir, "popup.png");

        // The start button is pressed more than once in case the boot is slow; later presses land on the home
        // panel's background, which does nothing.
        RunApp("--data", data, "--frames", "280", "--click", StartButton + "@100", "--click", StartButton + "@160", "--click", StartButton + "@220", "--screenshot", home);
        Shot shot = Shot.Load(home);
        AssertNear(shot, 20, 480, 31, 51, 84);
        AssertNear(shot, 60, 195, 242, 158, 51);
        AssertNear(shot, 160, 622, 51, 153, 115);
        Assert.True(shot.CountBright(200, 40, 340, 90, 200) > 100, "the home panel's title is drawn");
        Assert.True(shot.CountBright(40, 250, 500, 350, 200) > 300, "the rows of the text table are listed");

        RunApp(
            "--data", data, "--frames", "300", "--click", StartButton + "@100", "--click", StartButton + "@160", "--click", StartButton + "@220",
            "--click", BinaryTab + "@240", "--click", RealnameButton + "@250", "--screenshot", popup);
        shot = Shot.Load(popup);

        // The pop-up's frame at full size over the home panel, which the window layer darkens (0.6 black).
        AssertNear(shot, 60, 560, 247, 240, 219);
        AssertNear(shot, 480, 300, 247, 240, 219);
        AssertNear(shot, 20, 480, 12, 20, 34);
        AssertNear(shot, 485, 195, 97, 63, 20);
        Assert.True(shot.CountDark(200, 300, 340, 350, 100) > 100, "the pop-up's title is drawn");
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

    private static void AssertNear(Shot shot, int x, int y, int r, int g, int b)
    {
        (int pr, int pg, int pb) = shot.Pixel(x, y);
        Assert.True(
            Math.Abs(pr - r) <= 8 && Math.Abs(pg - g) <= 8 && Math.Abs(pb - b) <= 8,
            "pixel (" + x + ", " + y + ") is (" + pr + ", " + pg + ", " + pb + "), expected about (" + r + ", " + g + ", " + b + ")");
    }

    private sealed class Shot(ImageResult image)
    {
        public static Shot Load(string path)
        {
            ImageResult result = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            Assert.Equal((540, 960), (result.Width, result.Height));
            return new Shot(result);
        }

        public (int R, int G, int B) Pixel(int x, int y)
        {
            int i = ((y * image.Width) + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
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
                    (int r, int g, int b) = Pixel(x, y);
                    count += test((r + g + b) / 3) ? 1 : 0;
                }
            }

            return count;
        }
    }
}

/*
 * Gives the real-window tests a temporary folder, a way to run the built app and pixel checks on
 * the screenshot it writes. A test derives from WindowTestBase for the folder, calls RunApp, which
 * returns only after the app has exited, and then reads the finished image with Load. The checks
 * on a loaded shot all go through Pixel, while AssertOpaque decodes the image again because Load
 * drops the alpha channel.
 */
using System;
using System.IO;
using StbImageSharp;
using TestKit;
using Xunit;

namespace EndToEnd.Tests;

// A real-window test: a folder of its own for the app's data and screenshots, removed afterwards.
public abstract class WindowTestBase : IDisposable
{
    protected WindowTestBase(string name)
    {
        // The random last part keeps runs with the same name apart. xUnit creates the test class
        // anew for each test, so tests do not share a folder.
        Dir = Path.Combine(Path.GetTempPath(), name, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    protected string Dir { get; }

    public void Dispose()
    {
        try
        {
            // A file still held open raises IOException, which is swallowed so that cleanup does
            // not fail a test; other exceptions pass through.
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

// The real-window tests' tools: the built app run to the end of its frames, and the screenshot it wrote
// (540 x 960) read back for pixel checks.
internal sealed class WindowShot
{
    private readonly ImageResult _image;

    private WindowShot(ImageResult image) => _image = image;

    public static void RunApp(params string[] args)
    {
        using ChildProcess app = AppFixture.StartApp(args);
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(1)), "the app did not finish its frames within a minute");
        Assert.True(app.ExitCode == 0, "the app failed: " + app);
    }

    public static WindowShot Load(string path)
    {
        // Forces three bytes per pixel whatever the PNG holds; the index in Pixel depends on that.
        var result = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal(540, result.Width);
        Assert.Equal(960, result.Height);
        return new WindowShot(result);
    }

    public static void AssertOpaque(string path)
    {
        var result = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        int seeThrough = 0;
        // With four bytes per pixel, alpha sits at offsets 3, 7, 11 and so on.
        for (int i = 3; i < result.Data.Length; i += 4)
        {
            seeThrough += result.Data[i] < 255 ? 1 : 0;
        }

        Assert.True(seeThrough == 0, seeThrough + " pixels of " + path + " are not opaque");
    }

    public void AssertNear(int x, int y, int r, int g, int b)
    {
        (int pr, int pg, int pb) = Pixel(x, y);
        // Each channel may be off by up to 8: for an expected 250, a value of 242 passes and 241
        // fails.
        Assert.True(
            Math.Abs(pr - r) <= 8 && Math.Abs(pg - g) <= 8 && Math.Abs(pb - b) <= 8,
            "pixel (" + x + ", " + y + ") is (" + pr + ", " + pg + ", " + pb + "), expected about (" + r + ", " + g + ", " + b + ")");
    }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        // Rows are stored one after another from the top, so (10, 2) in a 540-wide image starts at
        // (2 * 540 + 10) * 3 = 3270. An x past the right edge would read from the next row.
        int i = ((y * _image.Width) + x) * 3;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    public int Brightness(int x, int y)
    {
        (int r, int g, int b) = Pixel(x, y);
        // Integer division drops the remainder: (16, 25, 38) gives 79 / 3 = 26.
        return (r + g + b) / 3;
    }

    public int CountBright(int x0, int y0, int x1, int y1, int above) => Count(x0, y0, x1, y1, v => v > above);

    public int CountDark(int x0, int y0, int x1, int y1, int below) => Count(x0, y0, x1, y1, v => v < below);

    /// <summary>
    /// The right and bottom edges are excluded: 150 to 390 by 260 to 290 covers 240 * 30 = 7200
    /// pixels.
    /// </summary>
    private int Count(int x0, int y0, int x1, int y1, Func<int, bool> test)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                count += test(Brightness(x, y)) ? 1 : 0;
            }
        }

        return count;
    }
}

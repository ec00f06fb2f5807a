/*
 * Tests what really reaches the screen: one test runs the demo scene in a window and examines the
 * pixels of its screenshot, the other drives the glyph atlas directly. Layout rectangles are taken
 * from UISystem before the run and serve both to aim the click and to choose the pixels to sample.
 * This works only while the screen size, the window size and the screenshot size are the same.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using TestKit;
using Xunit;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

public sealed class WindowTests : EngineTestBase
{
    // Small enough for the smallest virtual screen.
    private const int Width = 270;
    /// <summary>
    /// 270 by 480 has the shape of the 720 by 1280 reference canvas, at a scale of 0.375, so the
    /// 360 by 140 button becomes 135 by 52.5 pixels.
    /// </summary>
    private const int Height = 480;

    [WindowFact]
    public void Real_window_draws_chinese_text_and_a_button_that_a_scripted_click_turns_green_in_the_screenshot()
    {
        string fonts = Path.Combine(RepositoryRoot(), "src", "Tarn.Desktop", "Resources", "Fonts");
        // Comes before the layout is read, so the rectangles below are in the pixels of the window
        // to come.
        Application.SetScreenSize(Width, Height);
        var scene = DemoScene.Build();
        Rect sprite = AddSpriteImage(scene, Path.Combine(TempDir, "magenta.png"));
        Rect button = UISystem.ScreenRectOf((RectTransform)scene.Button.Transform);
        string shot = Path.Combine(TempDir, "shot.png");
        var options = new WindowOptions
        {
            Width = Width,
            Height = Height,
            Resizable = false,
            Frames = 4,
            ScreenshotPath = shot,
            DefaultFontPath = Path.Combine(fonts, "English.ttf"),
            FallbackFontPath = Path.Combine(fonts, "Tc.ttf"),
        };
        // Clicks on frame 2 of 4, which leaves later frames to draw the new colour before the
        // screenshot is checked.
        options.Clicks.Add(new ScriptedClick(button.Center.X, button.Center.Y, 2));

        int exit = WindowHost.Run(World, options);

        Assert.Equal(0, exit);
        Assert.Equal(1, scene.Clicks);
        Assert.True(File.Exists(shot));
        DrawCommand[] texts = UISystem.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToArray();
        DrawCommand text = Assert.Single(texts);
        Assert.Equal(DemoScene.StatusText, text.Text);

        RL.Image image = RL.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(Width, image.Width);
            Assert.Equal(Height, image.Height);

            // The button's rectangle is filled with the clicked colour (a pixel in from each edge).
            foreach (Vector2 p in new[] { button.Center, new(button.X + 2, button.Y + 2), new(button.X + button.Width - 3, button.Y + button.Height - 3) })
            {
                AssertColor(DemoScene.Clicked, RL.Raylib.GetImageColor(image, (int)p.X, (int)p.Y));
            }

            // The PNG sprite is decoded and drawn over its rectangle.
            AssertColor(Color.Magenta, RL.Raylib.GetImageColor(image, (int)sprite.Center.X, (int)sprite.Center.Y));

            // Text pixels: the Chinese half of the run has dark pixels on the light background, the margin above has none.
            Rect box = text.Bounds;
            // The band from 45 to 60 percent of the width is left out, because where one script
            // ends and the other begins depends on the fonts.
            int chineseEnd = (int)(box.X + (box.Width * 0.45f));
            Assert.True(CountDark(image, (int)box.X, chineseEnd, (int)box.Y, (int)(box.Y + box.Height)) > 20, "no text pixels where the Chinese text is");
            Assert.True(CountDark(image, (int)(box.X + (box.Width * 0.6f)), (int)(box.X + box.Width), (int)box.Y, (int)(box.Y + box.Height)) > 10, "no text pixels where the English text is");
            // Stops 10 pixels above the text box, so stray edge pixels of the glyphs don't count.
            Assert.Equal(0, CountDark(image, 0, Width, 0, (int)box.Y - 10));
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Follows the atlas through Reloads: characters it lacks cost one reload, and known ones cost
    /// none.
    /// </summary>
    [WindowFact]
    public void Glyph_atlas_grows_when_new_characters_appear_and_keeps_what_it_has()
    {
        byte[] ttf = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "src", "Tarn.Desktop", "Resources", "Fonts", "Tc.ttf"));
        // The atlas needs a graphics context for its texture, hence the hidden window; the flag
        // works only if set before InitWindow.
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.HiddenWindow);
        RL.Raylib.InitWindow(64, 64, "atlas");
        try
        {
            using var atlas = new GlyphAtlas("Tc", ttf);
            atlas.Ensure("Loading");
            Assert.Equal(1, atlas.Reloads);
            // For a character that is not loaded, raylib returns a fallback glyph, whose Value
            // differs from the one asked for.
            Assert.NotEqual((int)'正', RL.Raylib.GetGlyphInfo(atlas.Font, '正').Value);

            atlas.Ensure("正在加载");
            Assert.Equal(2, atlas.Reloads);
            Assert.Equal((int)'正', RL.Raylib.GetGlyphInfo(atlas.Font, '正').Value);
            Assert.True(atlas.Advance('正', 48f) > atlas.Advance('l', 48f));

            // Same characters in another order, so the count must stay at 2.
            atlas.Ensure("加载正在 Loading");
            Assert.Equal(2, atlas.Reloads);

            // Four bytes are no usable font: the atlas must log an error under its name and still
            // measure text.
            using var broken = new GlyphAtlas("broken", [0, 1, 0, 0]);
            Assert.True(broken.Advance('A', 20f) > 0f);
            Assert.Contains(Logged, l => l.Type == LogType.Error && l.Text.Contains("broken"));
        }
        finally
        {
            // Both atlases are disposed on leaving the try block, so their textures go while the
            // context still exists.
            RL.Raylib.CloseWindow();
        }
    }

    // A sprite from a PNG file, near the bottom of the demo canvas.
    private static Rect AddSpriteImage(DemoScene scene, string pngPath)
    {
        RL.Image magenta = RL.Raylib.GenImageColor(8, 8, new RL.Color(255, 0, 255, 255));
        Assert.True(RL.Raylib.ExportImage(magenta, pngPath));
        // The pixels are native memory that the garbage collector doesn't free; the PNG on disk is
        // what the sprite uses.
        RL.Raylib.UnloadImage(magenta);
        var so = new SceneObject("Sprite");
        RectTransform rt = so.Add<RectTransform>();
        rt.SetParent(scene.Canvas.Transform, false);
        rt.SizeDelta = new Vector2(160, 160);
        // Spans 400 to 560 units below the centre, clear of the button, which ends at 270.
        rt.AnchoredPosition = new Vector2(0, -480);
        so.Add<Image>().Sprite = new Sprite("magenta", new Texture("magenta", File.ReadAllBytes(pngPath)));
        return UISystem.ScreenRectOf(rt);
    }

    /// <summary>
    /// Counts pixels in a half-open rectangle, clamped to the window so that a text box reaching
    /// past an edge doesn't read outside the image.
    /// </summary>
    private static int CountDark(RL.Image image, int x0, int x1, int y0, int y1)
    {
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                RL.Color c = RL.Raylib.GetImageColor(image, x, y);
                // The text colour sums to about 77 and the background to over 700, so 200 also
                // takes in the darker part of the smoothed glyph edges.
                count += c.R + c.G + c.B < 200 ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Allows 3 levels per channel for rounding on the way through the graphics card; alpha is not
    /// compared.
    /// </summary>
    private static void AssertColor(Color expected, RL.Color actual)
    {
        Assert.InRange(Math.Abs(Color.ToByte(expected.r) - actual.R), 0, 3);
        Assert.InRange(Math.Abs(Color.ToByte(expected.g) - actual.G), 0, 3);
        Assert.InRange(Math.Abs(Color.ToByte(expected.b) - actual.B), 0, 3);
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Tarn.slnx, so the fonts are
    /// found whatever the build output path; past the drive's root, Parent is null and the search
    /// throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tarn.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }
}

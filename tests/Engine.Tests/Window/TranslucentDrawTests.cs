/*
 * Draws a half-transparent black image over an opaque background in a real window, then reads the
 * saved screenshot back. It checks both the blended colour and the alpha, since blending that also
 * wrote the source's alpha would leave see-through pixels in the file.
 */
using System;
using System.IO;
using Engine.Raylib;
using Engine.UI;
using TestKit;
using Xunit;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

public sealed class TranslucentDrawTests : EngineTestBase
{
    private const int Width = 120;
    private const int Height = 160;

    [WindowFact]
    public void A_half_transparent_black_backdrop_darkens_the_frame_and_leaves_every_pixel_opaque()
    {
        Application.SetScreenSize(Width, Height);
        var root = new SceneObject("Canvas");
        root.Add<Canvas>();
        AddFullImage(root, "Background", new Color(0.4f, 0.6f, 0.8f, 1f));
        // Added after the background, so it is drawn on top of it.
        AddFullImage(root, "Backdrop", new Color(0f, 0f, 0f, 0.5f));
        string shot = Path.Combine(TempDir, "shot.png");
        var options = new WindowOptions { Width = Width, Height = Height, Resizable = false, Frames = 2, ScreenshotPath = shot };

        Assert.Equal(0, WindowHost.Run(World, options));

        RL.Image image = RL.Raylib.LoadImage(shot);
        try
        {
            // Half of the background's colour, and no see-through pixel for a viewer to show its own backdrop through.
            RL.Color c = RL.Raylib.GetImageColor(image, Width / 2, Height / 2);
            // Half of 0.4, 0.6 and 0.8 times 255 is 51, 76.5 and 102; each range allows about 3
            // levels for rounding.
            Assert.InRange(c.R, 48, 54);
            Assert.InRange(c.G, 74, 80);
            Assert.InRange(c.B, 99, 105);
            Assert.Equal(255, c.A);
            Assert.Equal(255, RL.Raylib.GetImageColor(image, 1, 1).A);
        }
        finally
        {
            // The image is native memory, so it is released even when a check throws.
            RL.Raylib.UnloadImage(image);
        }
    }

    private static void AddFullImage(SceneObject parent, string name, Color color)
    {
        var so = new SceneObject(name);
        RectTransform rect = so.Add<RectTransform>();
        rect.SetParent(parent.Transform, false);
        rect.Stretch();
        so.Add<Image>().Color = color;
    }
}

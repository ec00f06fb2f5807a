/*
 * Checks WindowOptionsParser on one full command line and on a set of malformed ones. TryParse
 * reports failure through its result and an error text, while Parse throws for the same input.
 */
using Engine.Raylib;
using Xunit;

namespace Engine.Tests.Window;

public sealed class WindowOptionsParserTests
{
    [Fact]
    public void Reads_frames_screenshot_clicks_and_headless_and_keeps_other_arguments()
    {
        Assert.True(WindowOptionsParser.TryParse(
            new[] { "--frames", "120", "--content", "x", "--screenshot", "out/shot.png", "--click", "270,480@10", "--click", "12.5, 30@2", "--headless" },
            out WindowOptions options,
            out string? error));
        Assert.Null(error);
        Assert.Equal(120, options.Frames);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        // Clicks keep their command-line order, and coordinates may have a fraction or a space:
        // "12.5, 30@2" becomes (12.5, 30, 2).
        Assert.Equal(new[] { new ScriptedClick(270, 480, 10), new ScriptedClick(12.5f, 30, 2) }, options.Clicks);
        Assert.True(options.Headless);
        Assert.Equal(new[] { "--content", "x" }, options.Unrecognized);
        // No size was on the command line, so these two are the defaults.
        Assert.Equal(540, options.Width);
        Assert.Equal(960, options.Height);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--click", "10,20")]
    [InlineData("--click", "10@20")]
    [InlineData("--click", "a,b@1")]
    [InlineData("--click", "1,2@0")]
    public void Malformed_options_are_refused_with_a_message_naming_them(params string[] args)
    {
        Assert.False(WindowOptionsParser.TryParse(args, out _, out string? error));
        // In each row args[0] is the option at fault, so the message has to contain it.
        Assert.Contains(args[0], error);
        Assert.Throws<System.ArgumentException>(() => WindowOptionsParser.Parse(args));
    }
}

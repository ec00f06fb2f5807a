/*
 * Checks how BuiltInResources turns a path without extension into a text, font, texture or sprite,
 * and when it returns null instead. WorldWithResources starts a ServiceTestWorld and fills its
 * resource folder through Write with good and broken files, plus one file outside that folder. The
 * tests then load at once or through LoadAsync, whose operation finishes only when the world
 * ticks. The list run.Errors separates silent nulls (missing or wrong kind) from reported ones
 * (broken file or refused path).
 */
using System;
using System.IO;
using System.Text;
using Xunit;

namespace Engine.Tests.Services;

public sealed class BuiltInResourcesTests
{
    // The smallest valid PNG: one 1x1 pixel, 2 by 3 in its header for the size test below.
    private static readonly byte[] s_png =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52,
        0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00, 0x03, 0x08, 0x06, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
    ];

    private static readonly byte[] s_ttf = [0x00, 0x01, 0x00, 0x00, 0x00, 0x0A, 0x00, 0x80, 0x00, 0x03, 0x00, 0x20, 0x01, 0x02];

    private static ServiceTestWorld WorldWithResources()
    {
        var run = new ServiceTestWorld();
        Write(run, "Environment.json", Encoding.UTF8.GetBytes("{\"full_res\":false}"));
        // Starts with a byte order mark, which must not show up in the loaded Text: the test
        // expects just "line".
        Write(run, "Notes.txt", Encoding.UTF8.GetBytes("\uFEFFline"));
        // Only the last extension is dropped, so this file is asked for as Dlls/mscorlib.dll.
        Write(run, "Dlls/mscorlib.dll.bytes", [1, 2, 3]);
        Write(run, "Fonts/English.ttf", s_ttf);
        Write(run, "Fonts/Broken.ttf", Encoding.ASCII.GetBytes("not a font file at all"));
        Write(run, "UI/Icon.png", s_png);
        Write(run, "UI/Broken.png", [1, 2, 3, 4]);
        // Gives the escaping paths a real target. Without it, a null for ../Secret could just mean
        // that no such file exists.
        File.WriteAllText(Path.Combine(run.Folder, "Secret.txt"), "outside");
        return run;
    }

    private static void Write(ServiceTestWorld run, string relative, byte[] bytes)
    {
        string path = Path.Combine(run.ResourcesPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void ResourcesAreFoundByPathWithoutExtension()
    {
        using ServiceTestWorld run = WorldWithResources();

        TextAsset? environment = BuiltInResources.Load<TextAsset>("Environment");
        Assert.NotNull(environment);
        Assert.Equal("Environment", environment.Name);
        Assert.Equal("{\"full_res\":false}", environment.Text);
        Assert.Equal("line", BuiltInResources.Load<TextAsset>("Notes")!.Text);
        Assert.Equal([1, 2, 3], BuiltInResources.Load<TextAsset>("Dlls/mscorlib.dll")!.Bytes);
        Assert.Equal(s_ttf, BuiltInResources.Load<Font>("Fonts/English")!.Data);

        Texture? texture = BuiltInResources.Load<Texture>("UI/Icon");
        Assert.NotNull(texture);
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        // A backslash works as a separator too, and the sprite wraps the texture instance already
        // loaded for the same path.
        Sprite? sprite = BuiltInResources.Load<Sprite>("UI\\Icon");
        Assert.NotNull(sprite);
        Assert.Same(texture, sprite.Texture);
        // Asking for the base type finds the file by its path and still gives the concrete kind.
        Assert.IsType<Font>(BuiltInResources.Load<EngineObject>("Fonts/English"));

        // Loaded once, then kept.
        Assert.Same(environment, BuiltInResources.Load<TextAsset>("Environment"));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Fonts/Missing")]
    [InlineData("Environment.json")]
    [InlineData("Fonts/English")]
    public void AMissingTextResourceIsNull(string path)
    {
        using ServiceTestWorld run = WorldWithResources();
        // Environment.json fails because paths are given without extension, and Fonts/English
        // because it exists but not as text. Neither counts as an error.
        Assert.Null(BuiltInResources.Load<TextAsset>(path));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void AWrongKindOrABrokenFileIsNull()
    {
        using ServiceTestWorld run = WorldWithResources();
        Assert.Null(BuiltInResources.Load<Font>("Environment"));
        Assert.Empty(run.Errors);

        // Here the file is of the kind asked for but its content is unusable, so the null comes
        // with an error naming the file.
        Assert.Null(BuiltInResources.Load<Font>("Fonts/Broken"));
        Assert.Null(BuiltInResources.Load<Texture>("UI/Broken"));
        Assert.Collection(
            run.Errors,
            e => Assert.Contains("Broken.ttf", e),
            e => Assert.Contains("Broken.png", e));
    }

    /// <summary>
    /// Refusal goes by the form of the path, not by where it ends up: ./Environment and
    /// Fonts//English would stay inside the folder, yet they are refused like ../Secret.
    /// </summary>
    [Theory]
    [InlineData("../Secret")]
    [InlineData("Fonts/../../Secret")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("Fonts//English")]
    [InlineData("./Environment")]
    [InlineData("")]
    public void APathThatLeavesTheFolderIsRefused(string path)
    {
        using ServiceTestWorld run = WorldWithResources();
        Assert.Null(BuiltInResources.Load<TextAsset>(path));
        ResourceLoadOperation operation = BuiltInResources.LoadAsync<TextAsset>(path);
        run.Tick();
        Assert.True(operation.IsDone);
        Assert.Null(operation.Asset);
        // One error from Load and one from LoadAsync make 2, so both entry points check the path.
        Assert.Equal(2, System.Linq.Enumerable.Count(run.Errors, e => e.Contains("refused path", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Environment", true)]
    [InlineData("Missing", false)]
    public void AnAsyncLoadCompletesOnALaterFrame(string path, bool found)
    {
        using ServiceTestWorld run = WorldWithResources();
        ResourceLoadOperation operation = BuiltInResources.LoadAsync<TextAsset>(path);
        // Nothing has ticked yet, so even a missing resource must still be pending.
        Assert.False(operation.IsDone);
        Assert.Null(operation.Asset);
        Assert.Equal(path, operation.Path);

        run.TickUntil(() => operation.IsDone);
        // A missing resource also ends with IsDone true; only the null Asset tells it from a hit.
        Assert.Equal(found, operation.Asset is TextAsset);
        if (found)
        {
            Assert.Same(operation.Asset, BuiltInResources.Load<TextAsset>(path));
        }
    }

    [Fact]
    public void AnAsyncLoadStartedInsideAFrameDoesNotFinishInThatFrame()
    {
        using ServiceTestWorld run = WorldWithResources();

        // Already kept, so nothing waits on the disk: only the frame rule keeps it from finishing at once.
        TextAsset kept = BuiltInResources.Load<TextAsset>("Environment")!;
        ResourceLoadOperation? operation = null;
        int startedIn = -1;
        int finishedIn = -1;
        run.World.AddSystem(FramePhase.Update, w =>
        {
            // The system runs in each Update, so the null check limits it to a single load.
            if (operation is null)
            {
                operation = BuiltInResources.LoadAsync<TextAsset>("Environment");
                startedIn = Time.FrameCount;
                // Subscribing after the call is early enough, because completion cannot come
                // before the next frame.
                operation.Completed += _ => finishedIn = Time.FrameCount;
            }
        });

        run.Tick();
        Assert.False(operation!.IsDone);
        run.Tick();
        Assert.True(operation.IsDone);
        Assert.Equal(startedIn + 1, finishedIn);
        Assert.Same(kept, operation.Asset);
    }
}

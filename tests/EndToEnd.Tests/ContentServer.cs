using System;
using System.IO;
using System.Threading.Tasks;
using ContentBuilder;
using DevServer;
using Tarn;

namespace EndToEnd.Tests;

// The dev server on loopback with a newer content version (2) than the one the app ships (1): the same content plus
// a changed code-module bundle, signed with the same development key as the app's build.
internal sealed class ContentServer : IDisposable
{
    public const long BundleFolder = 7;

    /// <summary>
    /// Lazy also keeps an exception: if the pack fails once, later instances rethrow that same
    /// failure instead of packing again.
    /// </summary>
    private static readonly Lazy<string> s_hostContent = new(BuildVersionTwo);

    // withoutModule packs a version 2 of its own that holds no code module: its templates still check against the
    // game's types, but a boot that switched to it cannot load the game.
    public ContentServer(string? gatewayJson = null, string clientMinVersion = "1.0.0", bool withoutModule = false)
    {
        var options = new DevServerOptions { FallbackBundleVersion = BundleFolder, ClientMinVersion = clientMinVersion, GatewayManifestJson = gatewayJson };
        options.ContentFolders[BundleFolder.ToString(System.Globalization.CultureInfo.InvariantCulture)] = withoutModule ? BuildVersionTwo(withoutModule: true) : s_hostContent.Value;
        Host = new DevServerHost(options);
        System.Threading.Tasks.Task.Run(() => Host.StartAsync()).GetAwaiter().GetResult();
    }

    public DevServerHost Host { get; }

    public string Gateway => Host.BaseAddress.ToString().TrimEnd('/');

    public void Dispose() => System.Threading.Tasks.Task.Run(async () => await Host.DisposeAsync()).GetAwaiter().GetResult();

    private static string BuildVersionTwo() => BuildVersionTwo(withoutModule: false);

    private static string BuildVersionTwo(bool withoutModule)
    {
        string output = Path.Combine(Path.GetTempPath(), "tarn-e2e-content", Guid.NewGuid().ToString("N"));
        string note = Path.Combine(output, "note.txt");
        Directory.CreateDirectory(output);
        File.WriteAllText(note, "content version 2");
        string repo = AppFixture.Repository;
        var options = new ContentBuildOptions
        {
            SourcePath = Path.Combine(repo, "game", "content"),
            OutputPath = output,
            ResourceVersion = 2,
        };
        options.AssemblyPaths.Add(typeof(GameInitialization).Assembly.Location);
        string module = Path.Combine(repo, "game", "Game", "bin", AppFixture.Configuration, "net10.0", "Game.dll");
        if (withoutModule)
        {
            options.AssemblyPaths.Add(module);
        }
        else
        {
            options.ExtraFiles["Dlls/Game.dll.bytes"] = module;
        }

        options.ExtraFiles["Dlls/Notes.txt"] = note;
        ContentBuildResult result = ContentPacker.Build(options);
        if (!result.Succeeded)
        {
            throw new InvalidOperationException("content version 2 did not build: " + string.Join("; ", result.Errors));
        }

        return Path.Combine(output, ContentPacker.HostFolder);
    }
}

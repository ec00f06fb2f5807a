/*
 * Loads configuration tables through the asset system from files written to a temporary folder,
 * once as CSV text and once in binary form. The constructor starts a world on a manual clock; the
 * test writes its files, initializes the asset system over them and then loads. Asynchronous loads
 * go through Pump, which keeps frames running until the task is done. Dispose closes the asset
 * system before the world and then deletes the folder.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Engine;
using Platform.Assets;
using Tarn.Config;
using TestKit;
using Xunit;

namespace Tarn.Tests.Config;

// The loaders against the real asset system over a content folder (simulated mode).
public sealed class AssetSystemTableTests : IDisposable
{
    private readonly string _root;
    private readonly World _world;
    private readonly FrameDriver _frames;

    public AssetSystemTableTests()
    {
        // The GUID gives each instance its own folder, so parallel or aborted runs do not share
        // files.
        _root = Path.Combine(Path.GetTempPath(), "tarn-config-assets-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualTimeSource();
        _world = World.Start(new WorldOptions
        {
            TimeSource = clock,
            PersistentDataPath = Path.Combine(_root, "persistent"),
            DataPath = Path.Combine(_root, "app"),
        });
        _frames = new FrameDriver(_world, clock);
    }

    public void Dispose()
    {
        AssetSystem.Current?.Dispose();
        _world.Dispose();
        try
        {
            // A file still held open must not turn a passed test into a failure, so an IOException
            // here is swallowed.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TextAndBinaryTables_LoadThroughTheAssetSystem()
    {
        Write("Config/cfg_items.csv", "id,name\n1,sword\n"u8.ToArray());
        // The leading 2 is the row count and must match the number of items written after it.
        TableWriter w = new TableWriter().Int32(2);
        ItemConfig.Write(w, 4, "bow", 5, 1, 9);
        ItemConfig.Write(w, 5, "staff", 6, 0);
        Write("Config/cfg_items.bytes", w.ToArray());
        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = AssetMode.Simulated,
            ContentSourcePath = Path.Combine(_root, "content"),
        });
        // No frame has run yet, so in this mode initialization must be complete when the call
        // returns.
        Assert.Equal(OperationStatus.Succeeded, init.Status);

        DataTable? text = new CSVConfigLoader().LoadTable("cfg_items");
        DataTable? textAsync = Pump(new CSVConfigLoader().LoadTableAsync("cfg_items"));
        var registry = new ConfigManager();
        ItemTable items = Pump(registry.LoadTableAsync<ItemTable>("cfg_items"));
        // A missing table gives an empty one, not null or an exception.
        ItemTable missing = Pump(new ConfigManager().LoadTableAsync<ItemTable>("absent"));

        // Both files share the name cfg_items but hold different items, so sword or bow tells
        // which of them was read.
        Assert.Equal("sword", text!.getDataRow(0).GetString("name"));
        Assert.Equal("sword", textAsync!.getDataRow(0).GetString("name"));
        Assert.Equal("bow", items.GetConfig(4)!.Name);
        Assert.Equal(new[] { 9 }, items.GetConfig(4)!.Tags);
        Assert.Same(items, registry.GetTable<ItemTable>());
        Assert.Empty(missing.GetConfigList());
    }

    private void Write(string location, byte[] bytes)
    {
        string path = Path.Combine(_root, "content", AssetSystemOptions.DefaultLocationRoot, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // Asset reads may finish on a background thread.
    private T Pump<T>(Task<T> task)
    {
        // The clock is manual, so frames have to be driven while the task is pending. GetResult
        // then rethrows a load error as it is, not wrapped in an AggregateException.
        _frames.RunUntil(() => task.IsCompleted, 16);
        return task.GetAwaiter().GetResult();
    }
}

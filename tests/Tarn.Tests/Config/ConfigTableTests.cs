/*
 * Checks how binary config tables are decoded, looked up and registered. Tests build the bytes
 * with TableWriter, put them in the fake asset source of a ConfigTestWorld, start a load on a
 * table or a ConfigManager, and tick the world until it ends. They then compare the table's list,
 * its id map, the registry and the logged lines. ItemConfig is the record decoded throughout, and
 * its static LastReader lets a test see whether the stream was closed afterwards.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using Tarn.Config;
using Xunit;

namespace Tarn.Tests.Config;

public sealed class ItemConfig : ConfigBase
{
    /// <summary>
    /// Overwritten by each record that starts decoding, so after a load it holds the reader of the
    /// last record begun, even one that failed halfway.
    /// </summary>
    public static BinaryReader? LastReader { get; set; }

    public string Name { get; private set; } = string.Empty;

    public Tarn.BigNumber.BigNumber Price { get; private set; } = new();

    public int[] Tags { get; private set; } = Array.Empty<int>();

    public override void LoadFromBinary(BinaryReader binaryReader)
    {
        // Stored before the first read, so that a record that throws still leaves its reader to
        // inspect.
        LastReader = binaryReader;
        // The format carries no field names, so these reads must keep the order in which Write
        // puts the fields: id, name, price, tags.
        Id = ByteConfigReader.GetInt32(binaryReader);
        Name = ByteConfigReader.GetString(binaryReader);
        Price = ByteConfigReader.GetBigNumber(binaryReader);
        Tags = ByteConfigReader.GetInt32Array(binaryReader);
    }

    /// <summary>
    /// Mirrors LoadFromBinary field by field, so change both together. The record count is not
    /// written here; callers put it in front of the first record.
    /// </summary>
    public static TableWriter Write(TableWriter writer, int id, string name, double price, int unit, params int[] tags) =>
        writer.Int32(id).String(name).BigNumber(price, unit).Int32Array(tags);
}

public sealed class ItemTable : IdentityConfigTable<ItemConfig>
{
}

public sealed class OtherItemTable : IdentityConfigTable<ItemConfig>
{
}

public sealed class ConfigTableTests
{
    /// <summary>
    /// Holds the table name and the repeated key, so it matches only when ItemsWithDuplicate is
    /// loaded under the name "items".
    /// </summary>
    private const string DuplicateLine = "table items An item with the same key has already been added. Key: 7";

    /// <summary>
    /// The leading 3 must equal the number of records that follow. Ids run 7, 8, 7, with a
    /// different name on each record to show which one a lookup returns.
    /// </summary>
    private static byte[] ItemsWithDuplicate()
    {
        TableWriter w = new TableWriter().Int32(3);
        ItemConfig.Write(w, 7, "sword", 1500, 0, 1, 2);
        ItemConfig.Write(w, 8, "shield", 2, 1);
        ItemConfig.Write(w, 7, "axe", 3, 2);
        return w.ToArray();
    }

    [Fact]
    public void DuplicateIds_StayInTheList_MapKeepsTheFirst_OneErrorLine()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.bytes", ItemsWithDuplicate());
        var table = new ItemTable();

        world.Run(table.LoadAsync("items"));

        Assert.Equal(new[] { 7, 8, 7 }, table.GetConfigList().Select(c => c.Id));
        Assert.Equal(2, table.GetDataDictionary().Count);
        Assert.Equal("sword", table.GetConfig(7)!.Name);
        // The indexer takes a list position, not an id: position 2 is the second record with id 7,
        // which GetConfig(7) does not return.
        Assert.Equal("axe", table[2].Name);
        Assert.Equal(new[] { 1, 2 }, table[0].Tags);
        // The binary form keeps 1500 at unit 0 as written, whereas the CSV getter turns 2500:1
        // into 2.5 at unit 2.
        Assert.Equal((1500.0, 0), (table[0].Price.Value, table[0].Price.UnitId));
        Assert.Equal(new[] { DuplicateLine }, world.Texts(LogType.Error));
        // A closed stream reports CanRead as false, which shows the load disposed of its reader.
        Assert.False(ItemConfig.LastReader!.BaseStream.CanRead);
        Assert.Null(table.GetConfig(9));
        Assert.Throws<ArgumentOutOfRangeException>(() => table[table.GetConfigList().Count]);
        Assert.Equal(1, world.Assets.Handles.Single().Releases);
    }

    [Fact]
    public void LoadingAgain_Appends_UntilClearData()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.bytes", ItemsWithDuplicate());
        var table = new ItemTable();

        world.Run(table.LoadAsync("items"));
        world.Run(table.LoadAsync("items"));
        Assert.Equal(6, table.GetConfigList().Count);
        // The first load reports one repeat. The second finds 7 and 8 already in the map, so all
        // three of its records are reported: 1 + 3 = 4.
        Assert.Equal(4, world.Texts(LogType.Error).Count());

        table.ClearData();
        Assert.Empty(table.GetConfigList());
        Assert.Empty(table.GetDataDictionary());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void CountOfZeroOrLess_DecodesNothing(int count)
    {
        using var world = new ConfigTestWorld();
        // The 1 after the count stands where a first record's id would be, so there are bytes left
        // that must not be taken for a record.
        world.Assets.Add("Config/items.bytes", new TableWriter().Int32(count).Int32(1).ToArray());
        var table = new ItemTable();

        world.Run(table.LoadAsync("items"));

        Assert.Empty(table.GetConfigList());
        Assert.Empty(world.Texts(LogType.Error));
    }

    [Fact]
    public void RecordRunningPastTheEnd_FailsTheLoad_KeepsEarlierRecords_AndClosesTheReader()
    {
        using var world = new ConfigTestWorld();
        TableWriter w = new TableWriter().Int32(3);
        ItemConfig.Write(w, 1, "ok", 1, 0);
        // The count promises three records, but the data stops inside the second, after its
        // Double, so decoding runs off the end there.
        w.Int32(2).String("cut").Int32(2).Double(1);
        world.Assets.Add("Config/items.bytes", w.ToArray());
        var table = new ItemTable();

        System.Threading.Tasks.Task load = world.Run(table.LoadAsync("items"));

        // Run waits without rethrowing, so the error is read from the task, whose
        // AggregateException wraps the real one.
        Assert.IsType<EndOfStreamException>(load.Exception!.InnerException);
        Assert.Equal(new[] { 1 }, table.GetConfigList().Select(c => c.Id));
        Assert.False(ItemConfig.LastReader!.BaseStream.CanRead);
    }

    [Fact]
    public void Registry_LoadsRegistersAndKeepsTheFirstTableOfAClass()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.bytes", ItemsWithDuplicate());
        var registry = new ConfigManager();

        ItemTable first = world.Result(registry.LoadTableAsync<ItemTable>("items"));
        ItemTable second = world.Result(registry.LoadTableAsync<ItemTable>("items"));

        Assert.NotSame(first, second);
        Assert.Same(first, registry.GetTable<ItemTable>());
        // Tables are found by their own class, not by record type: OtherItemTable also holds
        // ItemConfig, yet nothing is registered for it.
        Assert.Null(registry.GetTable<OtherItemTable>());
        Assert.Equal(3, first.GetConfigList().Count);
        // Each call fills a fresh table, so each load reports only its own repeat of 7, giving 2
        // rather than the 4 seen when one table is loaded twice.
        Assert.Equal(2, world.Texts(LogType.Error).Count(l => l == DuplicateLine));
        Assert.Same(ConfigManager.Instance, ConfigManager.Instance);
    }

    [Fact]
    public void Registry_MissingFile_RegistersAnEmptyTable()
    {
        using var world = new ConfigTestWorld();
        var registry = new ConfigManager();

        // Result would throw on a faulted task, so this line also shows that a missing asset is
        // logged instead of failing the load.
        ItemTable table = world.Result(registry.LoadTableAsync<ItemTable>("absent"));

        Assert.Empty(table.GetConfigList());
        Assert.Same(table, registry.GetTable<ItemTable>());
        Assert.StartsWith("load data table <absent> with exception:", Assert.Single(world.Texts(LogType.Error)));
    }

    [Fact]
    public void Registry_DecodeFailure_RegistersNothing()
    {
        using var world = new ConfigTestWorld();
        // One record is promised, but the data ends after its id 5, so the read of the name fails.
        world.Assets.Add("Config/items.bytes", new TableWriter().Int32(1).Int32(5).ToArray());
        var registry = new ConfigManager();

        Task<ItemTable> load = world.Run(registry.LoadTableAsync<ItemTable>("items"));

        Assert.True(load.IsFaulted);
        Assert.Null(registry.GetTable<ItemTable>());
    }

    [Fact]
    public void Registry_SynchronousLoad_AlwaysFails_AndRegistersNothing()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.bytes", ItemsWithDuplicate());
        var registry = new ConfigManager();

        // The asset is present, so the exception comes from the synchronous path itself and not
        // from a missing file.
        Assert.Throws<NotSupportedException>(() => registry.LoadTable<ItemTable>("items"));
        Assert.Throws<NotSupportedException>(() => new ItemTable().Load("items"));
        Assert.Null(registry.GetTable<ItemTable>());
    }

    [Fact]
    public void Registry_CallbackForm_GetsTheRegisteredTable()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.bytes", ItemsWithDuplicate());
        var registry = new ConfigManager();
        ItemTable? received = null;

        registry.LoadTableAsync<ItemTable>("items", t => received = t);
        // The callback must not run inside the call; it arrives during later ticks.
        Assert.Null(received);
        world.Tick(3);

        Assert.NotNull(received);
        Assert.Same(received, registry.GetTable<ItemTable>());
    }

    [Fact]
    public void Registry_CallbackForm_Failure_IsLoggedAsAnException_AndSkipsTheCallback()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.bytes", new TableWriter().Int32(2).Int32(5).ToArray());
        var registry = new ConfigManager();
        bool called = false;

        registry.LoadTableAsync<ItemTable>("items", _ => called = true);
        world.Tick(3);

        Assert.False(called);
        // This form hands back no task to inspect here, so the failure shows up as a log line
        // starting with the exception's full type name.
        Assert.Contains(world.Texts(LogType.Exception), l => l.StartsWith(typeof(EndOfStreamException).FullName!, StringComparison.Ordinal));
        Assert.Null(registry.GetTable<ItemTable>());
        Assert.False(ItemConfig.LastReader!.BaseStream.CanRead);
    }

    [Fact]
    public void Registry_CallbackThatThrows_IsLoggedAsAnException()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.bytes", ItemsWithDuplicate());
        var registry = new ConfigManager();

        registry.LoadTableAsync<ItemTable>("items", _ => throw new InvalidOperationException("game code failed"));
        world.Tick(3);

        Assert.Contains(world.Texts(LogType.Exception), l => l.Contains("game code failed", StringComparison.Ordinal));
        // The table is registered before the callback runs, so an exception in the callback does
        // not undo the registration.
        Assert.NotNull(registry.GetTable<ItemTable>());
    }
}

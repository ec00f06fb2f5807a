/*
 * Loads the sample game's own config files from the source tree and checks the decoded values.
 * ContentFile finds a file on disk, its bytes go into the fake asset source of a ConfigTestWorld,
 * and CSVConfigLoader or ConfigManager then loads them by table name. The binary tests reuse
 * ItemConfig and ItemTable, so a change to that record's layout affects them as well. Editing a
 * sample file means updating the values expected here.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Tarn.Config;
using Xunit;

namespace Tarn.Tests.Config;

// The tables that ship with the sample game decode as the game expects.
public sealed class SampleTableTests
{
    private enum Rarity
    {
        Common = 1,
        Rare = 2,
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder contains Tarn.slnx, so the tests must
    /// run from somewhere below it. Past the drive root Parent is null, the loop ends, and the
    /// assertion fails instead of a wrong path being returned.
    /// </summary>
    private static string ContentFile(string name)
    {
        DirectoryInfo? dir = new(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "game", "content", "Assets", "LocalAsset", "Config", name);
    }

    [Fact]
    public void SampleCsv_ReadsEveryKindOfCell()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/cfg_sample.csv", File.ReadAllBytes(ContentFile("cfg_sample.csv")));

        // The CSV loader works synchronously, so no ticks are needed. It is given the bare name,
        // while the asset is stored with its folder and extension.
        DataTable table = new CSVConfigLoader().LoadTable("cfg_sample")!;

        Assert.Equal(new[] { "id", "name", "desc", "tags", "rewards", "price", "rarity", "enabled" }, table._fileds);
        Assert.Equal(3, table.getRowCount());
        DataRow sword = table.getDataRow(0);
        DataRow shield = table.getDataRow(1);
        DataRow bow = table.getDataRow(2);

        Assert.Equal(new[] { "Sword, long", "Shield", "Bow elven" }, new[] { sword, shield, bow }.Select(r => r.GetString("name")));
        // Lines are split at line feeds before cells are read, so the break in this text comes
        // from a marker that GetString by name converts.
        Assert.Equal("A sharp blade\nfor knights", sword.GetString("desc"));
        Assert.Equal("Blocks\narrows\tand bolts", shield.GetString("desc"));
        Assert.Equal("Light and quick", bow.GetString("desc"));
        Assert.Equal(new[] { 1, 2, 3 }, sword.GetInt32Array("tags"));
        Assert.Empty(shield.GetInt32Array("tags"));
        Assert.Equal(new Dictionary<int, int> { [3] = 30 }, shield.GetIntIntDic("rewards"));
        Assert.Empty(bow.GetIntIntDic("rewards"));
        Assert.Equal((1.5, 2), (sword.GetBigNumber("price").Value, sword.GetBigNumber("price").UnitId));
        Assert.Equal((250.0, 0), (shield.GetBigNumber("price").Value, shield.GetBigNumber("price").UnitId));
        Assert.Equal((500.0, -1), (bow.GetBigNumber("price").Value, bow.GetBigNumber("price").UnitId));
        Assert.Equal(new[] { Rarity.Rare, Rarity.Common, Rarity.Rare }, new[] { sword, shield, bow }.Select(r => r.GetEnum<Rarity>("rarity")));
        Assert.Equal(new[] { true, false, true }, new[] { sword, shield, bow }.Select(r => r.GetBool("enabled")));
        // Covers Error lines only; a missing column is logged at the Log level and would not show
        // up here.
        Assert.Empty(world.Texts(LogType.Error));
    }

    [Fact]
    public void SampleBinaryTable_IsWhatTheWriterMakes_AndLoadsWithoutAnErrorLine()
    {
        using var world = new ConfigTestWorld();
        byte[] file = File.ReadAllBytes(ContentFile("cfg_items.bytes"));
        TableWriter expected = new TableWriter().Int32(3);
        ItemConfig.Write(expected, 1, "Wooden Sword", 1.5, 1, 1, 2);
        // Written by hand because ItemConfig.Write always passes a unit, while this record uses
        // the BigNumber form that takes only a value. It reads back as 250 at unit 0, and
        // Int32Array without arguments gives an empty tag list.
        expected.Int32(2).String("Iron Shield").BigNumber(250).Int32Array();
        ItemConfig.Write(expected, 3, "Oak Bow", 9, 1, 3);
        // Compares the bytes before loading, so a change to either the shipped file or the
        // writer's format fails here, apart from any decoding problem.
        Assert.Equal(expected.ToArray(), file);

        world.Assets.Add("Config/cfg_items.bytes", file);
        ItemTable items = world.Result(new ConfigManager().LoadTableAsync<ItemTable>("cfg_items"));

        Assert.Equal(new[] { 1, 2, 3 }, items.GetConfigList().Select(c => c.Id));
        Assert.Equal(new[] { "Wooden Sword", "Iron Shield", "Oak Bow" }, new[] { 1, 2, 3 }.Select(id => items.GetConfig(id)!.Name));
        Assert.Equal((250.0, 0), (items.GetConfig(2)!.Price.Value, items.GetConfig(2)!.Price.UnitId));
        Assert.Empty(world.Texts(LogType.Error));
    }

    // The item table as it once shipped, with id 1 twice: the list keeps both, lookup by id keeps the first, and the
    // load reports the second once.
    [Fact]
    public void ItemTableWithADuplicateId_KeepsTheFirstAndReportsTheSecond()
    {
        using var world = new ConfigTestWorld();
        TableWriter file = new TableWriter().Int32(3);
        ItemConfig.Write(file, 1, "Wooden Sword", 1.5, 1, 1, 2);
        file.Int32(2).String("Iron Shield").BigNumber(250).Int32Array();
        // Only the third record differs from the shipped table: it takes id 1 again, with a name
        // and price of its own so that the lookup below shows which record won.
        ItemConfig.Write(file, 1, "Second Sword", 9, 3, 3);
        world.Assets.Add("Config/cfg_items.bytes", file.ToArray());

        ItemTable items = world.Result(new ConfigManager().LoadTableAsync<ItemTable>("cfg_items"));

        Assert.Equal(new[] { 1, 2, 1 }, items.GetConfigList().Select(c => c.Id));
        Assert.Equal("Wooden Sword", items.GetConfig(1)!.Name);
        // Comparing the whole sequence demands exactly one Error line, and it names the table as
        // it was requested, cfg_items, without folder or extension.
        Assert.Equal(
            new[] { "table cfg_items An item with the same key has already been added. Key: 1" },
            world.Texts(LogType.Error));
    }
}

/*
 * Loads config tables through the CSV and byte loaders and checks what comes back, what is logged
 * and how asset handles are released. A test sets up a ConfigTestWorld, adds assets under their
 * full path, calls a loader with the bare table name, then looks at the table and at what the
 * world recorded. Asynchronous loads go through world.Result, which brings the pending task to its
 * result. The CSV loader fills field names and rows, while the byte loader leaves both empty and
 * hands over an open reader, which the caller must close.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Engine;
using Tarn.Config;
using Xunit;

namespace Tarn.Tests.Config;

public sealed class TableLoaderTests
{
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void CsvLoad_ReadsConfigFolderFile_AndReleasesOnce()
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.csv", Utf8("id,name\n1,Bob\n2,Ann\n"));

        // The loader adds both the folder and the extension: "items" becomes the request
        // "Config/items.csv" checked below.
        DataTable? table = new CSVConfigLoader().LoadTable("items");

        Assert.NotNull(table);
        Assert.Equal(new[] { "id", "name" }, table._fileds);
        Assert.Equal(2, table.getRowCount());
        Assert.Equal("Ann", table.getDataRow(1).GetString("name"));
        Assert.Null(table._binaryReader);
        Assert.Equal(new[] { "Config/items.csv" }, world.Assets.Requested);
        Assert.Equal(1, Assert.Single(world.Assets.Handles).Releases);
        Assert.Empty(world.Texts(LogType.Error));
    }

    [Fact]
    public void CsvLoadAsync_CompletesOnALaterFrame_AndReleasesOnce()
    {
        using var world = new ConfigTestWorld();
        // The folder prefix is added even when the name has a folder of its own, hence
        // "Config/config/". The text starts with a byte order mark and uses CRLF line ends.
        world.Assets.Add("Config/config/cfg_support_lang.csv", Utf8("\uFEFFkey,text\r\nhello,Hello\r\n"));

        Task<DataTable?> load = new CSVConfigLoader().LoadTableAsync("config/cfg_support_lang");

        // The load must still be pending here, so a caller cannot read the result in the same
        // frame without waiting.
        Assert.False(load.IsCompleted);
        DataTable? table = world.Result(load);
        Assert.NotNull(table);
        // The byte order mark is not stripped; it stays part of the first column's name. The CRLF
        // leaves no trace in the last column, as the next check shows.
        Assert.Equal("\uFEFFkey", table._fileds[0]);
        Assert.Equal("Hello", table.getDataRow(0).GetString("text"));
        Assert.Equal(1, Assert.Single(world.Assets.Handles).Releases);
    }

    /// <summary>
    /// Each entry is a label and a whole load, so the synchronous and asynchronous ways run through
    /// the same assertions.
    /// </summary>
    public static TheoryData<string, Func<ConfigTestWorld, DataTable?>> MissingLoads => new()
    {
        { "csv", w => new CSVConfigLoader().LoadTable("absent") },
        { "csv async", w => w.Result(new CSVConfigLoader().LoadTableAsync("absent")) },
        { "bytes async", w => w.Result(new ByteConfigLoader().LoadTableAsync("absent")) },
    };

    [Theory]
    [MemberData(nameof(MissingLoads))]
    public void MissingAsset_GivesNull_LogsOnce_AndReleasesOnce(string kind, Func<ConfigTestWorld, DataTable?> load)
    {
        using var world = new ConfigTestWorld();

        DataTable? table = load(world);

        Assert.Null(table);
        string error = Assert.Single(world.Texts(LogType.Error));
        Assert.StartsWith("load data table <absent> with exception:", error);
        // The colon is not followed by a space; together with the prefix check above, this pins
        // the exact form of the message.
        Assert.DoesNotContain("exception: ", error);
        // The label is passed as the failure message, so a broken run tells which loader it was. A
        // handle must be given back even when the load fails.
        Assert.True(world.Assets.Handles.Single().Releases == 1, kind);
    }

    [Fact]
    public void NonTextAsset_IsRefusedLikeAMissingOne()
    {
        using var world = new ConfigTestWorld();
        // A Font is an asset that exists but holds no text, so the request succeeds and the
        // refusal has to come from the loader.
        world.Assets.Add("Config/picture.csv", new Font("picture", new byte[] { 1 }));
        world.Assets.Add("Config/picture.bytes", new Font("picture", new byte[] { 1 }));

        Assert.Null(new CSVConfigLoader().LoadTable("picture"));
        Assert.Null(world.Result(new ByteConfigLoader().LoadTableAsync("picture")));

        Assert.Equal(2, world.Texts(LogType.Error).Count(e => e.StartsWith("load data table <picture> with exception:", StringComparison.Ordinal)));
        Assert.All(world.Assets.Handles, h => Assert.Equal(1, h.Releases));
    }

    [Theory]
    [InlineData("id,name\n")]
    [InlineData("")]
    public void CsvWithoutDataRows_IsReturned_AndLogged(string text)
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/empty.csv", Utf8(text));

        DataTable? table = new CSVConfigLoader().LoadTable("empty");

        // A table without rows is still a usable object, unlike a missing asset, which gives null.
        // Completely empty text is treated like a lone header line.
        Assert.NotNull(table);
        Assert.Equal(0, table.getRowCount());
        Assert.Equal(new[] { "load table count <= 0, path: empty" }, world.Texts(LogType.Error));
        Assert.Equal(1, world.Assets.Handles.Single().Releases);
    }

    [Fact]
    public void CsvWithInvalidUtf8_DecodesToReplacementCharacters()
    {
        using var world = new ConfigTestWorld();
        // One header "h" and one row made of 0xFF and "x". The byte 0xFF cannot occur in UTF-8, so
        // it decodes to U+FFFD and the rest of the row survives.
        world.Assets.Add("Config/bad.csv", new byte[] { (byte)'h', (byte)'\n', 0xFF, (byte)'x' });

        DataTable? table = new CSVConfigLoader().LoadTable("bad");

        Assert.Equal("\uFFFDx", table!.getDataRow(0).GetString(0));
    }

    [Theory]
    [InlineData("items")]
    [InlineData("")]
    [InlineData("absent")]
    public void BytesLoad_IsNotSupportedSynchronously(string name)
    {
        using var world = new ConfigTestWorld();
        world.Assets.Add("Config/items.bytes", new byte[4]);

        Assert.Throws<NotSupportedException>(() => new ByteConfigLoader().LoadTable(name));
        // The refusal comes before any asset is requested, so the result is the same for a
        // present, an empty and an absent name.
        Assert.Empty(world.Assets.Handles);
    }

    [Fact]
    public void BytesLoadAsync_HandsOutAReaderAtTheFirstByte()
    {
        using var world = new ConfigTestWorld();
        // Two 32-bit integers, eight bytes in all. Position 0 below shows that the loader has not
        // consumed the first one.
        byte[] bytes = new TableWriter().Int32(1).Int32(42).ToArray();
        world.Assets.Add("Config/items.bytes", bytes);

        DataTable? table = world.Result(new ByteConfigLoader().LoadTableAsync("items"));

        Assert.NotNull(table);
        Assert.Empty(table._fileds);
        Assert.Equal(0, table.getRowCount());
        Assert.NotNull(table._binaryReader);
        Assert.Equal(0, table._binaryReader.BaseStream.Position);
        Assert.Equal(bytes.Length, table._binaryReader.BaseStream.Length);
        Assert.Equal(1, table._binaryReader.ReadInt32());
        Assert.Equal(1, world.Assets.Handles.Single().Releases);
        Assert.Equal(new[] { "Config/items.bytes" }, world.Assets.Requested);

        table.CloseReader();
        // Closing shuts the stream but keeps the field set, so a non-null reader does not mean
        // that it can still be read.
        Assert.NotNull(table._binaryReader);
        Assert.False(table._binaryReader.BaseStream.CanRead);
    }

    [Fact]
    public void ByteService_WrapsTheReaderItIsGiven()
    {
        using BinaryReader reader = TableWriter.Reader(new byte[4]);

        DataTable table = ByteService.LoadTables(reader);

        Assert.Same(reader, table._binaryReader);
        Assert.Empty(table._fileds);
        // A table that never had a reader must accept the call without throwing.
        new DataTable().CloseReader();
    }

    [Fact]
    public void Loaders_ShareTheConfigFolder()
    {
        Assert.Equal("Config/", CSVConfigLoader.ConfigsPath);
        Assert.Equal("Config/", ByteConfigLoader.ConfigsPath);
    }
}

/*
 * Exercises StorageManager, and FileUtils directly, against real files in the test's temporary
 * folder. Manager builds a manager of a chosen storage type; tests then compare what it loads with
 * what System.IO finds on disk and with the captured log lines. The storage roots and the platform
 * bridge are static, so the constructor sets them up for this test and Dispose resets them. The
 * simulated platform tool supplies the external folder and its permission.
 */
using System;
using System.IO;
using System.Text;
using Engine;
using Platform.Bridge;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class StorageTests : FoundationTestBase
{
    private readonly PlatformToolSimulation _tool = new();

    public StorageTests()
    {
        // Both roots are static and stay fixed once chosen, so they are reset before a manager
        // opens; otherwise it could use the folder of an earlier test.
        InternalStorage.ResetStoragePath();
        ExternalStorage.ResetStoragePath();
        // Keeps the simulated shared folder inside TempDir, where the base class deletes it with
        // the rest.
        _tool.ExternalStorageDirectory = Path.Combine(TempDir, "sdcard");
        PlatformBridge.Register(_tool);
        Place<SerializeManager>();
    }

    /// <summary>
    /// Clears the static roots and the bridge even if a test failed, so the next test does not
    /// inherit paths into a folder that base.Dispose is about to delete.
    /// </summary>
    public override void Dispose()
    {
        InternalStorage.ResetStoragePath();
        ExternalStorage.ResetStoragePath();
        PlatformBridge.ResetToDefaults();
        base.Dispose();
    }

    /// <summary>
    /// The object stays detached until its private field is set, so whatever the manager does on
    /// entering the world already sees the chosen type. The field is found by name: if it is
    /// renamed, GetField gives null and every test using this helper fails with a
    /// NullReferenceException.
    /// </summary>
    private StorageManager Manager(StorageManager.StorageType type)
    {
        var so = SceneObject.CreateDetached("Storage");
        StorageManager manager = so.Add<StorageManager>();
        typeof(StorageManager).GetField("storageType", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(manager, type);
        World.Attach(so);
        return manager;
    }

    private string Persistent => World.Options.PersistentDataPath;

    public sealed class Account
    {
        public string Id { get; set; } = string.Empty;

        public int Coins { get; set; }

        /// <summary>
        /// Value equality lets the round-trip test compare a loaded copy, a different instance,
        /// with the stored one.
        /// </summary>
        public override bool Equals(object? obj) => obj is Account other && other.Id == Id && other.Coins == Coins;

        public override int GetHashCode() => HashCode.Combine(Id, Coins);
    }

    [Fact]
    public void TextAndBytesRoundTripUnderTheInternalRoot()
    {
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        storage.Store("account.txt", "玩家-42");
        storage.StoreBytes("blob.bin", [1, 2, 3]);

        Assert.Equal("玩家-42", storage.Load("account.txt"));
        Assert.Equal(new byte[] { 1, 2, 3 }, storage.LoadBytes("blob.bin"));
        Assert.True(storage.Exists("account.txt"));
        // Reading the file without the manager shows plain UTF-8 with no byte order mark; the
        // non-ASCII text would expose another encoding.
        byte[] raw = File.ReadAllBytes(Path.Combine(Persistent, "Storage", "account.txt"));
        Assert.Equal(Encoding.UTF8.GetBytes("玩家-42"), raw);
        Assert.Equal(1, Logs.Count(LogType.Log, "Create Storage: Inner"));
        Assert.Equal(1, Logs.Count(LogType.Log, "Init Internal Storage Path: " + Persistent + "/Storage"));
    }

    [Fact]
    public void MissingFilesGiveNullAndOnlyTheBytesReadLogs()
    {
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        Assert.Null(storage.Load("missing.txt"));
        Assert.Equal(0, Logs.Count(LogType.Warning, "Read File: "));
        Assert.Null(storage.LoadBytes("missing.bin"));
        Assert.Equal(1, Logs.Count(LogType.Error, "Read File Bytes: "));
        // Loading an object raises the count of the byte-read error from 1 to 2, so a missing
        // object file is reported in the same way as missing bytes.
        Assert.Null(storage.LoadObject<Account>("missing.json", SerializeType.Json));
        Assert.Equal(2, Logs.Count(LogType.Error, "Read File Bytes: "));
    }

    [Fact]
    public void ASubfolderMustBeCreatedBeforeStoringInIt()
    {
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        // Store does not create parent folders, so a caller has to call CreateDirectory first.
        Assert.Throws<DirectoryNotFoundException>(() => storage.Store("saves/slot1.txt", "x"));
        storage.CreateDirectory("saves");
        storage.Store("saves/slot1.txt", "x");
        Assert.Equal("x", storage.Load("saves/slot1.txt"));
    }

    [Theory]
    [InlineData(SerializeType.Json)]
    [InlineData(SerializeType.EncyptJson)]
    public void ObjectsRoundTripInBothKinds(SerializeType kind)
    {
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        var account = new Account { Id = "u-1", Coins = 99 };
        storage.StoreObject("account.json", account, kind);
        Assert.Equal(account, storage.LoadObject<Account>("account.json", kind));

        byte[] file = File.ReadAllBytes(Path.Combine(Persistent, "Storage", "account.json"));
        // The file holds exactly the serializer's output, with no header or wrapping added by the
        // storage.
        Assert.Equal(SerializeManager.Instance!.Serialize(account, kind), file);
    }

    [Fact]
    public void ExternalStorageWithoutPermissionFallsBackAndKeepsThatRootAfterAGrant()
    {
        StorageManager storage = Manager(StorageManager.StorageType.External);
        // Creating the manager is enough to ask for the permission; no file operation has happened
        // yet.
        Assert.Equal(1, _tool.PermissionRequests);
        storage.Store("a.txt", "a");
        Assert.True(File.Exists(Path.Combine(Persistent, "External", "Storage", "a.txt")));

        // Sixty frames of 16 ms advance the virtual clock by 960 ms, during which the simulation
        // grants the permission.
        for (int i = 0; i < 60; i++)
        {
            Step(16);
        }

        Assert.True(_tool.PermissionGranted);
        // The grant arrives after the root was chosen, so b.txt lands beside a.txt. Switching
        // roots midway would put the earlier file out of the manager's reach.
        storage.Store("b.txt", "b");
        Assert.True(File.Exists(Path.Combine(Persistent, "External", "Storage", "b.txt")));
        Assert.Equal(1, Logs.Count(LogType.Log, "Init External Storage Path: "));
    }

    [Fact]
    public void ExternalStorageWithPermissionUsesTheSharedFolder()
    {
        // Granted before the manager exists, because a root once chosen does not follow a later
        // grant.
        _tool.PermissionGranted = true;
        StorageManager storage = Manager(StorageManager.StorageType.External);
        storage.Store("a.txt", "a");
        Assert.True(File.Exists(Path.Combine(TempDir, "sdcard", "Tarn", "com.tarn.test", "Storage", "a.txt")));
    }

    [Fact]
    public void AnUnknownStorageTypeFailsEveryOperation()
    {
        // C# lets an enum variable hold a number without a named member, so the manager is created
        // without an exception and the failure appears at the first operation.
        StorageManager storage = Manager((StorageManager.StorageType)7);
        Assert.Throws<InvalidOperationException>(() => storage.Load("a.txt"));
    }

    [Fact]
    public void WritesReplaceTheTargetWithoutLeavingTemporaryFiles()
    {
        string path = Path.Combine(TempDir, "file.txt");
        FileUtils.WriteFile(path, "old content that is longer");
        // Shorter than the old text on purpose: overwriting in place without truncating would
        // leave the old tail behind.
        FileUtils.WriteFile(path, "new");
        Assert.Equal("new", FileUtils.ReadFile(path));
        // GetFiles leaves out folders such as Resources, so the single entry is file.txt and a
        // leftover temporary file would make two.
        Assert.Single(Directory.GetFiles(TempDir));

        // A write that cannot finish leaves the old content and no stray file behind.
        string locked = Path.Combine(TempDir, "dir-in-the-way");
        Directory.CreateDirectory(locked);
        // A folder already holds the target name, so the write cannot complete. ThrowsAny also
        // accepts subclasses of IOException, which Throws would not.
        Assert.ThrowsAny<IOException>(() => FileUtils.WriteFile(locked, "x"));
        Assert.Single(Directory.GetFiles(TempDir));
    }

    [Fact]
    public void FileUtilsReadsWithoutByteOrderMarkAndReplacesContent()
    {
        string path = Path.Combine(TempDir, "bom.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b', (byte)'a']);
        Assert.Equal("aba", FileUtils.ReadFile(path));
        // Replaces every occurrence, so both letters change in "aba".
        FileUtils.ReplaceFileContent(path, "a", "Z");
        Assert.Equal("ZbZ", FileUtils.ReadFile(path));

        string missing = Path.Combine(TempDir, "missing.txt");
        // A file that cannot be read is left alone: the read logs a warning and no empty file
        // appears.
        FileUtils.ReplaceFileContent(missing, "a", "b");
        Assert.False(File.Exists(missing));
        Assert.Equal(1, Logs.Count(LogType.Warning, "Read File: " + missing + " Catch Exception: "));

        // Creating a file that already exists must not empty it.
        FileUtils.CreateFile(path);
        Assert.Equal("ZbZ", FileUtils.ReadFile(path));
    }

    /// <summary>
    /// Covers climbing with either separator, rooted and share paths, and drive prefixes. In
    /// "sub/../../escaped.txt" one step down is followed by two up, which ends one level above the
    /// root. The name with a null character does not climb but is refused in the same way.
    /// </summary>
    public static TheoryData<string> NamesOutsideTheRoot => new()
    {
        "../escaped.txt",
        "sub/../../escaped.txt",
        "..",
        "..\\escaped.txt",
        "/tmp/rooted.txt",
        "\\\\server\\share.txt",
        "C:escaped.txt",
        "c:/escaped.txt",
        "name\0.txt",
    };

    [Theory]
    [MemberData(nameof(NamesOutsideTheRoot))]
    public void NamesThatLeaveTheRootAreRefusedWithAnErrorLine(string name)
    {
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        // Taken after the manager opens, so that what opening creates is not mistaken for an
        // effect of the refused names.
        string[] before = Directory.GetFileSystemEntries(TempDir, "*", SearchOption.AllDirectories);

        Assert.Throws<ArgumentException>(() => storage.Store(name, "x"));
        Assert.Throws<ArgumentException>(() => storage.StoreBytes(name, [1]));
        Assert.Throws<ArgumentException>(() => storage.StoreObject(name, new Account(), SerializeType.Json));
        Assert.Throws<ArgumentException>(() => storage.CreateDirectory(name));
        Assert.Null(storage.Load(name));
        Assert.Null(storage.LoadBytes(name));
        Assert.False(storage.Exists(name));

        Assert.Equal(before, Directory.GetFileSystemEntries(TempDir, "*", SearchOption.AllDirectories));
        // One line per refusal: the four writing calls throw, and the three reading calls answer
        // null or false.
        Assert.Equal(7, Logs.Count(LogType.Error, "Storage File Name Refused: "));
    }

    /// <summary>
    /// Two names pass through a linked folder, one with each separator; the third ends in a linked
    /// file inside a real folder. So folders along the way and the last segment are both checked.
    /// </summary>
    [Theory]
    [InlineData("linked/x.txt")]
    [InlineData("linked\\x.txt")]
    [InlineData("sub/linked.txt")]
    public void ANameThroughASymbolicLinkIsRefusedAndNothingOutsideChanges(string name)
    {
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        storage.CreateDirectory("sub");
        string root = Path.Combine(Persistent, "Storage");
        string outside = Path.Combine(TempDir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "x.txt"), "theirs");
        Directory.CreateSymbolicLink(Path.Combine(root, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "sub", "linked.txt"), Path.Combine(outside, "x.txt"));

        Assert.Throws<ArgumentException>(() => storage.Store(name, "ours"));
        Assert.Throws<ArgumentException>(() => storage.StoreBytes(name, [1]));
        Assert.Null(storage.Load(name));
        Assert.Null(storage.LoadBytes(name));
        Assert.False(storage.Exists(name));

        // The folder listing shows that nothing was added through the link, and the next line that
        // the existing file kept its content.
        Assert.Equal(new[] { Path.Combine(outside, "x.txt") }, Directory.GetFileSystemEntries(outside));
        Assert.Equal("theirs", File.ReadAllText(Path.Combine(outside, "x.txt")));
        // Two writes and three reads are refused, each with one line that also gives the symbolic
        // link as the reason.
        Assert.Equal(5, Logs.Count(LogType.Error, "Storage File Name Refused: "));
        Assert.Equal(5, Logs.CountContaining(" is a symbolic link)"));
    }

    [Fact]
    public void ABackslashSeparatesFoldersAsASlashDoes()
    {
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        storage.CreateDirectory("saves");
        storage.Store("saves\\slot1.txt", "x");

        Assert.Equal("x", File.ReadAllText(Path.Combine(Persistent, "Storage", "saves", "slot1.txt")));
        Assert.Equal("x", storage.Load("saves/slot1.txt"));
        Assert.True(storage.Exists("saves\\slot1.txt"));
        // On Unix a backslash is a legal character in a file name, so an unconverted name would
        // show up here as a second entry beside the folder.
        Assert.Equal(new[] { "saves" }, Array.ConvertAll(Directory.GetFileSystemEntries(Path.Combine(Persistent, "Storage")), Path.GetFileName));
    }

    [Fact]
    public void NamesWithDotsInsideTheRootAreKept()
    {
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        storage.CreateDirectory("saves.v2");
        // Only a whole segment of two dots climbs; dots within a longer name are ordinary
        // characters.
        storage.Store("saves.v2/slot..1.txt", "kept");
        Assert.Equal("kept", storage.Load("saves.v2/slot..1.txt"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Persistent, "Storage", "saves.v2", "slot..1.txt")));
    }

    [Fact]
    public void OpeningTheStorageRemovesStaleTemporariesOfInterruptedWrites()
    {
        string root = Path.Combine(Persistent, "Storage");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        // The names follow the pattern of a temporary file: a dot, the target name, 32 characters
        // and .tmp.
        string stale = Path.Combine(root, ".account.txt." + new string('a', 32) + ".tmp");
        string staleInSub = Path.Combine(root, "sub", ".save.bin." + new string('b', 32) + ".tmp");
        string fresh = Path.Combine(root, ".other.txt." + new string('c', 32) + ".tmp");
        foreach (string path in new[] { stale, staleInSub, fresh })
        {
            File.WriteAllText(path, "half");
        }

        // Age separates the leftovers: two files are set back five minutes, while the third keeps
        // its current time and must survive, since a write could still be using it.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(staleInSub, DateTime.UtcNow.AddMinutes(-5));

        // Opening does the cleanup, so the files had to be in place before this line; the search
        // reaches subfolders too.
        StorageManager storage = Manager(StorageManager.StorageType.Inner);
        Assert.False(storage.Exists("account.txt"));
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleInSub));
        Assert.True(File.Exists(fresh));
    }
}

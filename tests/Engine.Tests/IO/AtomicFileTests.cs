/*
 * Tests how AtomicFile sweeps up temporary files left by interrupted writes. Each test makes
 * leftovers with chosen names, ages and folders, runs the sweep, and checks both the returned
 * count and which files remain. The folder is unique to the test instance and is deleted
 * afterwards.
 */
using System;
using System.IO;
using Engine;
using Xunit;

namespace Engine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(Path.Combine(_folder, "sub"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void OnlyStaleTemporariesOfTheNamedFileAreRemoved()
    {
        string old = Leftover("prefs.json", age: TimeSpan.FromMinutes(5));
        string fresh = Leftover("prefs.json", age: TimeSpan.Zero);
        string other = Leftover("device.txt", age: TimeSpan.FromMinutes(5));
        string nested = Leftover("prefs.json", age: TimeSpan.FromMinutes(5), "sub");
        // An hour old, but the part before ".tmp" isn't 32 hex digits. Age alone must not be
        // enough to delete a file.
        string notOurs = Path.Combine(_folder, ".prefs.json.notahexid.tmp");
        File.WriteAllText(notOurs, "user file");
        File.SetLastWriteTimeUtc(notOurs, DateTime.UtcNow.AddHours(-1));
        AtomicFile.WriteAllBytes(Path.Combine(_folder, "prefs.json"), "{}"u8);

        // Only the first leftover qualifies. The others are too recent, belong to another target,
        // lie in a subfolder or have a name that doesn't match.
        Assert.Equal(1, AtomicFile.RemoveStaleTemporaries(_folder, "prefs.json"));

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(nested));
        Assert.True(File.Exists(notOurs));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_folder, "prefs.json")));

        // Without a target name the sweep takes any stale leftover, here "device.txt" and the
        // nested one. The fresh file and the user's file still stay.
        Assert.Equal(2, AtomicFile.RemoveStaleTemporaries(_folder, recursive: true));
        Assert.False(File.Exists(other));
        Assert.False(File.Exists(nested));
        Assert.Equal(0, AtomicFile.RemoveStaleTemporaries(Path.Combine(_folder, "missing")));
    }

    [Fact]
    public void TheSweepNeverFollowsALinkOutOfItsFolder()
    {
        string outside = Path.Combine(Path.GetTempPath(), "tarn-atomic-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // Name and age both qualify, so only its place outside the swept folder can save this
            // file. It can be reached through a linked folder and through a linked file.
            string theirs = Path.Combine(outside, ".data.bin." + new string('d', 32) + ".tmp");
            File.WriteAllText(theirs, "not ours");
            File.SetLastWriteTimeUtc(theirs, DateTime.UtcNow.AddHours(-1));
            Directory.CreateSymbolicLink(Path.Combine(_folder, "sub", "linked"), outside);
            string linkedFile = Path.Combine(_folder, ".data.bin." + new string('e', 32) + ".tmp");
            File.CreateSymbolicLink(linkedFile, theirs);
            string ours = Leftover("prefs.json", age: TimeSpan.FromMinutes(5), "sub");

            Assert.Equal(1, AtomicFile.RemoveStaleTemporaries(_folder, recursive: true));

            Assert.False(File.Exists(ours));
            Assert.True(File.Exists(theirs));
            // LinkTarget is null unless the entry exists as a link, so this shows that the link
            // itself was left alone too.
            Assert.NotNull(new FileInfo(linkedFile).LinkTarget);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    private string Leftover(string target, TimeSpan age, string sub = "")
    {
        // Follows the naming pattern the sweep looks for: dot, target, dot, 32 hex digits, ".tmp".
        string path = Path.Combine(_folder, sub, "." + target + "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(path, "half");
        // Set after the write, which would otherwise reset the time to now.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
        return path;
    }
}

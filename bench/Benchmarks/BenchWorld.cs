using System;
using System.IO;
using Engine;

namespace Benchmarks;

/// <summary>
/// A world for a benchmark over a data folder of its own in the temporary folder, on a clock that moves only when
/// told to unless the machine's is asked for; disposing it tears the world down and deletes the folder.
/// </summary>
internal sealed class BenchWorld : IDisposable
{
    private BenchWorld(World world, string folder)
    {
        World = world;
        Folder = folder;
    }

    public World World { get; }

    public string Folder { get; }

    /// <summary>Starts the world on the calling thread, which becomes its main thread.</summary>
    public static BenchWorld Start(bool machineClock = false)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Guid.NewGuid().ToString("N"));
        var world = World.Start(new WorldOptions
        {
            TimeSource = machineClock ? new SystemTimeSource() : new ManualTimeSource(),
            PersistentDataPath = folder,
        });
        return new BenchWorld(world, folder);
    }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Nothing was written there, or a file is still held; a temporary folder is left at worst.
        }
    }
}

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Platform.Assets;

/// <summary>
/// Downloads the bundles that the target manifest needs and the cache lacks. Every file is resumed with a range
/// request when a part of it is on disk, hashed while it streams, checked against its size and SHA-256 and only then
/// moved into the cache; the version becomes current once every file is present. Progress and error callbacks run on
/// the main thread; the downloader itself is awaitable and completes on the main thread. Create and begin on the main
/// thread.
/// </summary>
public sealed class PatchDownloader : AssetOperation
{
    /// <summary>Most files fetched at once, whatever the caller asks.</summary>
    public const int ParallelCeiling = 8;

    /// <summary>Most repeats of a failed file, whatever the caller asks.</summary>
    public const int RetryCeiling = 3;

    private const int BufferSize = 256 * 1024;

    private readonly AssetSystem _system;
    private readonly ContentState? _target;
    private readonly List<BundleInfo> _files;
    private long _currentBytes;
    private int _currentCount;
    private int _progressQueued;
    private WorldClockDelays? _delays;
    private bool _begun;

    internal PatchDownloader(AssetSystem system, ContentState? target, List<BundleInfo> files, int maxParallel, int retryCount)
    {
        _system = system;
        _target = target;
        _files = files;
        MaxParallel = Math.Clamp(maxParallel, 1, ParallelCeiling);
        RetryCount = Math.Clamp(retryCount, 0, RetryCeiling);
        foreach (BundleInfo file in files)
        {
            TotalDownloadBytes += file.Size;
        }

        SetRunning(started: false);
    }

    /// <summary>Number of files to fetch.</summary>
    public int TotalDownloadCount => _files.Count;

    /// <summary>Bytes to fetch in all.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files finished so far.</summary>
    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);

    /// <summary>Bytes on disk so far (parts kept from an earlier cut download count).</summary>
    public long CurrentDownloadBytes => Interlocked.Read(ref _currentBytes);

    /// <summary>Files fetched at once, after the ceiling.</summary>
    public int MaxParallel { get; }

    /// <summary>Repeats of a failed file, after the ceiling.</summary>
    public int RetryCount { get; }

    /// <summary>The resource version being fetched, 0 when there is none.</summary>
    public int ResourceVersion => _target?.ResourceVersion ?? 0;

    /// <summary>Called on the main thread as the download goes on, and once at the end with the final numbers, a frame before the downloader completes.</summary>
    public DownloadProgressCallback? OnDownloadProgress { get; set; }

    /// <summary>Called on the main thread for every file that failed after its last attempt.</summary>
    public DownloadErrorCallback? OnDownloadError { get; set; }

    /// <summary>Names of the files to fetch.</summary>
    public IEnumerable<string> FileNames
    {
        get
        {
            foreach (BundleInfo file in _files)
            {
                yield return file.Name;
            }
        }
    }

    /// <summary>Starts the download; a second call does nothing. Completes on a later frame. Main thread only.</summary>
    public void BeginDownload()
    {
        if (_begun)
        {
            return;
        }

        World world = _system.World;
        if (_system.IsReady && _files.Count == 0)
        {
            CompleteEmpty();
            return;
        }

        _begun = true;
        SetRunning(started: true);
        if (!_system.IsReady || _target is null)
        {
            string error = _system.IsReady ? "no content manifest to download" : "asset system is not ready";
            world.Post(() => Fail(error));
            return;
        }

        IReadOnlyList<string> hosts = _system.Remote.Hosts;
        HttpClient http = _system.Remote.Http;
        var jobs = new List<Job>(_files.Count);
        foreach (BundleInfo file in _files)
        {
            jobs.Add(new Job(file, _system.Cache.PartialDownloadPath(file.Sha256), _system.Cache.BundlePath(file.Sha256)));
        }

        _system.DownloadStarted();
        _delays = _system.Delays;
        int stall = Math.Max(1, _system.Options.StallTimeoutSeconds);
        _ = Task.Run(() => RunAsync(jobs, hosts, http, stall));
    }

    private async Task RunAsync(List<Job> jobs, IReadOnlyList<string> hosts, HttpClient http, int stallSeconds)
    {
        try
        {
            foreach (Job job in jobs)
            {
                try
                {
                    var part = new FileInfo(job.PartPath);
                    if (part.Exists && part.Length <= job.File.Size)
                    {
                        job.Credited = part.Length;
                        Interlocked.Add(ref _currentBytes, part.Length);
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                }
            }

            var options = new ParallelOptions { MaxDegreeOfParallelism = MaxParallel };
            await Parallel.ForEachAsync(jobs, options, async (job, _) => await FetchWithRetries(job, hosts, http, stallSeconds).ConfigureAwait(false)).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // A fault outside one file's attempts fails every file that has not finished.
            foreach (Job job in jobs)
            {
                if (!File.Exists(job.CachePath))
                {
                    job.Error ??= ex.Message;
                }
            }
        }
        finally
        {
            // Whatever happened to the workers, the downloader completes once and the running count goes back. The
            // final numbers are reported a frame before that, so a progress bar shows its end before what follows.
            World world = _system.World;
            world.Post(() =>
            {
                ReportProgress();
                CompleteOnMainThread(world, () => Finish(jobs));
            });
        }
    }

    private async Task FetchWithRetries(Job job, IReadOnlyList<string> hosts, HttpClient http, int stallSeconds)
    {
        string version = ResourceVersion.ToString(CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt <= RetryCount; attempt++)
        {
            if (hosts.Count == 0)
            {
                job.Error = "no remote host is configured";
                break;
            }

            string url = RemoteContentClient.JoinUrl(hosts[attempt % hosts.Count], version + "/" + job.File.Name);
            try
            {
                await FetchOnce(job, url, http, stallSeconds).ConfigureAwait(false);
                job.Error = null;
                Interlocked.Increment(ref _currentCount);
                QueueProgress();
                return;
            }
            catch (Exception ex)
            {
                // Every failure of one attempt counts against that file only; the error callback names it.
                job.Error = ex is OperationCanceledException ? "no data for " + stallSeconds.ToString(CultureInfo.InvariantCulture) + " s from " + url : ex.Message;
            }

            if (attempt < RetryCount)
            {
                // The back-off runs on the world's clock, so a virtual clock steps it.
                await _delays!.Delay(TimeSpan.FromMilliseconds(100 * (attempt + 1))).ConfigureAwait(false);
            }
        }

        string fileName = job.File.Name;
        string error = job.Error ?? "download failed";
        _system.World.Post(() =>
        {
            // The reason goes to the log at error level, so the console and the crash reporter both see it.
            Log.Error("AssetSystem: download of " + fileName + " failed: " + error);
            try
            {
                OnDownloadError?.Invoke(fileName, error);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        });
    }

    private async Task FetchOnce(Job job, string url, HttpClient http, int stallSeconds)
    {
        BundleInfo file = job.File;
        Directory.CreateDirectory(Path.GetDirectoryName(job.PartPath)!);
        using var incremental = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var stall = new CancellationTokenSource(TimeSpan.FromSeconds(stallSeconds));
        using var stream = new FileStream(job.PartPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.SequentialScan);
        long have = stream.Length;
        if (have > file.Size)
        {
            stream.SetLength(0);
            have = 0;
        }

        SetCredit(job, have);
        if (have > 0)
        {
            await HashExisting(stream, incremental, have).ConfigureAwait(false);
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
        }

        using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
        {
            // The host has nothing past what we hold: the part is complete, or it is wrong and the check says so.
            Verify(job, stream, incremental, have);
            return;
        }

        if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
        {
            long? from = response.Content.Headers.ContentRange?.From;
            if (from != have)
            {
                throw new InvalidDataException(url + " answered a range from " + (from?.ToString(CultureInfo.InvariantCulture) ?? "nowhere") + " instead of " + have.ToString(CultureInfo.InvariantCulture));
            }
        }
        else if (response.StatusCode == HttpStatusCode.OK)
        {
            if (have > 0)
            {
                stream.SetLength(0);
                have = 0;
                incremental.GetHashAndReset();
                SetCredit(job, 0);
            }
        }
        else
        {
            throw new HttpRequestException(url + " answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
        }

        stream.Position = have;
        using Stream body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        byte[] buffer = new byte[BufferSize];
        while (true)
        {
            stall.CancelAfter(TimeSpan.FromSeconds(stallSeconds));
            int read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (have + read > file.Size)
            {
                stream.SetLength(0);
                SetCredit(job, 0);
                throw new InvalidDataException(file.Name + " is longer than its listed " + file.Size.ToString(CultureInfo.InvariantCulture) + " bytes");
            }

            incremental.AppendData(buffer, 0, read);
            await stream.WriteAsync(buffer.AsMemory(0, read), stall.Token).ConfigureAwait(false);
            have += read;
            SetCredit(job, have);
            QueueProgress();
        }

        Verify(job, stream, incremental, have);
    }

    private void Verify(Job job, FileStream stream, IncrementalHash incremental, long have)
    {
        BundleInfo file = job.File;
        if (have != file.Size)
        {
            throw new IOException(file.Name + " ended at " + have.ToString(CultureInfo.InvariantCulture) + " of " + file.Size.ToString(CultureInfo.InvariantCulture) + " bytes");
        }

        string hash = Convert.ToHexStringLower(incremental.GetHashAndReset());
        if (!string.Equals(hash, file.Sha256, StringComparison.Ordinal))
        {
            stream.SetLength(0);
            stream.Dispose();
            File.Delete(job.PartPath);
            SetCredit(job, 0);
            throw new InvalidDataException(file.Name + " failed its hash check");
        }

        stream.Flush(flushToDisk: true);
        stream.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(job.CachePath)!);
        File.Move(job.PartPath, job.CachePath, overwrite: true);
    }

    private static async Task HashExisting(FileStream stream, IncrementalHash incremental, long length)
    {
        stream.Position = 0;
        byte[] buffer = new byte[BufferSize];
        long left = length;
        while (left > 0)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left))).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException("partial download shrank while it was read");
            }

            incremental.AppendData(buffer, 0, read);
            left -= read;
        }
    }

    private void SetCredit(Job job, long bytes)
    {
        long delta = bytes - job.Credited;
        job.Credited = bytes;
        if (delta != 0)
        {
            Interlocked.Add(ref _currentBytes, delta);
        }
    }

    // At most one progress report waits in the main-thread queue; it reads the numbers when it runs.
    private void QueueProgress()
    {
        if (Interlocked.Exchange(ref _progressQueued, 1) == 0)
        {
            _system.World.Post(ReportProgress);
        }
    }

    private void ReportProgress()
    {
        Volatile.Write(ref _progressQueued, 0);
        if (IsDone)
        {
            return;
        }

        try
        {
            OnDownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // Null when every file arrived and the version was committed; otherwise why not.
    private string? Finish(List<Job> jobs)
    {
        _system.DownloadEnded();
        var failed = new List<string>();
        foreach (Job job in jobs)
        {
            if (job.Error is not null)
            {
                failed.Add(job.File.Name);
            }
        }

        if (failed.Count > 0)
        {
            return failed.Count.ToString(CultureInfo.InvariantCulture) + " of " + jobs.Count.ToString(CultureInfo.InvariantCulture) + " files failed: " + string.Join(", ", failed);
        }

        return CommitTarget();
    }

    private void CompleteEmpty()
    {
        _begun = true;
        SetRunning(started: true);
        CompleteOnMainThread(_system.World, () =>
        {
            ReportProgress();
            return CommitTarget();
        });
    }

    private string? CommitTarget()
    {
        if (_target is null || _target.ResourceVersion == _system.ResourceVersion)
        {
            return null;
        }

        try
        {
            if (!_system.AllPresent(_target))
            {
                return "files of version " + _target.ResourceVersion.ToString(CultureInfo.InvariantCulture) + " are missing";
            }

            _system.Commit(_target);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot commit version " + _target.ResourceVersion.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message;
        }
    }

    private sealed class Job
    {
        public Job(BundleInfo file, string partPath, string cachePath)
        {
            File = file;
            PartPath = partPath;
            CachePath = cachePath;
        }

        public BundleInfo File { get; }

        public string PartPath { get; }

        public string CachePath { get; }

        public long Credited { get; set; }

        public string? Error { get; set; }
    }
}

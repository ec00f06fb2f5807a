using System;

namespace DevServer;

/// <summary>
/// Faults the server injects into its answers, for tests: a delay, a status code, an empty body, a connection cut
/// after some bytes, or a changed byte. Applies to requests whose path contains <see cref="PathContains"/> (all when
/// empty), <see cref="Times"/> times (-1: until cleared). Any thread.
/// </summary>
public sealed class FaultSwitches
{
    private readonly object _lock = new();
    private Fault _fault = new();

    /// <summary>Milliseconds to wait before answering.</summary>
    public int DelayMilliseconds { get => Read().DelayMilliseconds; set => Change(f => f.DelayMilliseconds = value); }

    /// <summary>Status code answered instead of the real one, with an empty body; 0 for none.</summary>
    public int StatusCode { get => Read().StatusCode; set => Change(f => f.StatusCode = value); }

    /// <summary>Answer 200 with an empty body.</summary>
    public bool EmptyBody { get => Read().EmptyBody; set => Change(f => f.EmptyBody = value); }

    /// <summary>Cut the connection after this many body bytes; -1 for never.</summary>
    public long CutAfterBytes { get => Read().CutAfterBytes; set => Change(f => f.CutAfterBytes = value); }

    /// <summary>Change the first byte of the body.</summary>
    public bool WrongBytes { get => Read().WrongBytes; set => Change(f => f.WrongBytes = value); }

    /// <summary>Only requests whose path contains this text get the faults; empty for all.</summary>
    public string PathContains { get => Read().PathContains; set => Change(f => f.PathContains = value ?? string.Empty); }

    /// <summary>How many more requests get the faults; -1 for every request until <see cref="Clear"/>.</summary>
    public int Times { get => Read().Times; set => Change(f => f.Times = value); }

    /// <summary>Turns every fault off.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _fault = new Fault();
        }
    }

    // The faults for one request, counted against Times; null when none applies.
    internal Fault? Take(string path)
    {
        lock (_lock)
        {
            Fault f = _fault;
            if (!f.Any || f.Times == 0 || (f.PathContains.Length > 0 && !path.Contains(f.PathContains, StringComparison.Ordinal)))
            {
                return null;
            }

            if (f.Times > 0)
            {
                f.Times--;
            }

            return f.Copy();
        }
    }

    private Fault Read()
    {
        lock (_lock)
        {
            return _fault.Copy();
        }
    }

    private void Change(Action<Fault> change)
    {
        lock (_lock)
        {
            change(_fault);
        }
    }

    internal sealed class Fault
    {
        public int DelayMilliseconds { get; set; }

        public int StatusCode { get; set; }

        public bool EmptyBody { get; set; }

        public long CutAfterBytes { get; set; } = -1;

        public bool WrongBytes { get; set; }

        public string PathContains { get; set; } = string.Empty;

        public int Times { get; set; } = -1;

        public bool Any => DelayMilliseconds > 0 || StatusCode > 0 || EmptyBody || CutAfterBytes >= 0 || WrongBytes;

        public Fault Copy() => (Fault)MemberwiseClone();
    }
}

using System;
using System.Diagnostics;
using System.Threading;

namespace DevServer;

// The time left of a caller's wait, in the form the runtime's waits take: Timeout.InfiniteTimeSpan never ends, and
// a limit longer than one wait call may take (TimeSpan.MaxValue, say) is waited out in turns.
internal static class WaitLimit
{
    private static readonly TimeSpan s_longestSingleWait = TimeSpan.FromMilliseconds(int.MaxValue);

    public static void Validate(TimeSpan timeout)
    {
        if (timeout < TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A wait limit is zero or more, or Timeout.InfiniteTimeSpan.");
        }
    }

    /// <summary>What one wait call may take now; <see cref="TimeSpan.Zero"/> once the limit has passed.</summary>
    public static TimeSpan Left(TimeSpan timeout, long startedTimestamp)
    {
        if (timeout == Timeout.InfiniteTimeSpan)
        {
            return Timeout.InfiniteTimeSpan;
        }

        TimeSpan left = timeout - Stopwatch.GetElapsedTime(startedTimestamp);
        if (left <= TimeSpan.Zero)
        {
            return TimeSpan.Zero;
        }

        return left > s_longestSingleWait ? s_longestSingleWait : left;
    }
}

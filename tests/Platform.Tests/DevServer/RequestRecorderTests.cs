/*
 * Checks a bounded recorder from two sides: what it keeps and counts, and how one thread waits for
 * entries added by another. The waiting tests run WaitFor on the thread pool, add from the test's
 * own flow and await the result under a ten-second guard, so a missed wake-up fails instead of
 * hanging. Each test builds its own recorder and shares no state.
 */
using System;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using Xunit;

namespace Platform.Tests.DevServerTests;

public sealed class RequestRecorderTests
{
    [Fact]
    public void ALongRunKeepsOnlyTheNewestEntriesAndCountsThemAll()
    {
        var recorder = new RequestRecorder<int>(capacity: 3);
        for (int i = 1; i <= 10_000; i++)
        {
            recorder.Add(i);
        }

        Assert.Equal([9_998, 9_999, 10_000], recorder.Snapshot().ToArray());
        Assert.Equal(10_000, recorder.Total);

        // While disabled, Add still counts but stores nothing, and Tally counts without an entry:
        // 10,000 + 1 + 1 = 10,002.
        recorder.Enabled = false;
        recorder.Add(10_001);
        recorder.Tally();
        Assert.Equal(10_000, recorder.Snapshot()[^1]);
        Assert.Equal(10_002, recorder.Total);

        recorder.Clear();
        Assert.Empty(recorder.Snapshot());
        Assert.Equal(0, recorder.Total);
    }

    [Fact]
    public async Task AWaitEndsWhenTheCountArrivesOrAtItsLimit()
    {
        var recorder = new RequestRecorder<string>();
        Task<bool> waiting = Task.Run(() => recorder.WaitFor(2, TimeSpan.FromSeconds(10)));
        recorder.Add("a");
        recorder.Add("b");
        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(10)));

        // Only two entries exist, so both calls run out; a zero limit just looks once.
        Assert.False(recorder.WaitFor(3, TimeSpan.FromMilliseconds(50)));
        Assert.False(recorder.WaitFor(3, TimeSpan.Zero));
    }

    /// <summary>
    /// TimeSpan.MaxValue is longer than .NET's own monitor waits accept, so it must be handled as
    /// endless too.
    /// </summary>
    public static TheoryData<TimeSpan> EndlessLimits => new() { Timeout.InfiniteTimeSpan, TimeSpan.MaxValue };

    [Theory]
    [MemberData(nameof(EndlessLimits))]
    public async Task AnEndlessLimitWaitsForTheCount(TimeSpan limit)
    {
        var recorder = new RequestRecorder<string>();
        recorder.Add("a");
        Assert.True(recorder.WaitFor(1, limit));

        Task<bool> waiting = Task.Run(() => recorder.WaitFor(2, limit));
        await Task.Delay(100);
        Assert.False(waiting.IsCompleted);
        recorder.Add("b");
        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void ANegativeLimitOtherThanInfiniteIsRefused()
    {
        var recorder = new RequestRecorder<string>();
        // The infinite value is itself negative, -1 ms, so a plain sign check would refuse too
        // much.
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.WaitFor(1, TimeSpan.FromSeconds(-2)));
    }
}

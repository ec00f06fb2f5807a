/*
 * Checks how RetryTaskService repeats failing work, both for synchronous attempts that return
 * their outcome and for asynchronous ones whose outcome is reported later by id. Each test starts
 * a run, advances simulated time with RunFor, then compares the attempt count with the number of
 * failure callbacks. The main service shares a scene object with the DelayTaskService, while the
 * destruction test uses a separate host.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class RetryTaskServiceTests : FoundationTestBase
{
    private readonly RetryTaskService _retry;

    public RetryTaskServiceTests()
    {
        var services = new SceneObject("Services");
        services.Add<DelayTaskService>();
        _retry = services.Add<RetryTaskService>();
    }

    private double Now => Time.RealTimeSinceStart;

    /// <summary>
    /// Advances in whole frames of 100 ms and rounds up, so 250 would run three frames.
    /// </summary>
    private void RunFor(double ms)
    {
        for (double t = 0; t < ms; t += 100)
        {
            Step(100);
        }
    }

    /// <summary>
    /// The limit counts retries after the first attempt, so 2 gives three attempts at roughly 0, 1
    /// and 2 seconds. The failure callback then runs once, not once per attempt.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void SyncRetryTriesMaxPlusOneTimesDelayApart(int maxRetryCount, int attempts)
    {
        var at = new List<double>();
        int failed = 0;
        _retry.Run(maxRetryCount, 1f, () =>
        {
            at.Add(Now);
            return false;
        }, () => failed++);

        RunFor(10_000);
        Assert.Equal(attempts, at.Count);
        Assert.Equal(1, failed);
        for (int i = 1; i < at.Count; i++)
        {
            Assert.Equal(1.0, at[i] - at[i - 1], 3);
        }
    }

    [Fact]
    public void SyncRetryStopsAtTheFirstSuccess()
    {
        int attempts = 0;
        int failed = 0;
        // A limit of -1 does not end the run after the first failure. The 5 seconds leave room for
        // further attempts, which would push the count past 3 if success did not stop it.
        _retry.Run(-1, 0.5f, () => ++attempts == 3, () => failed++);
        RunFor(5_000);
        Assert.Equal(3, attempts);
        Assert.Equal(0, failed);
    }

    [Fact]
    public void AThrowingSyncAttemptCountsAsAFailedAttempt()
    {
        int attempts = 0;
        int failed = 0;
        _retry.Run(1, 0.5f, () =>
        {
            attempts++;
            throw new InvalidOperationException("attempt boom");
        }, () => failed++);

        RunFor(3_000);
        Assert.Equal(2, attempts);
        Assert.Equal(1, failed);
        // The exception is logged for each attempt instead of reaching the caller, and a limit of
        // 1 still allows the second attempt.
        Assert.Equal(2, Logs.Messages.Count(m => m.Type == LogType.Exception && m.Text.Contains("attempt boom")));
    }

    [Fact]
    public void AsyncRetryCountsAttemptsAndForgetsTheIdAfterTheLast()
    {
        var at = new List<double>();
        int failed = 0;
        // The first attempt runs inside this call. Here the limit is the total number of attempts,
        // so 2 means two, where the synchronous Run would make three.
        int id = _retry.RunAsync(2, 1f, () => at.Add(Now), () => failed++);
        Assert.Single(at);

        _retry.OnAsyncTaskFailed(id);
        RunFor(900);
        Assert.Single(at);
        RunFor(200);
        Assert.Equal(2, at.Count);

        // The second report uses up the limit, so the failure callback fires at once, without
        // another delay.
        _retry.OnAsyncTaskFailed(id);
        Assert.Equal(1, failed);
        RunFor(2_000);
        Assert.Equal(2, at.Count);

        _retry.OnAsyncTaskFailed(id);
        Assert.Equal(1, Logs.Count(LogType.Error, "Can Not Find Task Id: " + id));
        Assert.Equal(1, failed);
    }

    [Fact]
    public void AsyncRetryIdsFollowEachOtherAndSuccessForgetsTheId()
    {
        int failed = 0;
        int first = _retry.RunAsync(0, 1f, () => { }, () => failed++);
        int second = _retry.RunAsync(5, 1f, () => { }, () => failed++);
        Assert.Equal(first + 1, second);

        _retry.OnAsyncTaskSucc(second);
        _retry.OnAsyncTaskSucc(999_999);
        _retry.OnAsyncTaskFailed(second);
        // The single error comes from the failure report for the forgotten id; reporting success
        // for the unknown id 999999 logs nothing.
        Assert.Equal(1, Logs.Count(LogType.Error, "Can Not Find Task Id: "));

        _retry.OnAsyncTaskFailed(first);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void AThrowingAsyncAttemptCountsAsAFailedAttemptAndTheCallerStillGetsItsId()
    {
        int attempts = 0;
        int failed = 0;
        int id = _retry.RunAsync(2, 1f, () =>
        {
            attempts++;
            throw new InvalidOperationException("async boom");
        }, () => failed++);

        Assert.Equal(1, attempts);
        Assert.Equal(0, failed);
        // The throw already counted as the first failure without any report, so a second attempt
        // follows after 1 second. It throws too, which reaches the limit of 2 and ends the run.
        RunFor(1_500);
        Assert.Equal(2, attempts);
        Assert.Equal(1, failed);
        Assert.Equal(2, Logs.Messages.Count(m => m.Type == LogType.Exception && m.Text.Contains("async boom")));

        // The entry is gone with the failure callback: a late report finds nothing.
        RunFor(2_000);
        Assert.Equal(2, attempts);
        _retry.OnAsyncTaskFailed(id);
        Assert.Equal(1, Logs.Count(LogType.Error, "Can Not Find Task Id: " + id));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheRetryHostCancelsTheAttemptsStillToCome(bool async)
    {
        RetryTaskService host = new SceneObject("Retry host").Add<RetryTaskService>();
        int attempts = 0;
        int failed = 0;
        if (async)
        {
            int id = host.RunAsync(-1, 1f, () => attempts++, () => failed++);
            // An asynchronous attempt waits for its report, so without this line no retry would be
            // pending when the host is destroyed.
            host.OnAsyncTaskFailed(id);
        }
        else
        {
            // The incremented count is never below zero here, so each attempt fails and schedules
            // another.
            host.Run(-1, 1f, () => ++attempts < 0, () => failed++);
        }

        Assert.Equal(1, attempts);
        // The DelayTaskService lives on the other scene object and survives this, so pending
        // retries have to end with their own host.
        EngineObject.Destroy(host.SceneObject);
        RunFor(5_000);
        Assert.Equal(1, attempts);
        Assert.Equal(0, failed);
    }
}

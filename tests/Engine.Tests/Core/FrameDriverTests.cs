using System;
using System.Collections;
using System.Diagnostics;
using System.Threading;
using Engine.Tests.Services;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

// The shared frame driver (as the service test world uses it): virtual time stands still while real work is in flight, and runs freely when none is.
public sealed class FrameDriverTests
{
    // Steps shorter than a frame's longest wait, past which a thread busy on its own is taken for a blocked one.
    private static readonly TimeSpan s_step = TimeSpan.FromMilliseconds(150);
    private const int Steps = 4;

    [Theory]
    [InlineData("a thread-pool job")]
    [InlineData("a loopback peer that is slow to answer")]
    public void RealWorkInFlightTakesNoVirtualTime(string work)
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Http(async c =>
        {
            // A peer on a busy machine: its answer takes real time while its threads stay at work.
            await WorkAsync();
            await c.SendAsync(HostileServer.HttpHead(200, 2) + "ok");
        }).InScope();
        bool done = false;
        WebRequest? request = null;
        if (work == "a thread-pool job")
        {
            System.Threading.Tasks.Task.Run(async () =>
            {
                await WorkAsync();
                run.World.Post(() => done = true);
            });
        }
        else
        {
            request = WebRequest.Get(server.Server.Url + "/slow");
            request.Send().Completed += _ => done = true;
        }

        double start = run.World.Clock.RealTime;
        run.TickUntil(() => done);

        // A sleep-and-tick loop lets about a frame of 16 ms pass per millisecond of real work here: seconds. A few
        // frames may pass while the work is being handed between threads.
        Assert.InRange(run.World.Clock.RealTime - start, 0, 1);
        Assert.True(request is null || request.Result == WebRequestResult.Success, request?.Error);
        request?.Dispose();
    }

    [Fact]
    public void WithNothingInFlightVirtualTimeRunsAheadOfRealTime()
    {
        using var run = new ServiceTestWorld();
        RoutineHost host = new SceneObject("host").Add<RoutineHost>();
        bool done = false;
        host.StartRoutine(Wait(5f, () => done = true));
        var watch = Stopwatch.StartNew();

        run.TickUntil(() => done);

        Assert.InRange(run.World.Clock.RealTime, 5.0, 5.05);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "five virtual seconds took " + watch.Elapsed + " of real time");
    }

    private static IEnumerator Wait(float seconds, Action then)
    {
        yield return new WaitRealSeconds(seconds);
        then();
    }

    private static async System.Threading.Tasks.Task WorkAsync()
    {
        for (int i = 0; i < Steps; i++)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < s_step)
            {
                Thread.SpinWait(1000);
            }

            await System.Threading.Tasks.Task.Yield();
        }
    }

    private sealed class RoutineHost : Behaviour
    {
    }
}

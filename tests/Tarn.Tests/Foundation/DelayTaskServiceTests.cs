/*
 * Tests delayed calls, both the next-frame and the timed form, and how they end. A call may be
 * bound to a SceneObject, whose DestroyTaskTrigger keeps the handles of its pending calls so that
 * they are cancelled when the object is destroyed. Time moves only through Step, which takes
 * milliseconds, so each test decides exactly which frame a call falls in.
 */
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class DelayTaskServiceTests : FoundationTestBase
{
    private readonly DelayTaskService _delay;

    public DelayTaskServiceTests()
    {
        _delay = Place<DelayTaskService>();
    }

    [Fact]
    public void OneFrameFormRunsOnTheNextFrame()
    {
        int calls = 0;
        _delay.RunWithNoBindSceneObject(() => calls++);
        Assert.Equal(0, calls);
        Step();
        Assert.Equal(1, calls);
        // A second frame shows that the call runs once and is not repeated.
        Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TimedFormWaitsRealSecondsWhateverTheTimeScale()
    {
        int calls = 0;
        // With the scale at zero scaled time stands still, so only real time can make the call
        // due: 900 ms is too early, and 100 ms more reaches the full second.
        Time.TimeScale = 0f;
        _delay.RunWithNoBindSceneObject(1.0f, () => calls++);
        Step(900);
        Assert.Equal(0, calls);
        Step(100);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ACallBoundToADestroyedObjectNeverRunsAndAnUnboundOneDoes()
    {
        var target = new SceneObject("Target");
        var ran = new List<string>();
        _delay.Run(target, 0.5f, () => ran.Add("bound timed"));
        _delay.Run(target, () => ran.Add("bound next frame"));
        _delay.Run(null, 0.5f, () => ran.Add("unbound"));
        // Only the two calls bound to the target are listed; the one given null has no object to
        // be tracked by.
        Assert.Equal(2, target.Get<DestroyTaskTrigger>()!.AllFiberList.Count);

        // Deferred destruction lands at the end of this frame; the next-frame call has run by then, the timed ones not.
        EngineObject.Destroy(target);
        Step(100);
        // Brings the total to 600 ms, past the half second, so the unbound call runs while the one
        // bound to the destroyed target does not.
        Step(500);
        Assert.Equal(new[] { "bound next frame", "unbound" }, ran);

        var gone = new SceneObject("Gone");
        _delay.Run(gone, () => ran.Add("bound to an object destroyed at once"));
        EngineObject.DestroyImmediate(gone);
        Step();
        Assert.Equal(new[] { "bound next frame", "unbound" }, ran);
    }

    /// <summary>
    /// No row pairs a next-frame call with deferred destruction, because such a call can run before
    /// the object goes, as the test above shows for an active target.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(false, false, true)]
    public void ACallBoundToAnInactiveObjectNeverRunsOnceThatObjectIsDestroyed(bool timed, bool deferred, bool activatedBetween)
    {
        // Closed screens are inactive and are destroyed later by the unloading; their calls must die with them.
        var target = new SceneObject("Closed screen");
        target.SetActive(false);
        int calls = 0;
        if (timed)
        {
            _delay.Run(target, 0.5f, () => calls++);
        }
        else
        {
            _delay.Run(target, () => calls++);
        }

        // A short activation in between must not change the outcome, whether or not the object was
        // ever active while the call was pending.
        if (activatedBetween)
        {
            target.SetActive(true);
            target.SetActive(false);
        }

        if (deferred)
        {
            EngineObject.Destroy(target);
        }
        else
        {
            EngineObject.DestroyImmediate(target);
        }

        // The steps add up to 1100 ms, well past the half second of the timed form.
        Step(100);
        Step(500);
        Step(500);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void StopTaskCancelsAndFinishedHandlesLeaveTheTriggerList()
    {
        var target = new SceneObject("Target");
        int calls = 0;
        Routine stopped = _delay.Run(target, 0.2f, () => calls++);
        _delay.StopTask(stopped);
        // Each call runs in the step right after it, so five handles are finished by the end of
        // the loop.
        for (int i = 0; i < 5; i++)
        {
            _delay.Run(target, () => calls++);
            Step();
        }

        // Passes the 0.2 seconds of the stopped call; had it survived, the count would be six.
        Step(300);
        Assert.Equal(5, calls);
        _delay.Run(target, () => calls++);
        // Only the new pending call is listed, so neither the stopped handle nor the five finished
        // ones have piled up.
        Assert.Single(target.Get<DestroyTaskTrigger>()!.AllFiberList);
    }

    [Fact]
    public void DestroyingTheServiceEndsItsRoutines()
    {
        int calls = 0;
        _delay.RunWithNoBindSceneObject(0.1f, () => calls++);
        EngineObject.DestroyImmediate(_delay.SceneObject);
        Step(500);
        Assert.Equal(0, calls);
    }
}

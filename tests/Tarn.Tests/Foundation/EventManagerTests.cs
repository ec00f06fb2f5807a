/*
 * Checks an event bus that queues what is dispatched and delivers it to the listeners of that name
 * at the next frame. Tests register listeners, dispatch, and call Step to run a frame; the
 * listeners note what they got in _heard, so its content gives both order and arguments. Dispatch
 * may come from other threads, while delivery happens inside Step. Further tests cover the order
 * of listeners, changes made during delivery, failing listeners, long listener chains and a
 * destroyed bus.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class EventManagerTests : FoundationTestBase
{
    private readonly EventManager _bus;
    private readonly List<string> _heard = new();

    public EventManagerTests()
    {
        _bus = Place<EventManager>();
    }

    /// <summary>
    /// Writes the tag, a colon and the arguments, such as "X:1,2", or "late:" when there are none.
    /// Each call makes a new closure that equals no other, so a listener to be unregistered later
    /// has to be kept in a variable.
    /// </summary>
    private EventManager.EventCallback Listener(string tag) => args => _heard.Add(tag + ":" + string.Join(",", args));

    [Fact]
    public void EventsAreDeliveredAtTheNextFrameNeverInsideTheDispatch()
    {
        _bus.Register("A", Listener("L"));
        _bus.Dispatch("A", 1);
        Assert.Empty(_heard);
        Step();
        Assert.Equal(new[] { "L:1" }, _heard);
        // A second frame without a new dispatch shows that a delivered event has left the queue.
        Step();
        Assert.Single(_heard);
    }

    [Fact]
    public void EveryListenerGetsTheRaisersArrayInRaisingOrder()
    {
        var arrays = new List<object?[]>();
        _bus.Register("A", args => arrays.Add(args));
        _bus.Register("A", args => arrays.Add(args));
        _bus.Register("B", Listener("B"));
        // Typed as an object array, so it is passed as the argument array itself and not wrapped
        // in another; the identity checks below depend on that.
        object?[] payload = [1, "two"];
        _bus.Dispatch("A", payload);
        _bus.Dispatch("B", 2);
        _bus.Dispatch("A");
        // An event without listeners is dropped silently, which the check for other log types at
        // the end confirms.
        _bus.Dispatch("Nobody", 3);

        Step();
        // Two listeners times two dispatches of "A". Both listeners of one event see the same
        // array, so a listener that changed it would change it for those after it.
        Assert.Equal(4, arrays.Count);
        Assert.Same(payload, arrays[0]);
        Assert.Same(payload, arrays[1]);
        Assert.Empty(arrays[2]);
        Assert.Same(arrays[2], arrays[3]);
        Assert.Equal(new[] { "B:2" }, _heard);
        Assert.DoesNotContain(Logs.Messages, m => m.Type != LogType.Log);
    }

    [Fact]
    public void TwoRaisingThreadsEachKeepTheirOrder()
    {
        var heard = new List<(int Thread, int Index)>();
        // The plain list needs no lock: listeners run in Step on this thread, after both raisers
        // have been joined.
        _bus.Register("T", args => heard.Add(((int)args[0]!, (int)args[1]!)));
        Thread[] raisers = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                _bus.Dispatch("T", t, i);
            }
        })).ToArray();
        foreach (Thread r in raisers)
        {
            r.Start();
        }

        foreach (Thread r in raisers)
        {
            r.Join();
        }

        Step();
        Assert.Equal(1000, heard.Count);
        // How the two threads interleave is left open; just the order within one thread is
        // promised.
        Assert.Equal(Enumerable.Range(0, 500), heard.Where(h => h.Thread == 0).Select(h => h.Index));
        Assert.Equal(Enumerable.Range(0, 500), heard.Where(h => h.Thread == 1).Select(h => h.Index));
    }

    [Fact]
    public void ATwiceRegisteredListenerRunsTwiceAndUnregisterRemovesOneAtATime()
    {
        EventManager.EventCallback listener = Listener("L");
        _bus.Register("A", listener);
        _bus.Register("A", listener);
        _bus.Dispatch("A", 0);
        Step();
        Assert.Equal(2, _heard.Count);

        _bus.Unregister("A", listener);
        _bus.Dispatch("A", 0);
        Step();
        Assert.Equal(3, _heard.Count);

        _bus.Unregister("A", listener);
        // The listener is gone by now. Removing it again, or removing it from an unknown name,
        // must do nothing.
        _bus.Unregister("A", listener);
        _bus.Unregister("Unknown", listener);
        _bus.Dispatch("A", 0);
        Step();
        Assert.Equal(3, _heard.Count);
    }

    [Fact]
    public void UnregisterRemovesTheLastOccurrence()
    {
        EventManager.EventCallback a = Listener("a");
        EventManager.EventCallback b = Listener("b");
        _bus.Register("E", a);
        _bus.Register("E", b);
        _bus.Register("E", a);
        // From a, b, a the last a goes, leaving a, b before c is added. Removing the first one
        // instead would deliver b, a, c.
        _bus.Unregister("E", a);
        _bus.Register("E", Listener("c"));
        _bus.Dispatch("E", 1);
        Step();
        Assert.Equal(new[] { "a:1", "b:1", "c:1" }, _heard);
    }

    [Fact]
    public void AFailingListenerStopsItsChainForThatEventOnlyAndIsLogged()
    {
        _bus.Register("A", Listener("L1"));
        _bus.Register("A", _ => throw new InvalidOperationException("listener boom"));
        _bus.Register("A", Listener("L3"));
        _bus.Register("B", Listener("B"));
        _bus.Dispatch("A", 1);
        _bus.Dispatch("B", 2);

        Step();
        // L3 misses this event because the exception ends the chain, but the next event in the
        // same frame is still delivered.
        Assert.Equal(new[] { "L1:1", "B:2" }, _heard);
        (string Text, LogType Type) error = Assert.Single(Logs.Messages, m => m.Type == LogType.Error);
        Assert.StartsWith("Event: A Catch Exception: listener boom, StackTrace: ", error.Text);
    }

    [Fact]
    public void EventsRaisedOrListenersChangedDuringDeliveryTakeEffectLater()
    {
        EventManager.EventCallback late = Listener("late");
        _bus.Register("A", _ =>
        {
            _heard.Add("A");
            _bus.Dispatch("B");
            _bus.Register("A", late);
        });
        _bus.Register("B", _ => _heard.Add("B"));
        _bus.Dispatch("A");
        _bus.Dispatch("A");

        Step();
        // The first A runs with the chain as it was, so the listener it adds is first heard for
        // the second A. That one adds it again, too late for itself. Both B events were raised
        // during this frame's delivery and wait for the next Step.
        Assert.Equal(new[] { "A", "A", "late:" }, _heard);
        Step();
        Assert.Equal(new[] { "A", "A", "late:", "B", "B" }, _heard);
    }

    [Fact]
    public void AListenerRemovedDuringDeliveryStillRunsForTheCurrentEventOnly()
    {
        EventManager.EventCallback second = Listener("second");
        _bus.Register("A", _ =>
        {
            _heard.Add("first");
            _bus.Unregister("A", second);
        });
        _bus.Register("A", second);
        _bus.Dispatch("A", 1);
        _bus.Dispatch("A", 2);

        Step();
        // The chain is fixed when delivery of an event begins: event 1 still reaches the second
        // listener, while event 2, in the same frame, sees the removal.
        Assert.Equal(new[] { "first", "second:1", "first" }, _heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RegisteringAndRemovingInAnyOrderKeepsRegistrationOrderAndLastOccurrenceRule(bool methodsOfOneObject)
    {
        // A plain list is the model: append, and remove the last equal element. The chain grows long, then shrinks.
        // Methods of one object are given as a new delegate at every call, as a method group makes them.
        var random = new Random(7);
        EventManager.EventCallback[] pool = Enumerable.Range(0, 6).Select(i => Listener("L" + i)).ToArray();
        var service = new SixHandlers(_heard);
        // With methods of one object, the delegate given to Unregister is a different instance
        // from the registered one, so removal has to compare target and method, not references.
        EventManager.EventCallback Pick(int which) => methodsOfOneObject ? service.Handler(which) : pool[which];
        var model = new List<int>();
        for (int round = 0; round < 40; round++)
        {
            for (int op = 0; op < 25; op++)
            {
                int which = random.Next(pool.Length);
                // Adding has a chance of 3 in 5 in the first twenty rounds and 1 in 5 after them,
                // which makes the chain grow and then shrink. An empty model always adds.
                if (random.Next(5) < (round < 20 ? 3 : 1) || model.Count == 0)
                {
                    _bus.Register("M", Pick(which));
                    model.Add(which);
                }
                else
                {
                    _bus.Unregister("M", Pick(which));
                    int last = model.LastIndexOf(which);
                    // The index is -1 when the listener is not registered; the bus has been asked
                    // to remove it all the same and must leave its chain unchanged.
                    if (last >= 0)
                    {
                        model.RemoveAt(last);
                    }
                }
            }

            _heard.Clear();
            _bus.Dispatch("M", round);
            Step();
            // Compares the complete chain in order after each round, so a slip shows up within 25
            // operations of its cause.
            Assert.Equal(model.Select(i => "L" + i + ":" + round), _heard);
        }
    }

    [Theory]
    [InlineData("closures", 200_000)]
    [InlineData("methods of one object", 100_000)]
    [InlineData("static methods", 100_000)]
    public void ManyListenersOnOneNameRegisterAndUnregisterWithoutBlowingUp(string kind, int count)
    {
        EventManager.EventCallback[] listeners = kind == "closures"
            ? Enumerable.Range(0, count).Select(i => (EventManager.EventCallback)(_ => _heard.Add("x" + i))).ToArray()
            : DistinctMethods(count, kind == "static methods" ? null : new object());
        // Runs on another thread so that the test can give up after the time limit instead of
        // waiting for slow work to end.
        var work = System.Threading.Tasks.Task.Run(() =>
        {
            foreach (EventManager.EventCallback listener in listeners)
            {
                _bus.Register("Many", listener);
            }

            // Removes the oldest first, so each removal concerns the far end of the chain from
            // where the last listener was added.
            foreach (EventManager.EventCallback listener in listeners)
            {
                _bus.Unregister("Many", listener);
            }
        });

        // Generous: copying the chain on every change took minutes here, and so did an index whose listeners of one
        // target all shared a hash.
        Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(30)));
        // A completed task may also have failed; this makes sure that both loops ran to their end.
        Assert.Null(work.Exception);
        _bus.Dispatch("Many");
        Step();
        Assert.Empty(_heard);
    }

    // As many different methods as asked for, each bound to the one target (or static when it is null).
    private static EventManager.EventCallback[] DistinctMethods(int count, object? target)
    {
        var listeners = new EventManager.EventCallback[count];
        // A delegate bound to a target passes it as a hidden first parameter, so the method needs
        // one more parameter than the delegate type shows.
        Type[] parameters = target is null ? [typeof(object?[])] : [typeof(object), typeof(object?[])];
        for (int i = 0; i < count; i++)
        {
            var method = new System.Reflection.Emit.DynamicMethod("Listener" + i, null, parameters, typeof(EventManagerTests).Module, skipVisibility: true);
            // The body is a bare return, because these listeners matter for their identity and
            // number and not for what they do.
            method.GetILGenerator().Emit(System.Reflection.Emit.OpCodes.Ret);
            listeners[i] = (EventManager.EventCallback)(target is null
                ? method.CreateDelegate(typeof(EventManager.EventCallback))
                : method.CreateDelegate(typeof(EventManager.EventCallback), target));
        }

        return listeners;
    }

    /// <summary>
    /// Its methods write the same text as Listener does for the tags L0 to L5, so one expected list
    /// serves both variants of the test.
    /// </summary>
    private sealed class SixHandlers(List<string> heard)
    {
        /// <summary>
        /// Naming an instance method here creates a new delegate on each call; two of them are
        /// equal when target and method are the same.
        /// </summary>
        public EventManager.EventCallback Handler(int which) => which switch
        {
            0 => L0,
            1 => L1,
            2 => L2,
            3 => L3,
            4 => L4,
            _ => L5,
        };

        private void L0(object?[] args) => heard.Add("L0:" + string.Join(",", args));

        private void L1(object?[] args) => heard.Add("L1:" + string.Join(",", args));

        private void L2(object?[] args) => heard.Add("L2:" + string.Join(",", args));

        private void L3(object?[] args) => heard.Add("L3:" + string.Join(",", args));

        private void L4(object?[] args) => heard.Add("L4:" + string.Join(",", args));

        private void L5(object?[] args) => heard.Add("L5:" + string.Join(",", args));
    }

    [Fact]
    public void DispatchWithTheNameAsFirstElement()
    {
        _bus.Register("X", Listener("X"));
        // This overload takes the name from the first element and passes on the rest, so the
        // listener sees 1 and 2 without the name.
        _bus.Dispatch(new object?[] { "X", 1, 2 });
        // With no element there is no name to take, and the exception reaches the raiser directly.
        Assert.Throws<IndexOutOfRangeException>(() => _bus.Dispatch(Array.Empty<object?>()));
        // A first element that is not a string does not throw here. It ends as one logged error
        // with an empty name, hence the two spaces after "Event:" below.
        _bus.Dispatch(new object?[] { 42, "not a name" });

        Step();
        Assert.Equal(new[] { "X:1,2" }, _heard);
        (string Text, LogType Type) error = Assert.Single(Logs.Messages, m => m.Type == LogType.Error);
        Assert.StartsWith("Event:  Catch Exception: ", error.Text);
    }

    [Fact]
    public void DestroyedBusDeliversNothing()
    {
        _bus.Register("A", Listener("L"));
        _bus.Dispatch("A", 1);
        // Destroyed with one event still waiting: that event is lost, and a dispatch after this
        // point must neither throw nor deliver.
        EngineObject.DestroyImmediate(_bus.SceneObject);
        _bus.Dispatch("A", 2);
        Step();
        Assert.Empty(_heard);
    }

    [Fact]
    public void FrameworkEventNamesHoldTheirOwnNames()
    {
        // Raisers and listeners find each other by this text, so a changed value would cut off
        // code that uses the literal name.
        Assert.Equal("QUICK_INIT_END", EventManager.CanNotHotFixId.QUICK_INIT_END);
        Assert.Equal("NETWORK_SENDING", EventManager.CanNotHotFixId.NETWORK_SENDING);
        Assert.Equal("NETWORK_CALLBACK", EventManager.CanNotHotFixId.NETWORK_CALLBACK);
        Assert.Equal("CHARGE_SUCCESS", EventManager.CanNotHotFixId.CHARGE_SUCCESS);
    }
}

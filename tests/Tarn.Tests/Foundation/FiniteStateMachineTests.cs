/*
 * Drives the state machine with small states that append each callback to one static trace list,
 * which the constructor empties because xUnit builds a new instance for every test. A test adds
 * states by type, changes between them and compares the whole trace, so a missing, extra or
 * misplaced callback fails it. Log lines are checked through the capture held by the base class.
 * Most tests call the machine directly, while the manager is driven by ticking the world with
 * Step.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Tarn.Client.Fsm;
using Tarn.Core;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class FiniteStateMachineTests : FoundationTestBase
{
    /// <summary>
    /// Static because AddState creates the states from a type argument, which leaves a test no way
    /// to hand them a list. xUnit runs the tests of one class one after another, so their entries
    /// do not mix.
    /// </summary>
    private static readonly List<string> s_trace = new();

    public FiniteStateMachineTests()
    {
        s_trace.Clear();
    }

    public sealed class Data : IUserData
    {
        public string Text = string.Empty;
    }

    public abstract class TracedState : IState
    {
        /// <summary>
        /// Taken inside OnEnter, so it proves the data was set before entry and not merely
        /// afterwards.
        /// </summary>
        public IUserData? Seen;
        public IUserData? UserData { get; set; }

        public IStateMachine? Parent { get; set; }

        public void OnEnter()
        {
            Seen = UserData;
            s_trace.Add("enter " + GetType().Name);
        }

        public void OnUpdate() => s_trace.Add("update " + GetType().Name);

        public void OnExit() => s_trace.Add("exit " + GetType().Name);
    }

    public sealed class StateA : TracedState
    {
    }

    public sealed class StateB : TracedState
    {
    }

    /// <summary>
    /// Adds nothing but a type of its own: states are looked up by class, and the outer machine
    /// needs one for the nested machine.
    /// </summary>
    public sealed class Inner : FiniteStateMachine
    {
    }

    [Fact]
    public void AddingAClassTwiceWarnsAndKeepsTheFirstInstance()
    {
        var fsm = new FiniteStateMachine();
        fsm.AddState<StateA>();
        IState? first = fsm.GetState(typeof(StateA));
        fsm.AddState<StateA>();
        Assert.Same(first, fsm.GetState(typeof(StateA)));
        Assert.Equal(1, Logs.Count(LogType.Warning, "State StateA Already Existed"));
        Assert.Null(fsm.GetState(typeof(StateB)));
    }

    [Fact]
    public void ChangingExitsTheOldStateBeforeEnteringTheNewWithItsData()
    {
        var fsm = new FiniteStateMachine();
        fsm.AddState<StateA>();
        fsm.AddState<StateB>();
        fsm.ChangeToState<StateA>(null);
        var data = new Data { Text = "go" };
        fsm.ChangeToState<StateB>(data);

        Assert.Equal(new[] { "enter StateA", "exit StateA", "enter StateB" }, s_trace);
        Assert.Same(data, ((StateB)fsm.CurrentState!).Seen);
        Assert.Same(fsm, ((StateB)fsm.CurrentState!).Parent);
        Assert.Equal(1, Logs.Count(LogType.Log, "============= OnExit StateA ==========="));
        Assert.Equal(1, Logs.Count(LogType.Log, "============= OnEnter StateB ==========="));

        // Changing to the class that is already current is not skipped: the state exits and enters
        // again.
        fsm.ChangeToState<StateB>(null);
        Assert.Equal(new[] { "enter StateA", "exit StateA", "enter StateB", "exit StateB", "enter StateB" }, s_trace);
    }

    // Logs from its own callbacks, so their place among the machine's lines shows.
    public sealed class Noisy : IState
    {
        public IUserData? UserData { get; set; }

        public IStateMachine? Parent { get; set; }

        public void OnEnter() => Log.Info("Noisy enters");

        public void OnUpdate()
        {
        }

        public void OnExit() => Log.Info("Noisy exits");
    }

    [Theory]
    [InlineData(true, new[] { "============= OnEnter Noisy ===========", "Noisy enters", "Noisy exits", "============= OnExit Noisy ===========", "============= OnEnter Noisy ===========", "Noisy enters" })]
    [InlineData(false, new[] { "============= OnEnter Noisy ===========", "Noisy enters", "============= OnExit Noisy ===========", "Noisy exits" })]
    public void TheExitLineFollowsOnExitWhenChangingAndPrecedesItWhenTheMachineExits(bool change, string[] expected)
    {
        var fsm = new FiniteStateMachine();
        fsm.AddState<Noisy>();
        fsm.ChangeToState<Noisy>(null);
        if (change)
        {
            fsm.ChangeToState<Noisy>(null);
        }
        else
        {
            fsm.OnExit();
        }

        // The filter keeps the machine's lines and the state's own lines alike, in the order they
        // were logged, so the comparison covers how they interleave.
        Assert.Equal(expected, Logs.Messages.Where(m => m.Text.Contains("Noisy", System.StringComparison.Ordinal)).Select(m => m.Text));
    }

    [Fact]
    public void ChangingToAnUnknownClassLogsAndKeepsTheCurrentState()
    {
        var fsm = new FiniteStateMachine();
        fsm.AddState<StateA>();
        fsm.ChangeToState<StateA>(null);
        // StateB was never added, so the lookup fails with an error line instead of an exception.
        fsm.ChangeToState<StateB>(null);
        Assert.IsType<StateA>(fsm.CurrentState);
        Assert.Equal(1, Logs.Count(LogType.Error, "Can Not Found State StateB"));
    }

    [Fact]
    public void AMachineNestsAsAState()
    {
        var outer = new FiniteStateMachine();
        outer.AddState<Inner>();
        var inner = (Inner)outer.GetState(typeof(Inner))!;
        inner.AddState<StateA>();
        // StateA is entered here, before the inner machine is current. The trace below holds a
        // single "enter StateA", so entering a machine as a state does not enter its current state
        // again.
        inner.ChangeToState<StateA>(null);
        outer.ChangeToState<Inner>(null);

        outer.OnUpdate();
        Assert.Equal(new[] { "enter StateA", "update StateA" }, s_trace);

        // The exit travels down: the outer machine exits the inner one, which exits StateA. Both
        // then have no current state, so the later update adds nothing and the trace stays at
        // three entries.
        outer.OnExit();
        Assert.Equal(new[] { "enter StateA", "update StateA", "exit StateA" }, s_trace);
        Assert.Null(inner.CurrentState);
        Assert.Null(outer.CurrentState);
        outer.OnUpdate();
        Assert.Equal(3, s_trace.Count);
    }

    [Fact]
    public void TheManagerUpdatesTheCurrentStateOncePerFrame()
    {
        FsmManager manager = Place<FsmManager>();
        manager.AddState<StateA>();
        manager.ChangeToState<StateA>(null);
        // Two ticks give two updates; the change itself only enters the state.
        Step();
        Step();
        Assert.Equal(new[] { "enter StateA", "update StateA", "update StateA" }, s_trace);
        Assert.Same(manager, FsmManager.Instance);
    }
}

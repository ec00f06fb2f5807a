using Tarn.Core;

namespace Tarn.Client.Fsm;

/// <summary>The game's one state machine, updated once per frame. Main thread only.</summary>
public class FsmManager : TarnSingleton<FsmManager>
{
    private readonly FiniteStateMachine _fsm = new();

    /// <inheritdoc/>
    public override void OnUpdate() => _fsm.OnUpdate();

    /// <summary>Adds a state of class <typeparamref name="T"/>; a class already held is logged and kept.</summary>
    public void AddState<T>()
        where T : IState, new() => _fsm.AddState<T>();

    /// <summary>Exits the current state and enters the state of class <typeparamref name="T"/>; an unknown class is logged and changes nothing.</summary>
    public void ChangeToState<T>(IUserData? userData)
        where T : IState => _fsm.ChangeToState<T>(userData);
}

using Tarn.Core;

namespace Tarn.Client.Fsm;

/// <summary>The game's one state machine, updated once per frame. Main thread only.</summary>
public class FsmManager : TarnSingleton<FsmManager>
{
    private readonly FiniteStateMachine _fsm = new();

    public override void OnUpdate() => _fsm.OnUpdate();

    public void AddState<T>()
        where T : IState, new() => _fsm.AddState<T>();

    public void ChangeToState<T>(IUserData? userData)
        where T : IState => _fsm.ChangeToState<T>(userData);
}

namespace Tarn.Core;

/// <summary>A state that holds one instance per state class and changes between them. Main thread only.</summary>
public interface IStateMachine : IState
{
    void AddState<T>()
        where T : IState, new();

    void ChangeToState<T>(IUserData? userData)
        where T : IState;
}

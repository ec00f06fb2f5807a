namespace Tarn.Core;

/// <summary>A state that holds one instance per state class and changes between them. Main thread only.</summary>
public interface IStateMachine : IState
{
    /// <summary>Creates and holds one state of class <typeparamref name="T"/>; a class already held is logged and kept.</summary>
    void AddState<T>()
        where T : IState, new();

    /// <summary>Exits the current state and enters the held state of class <typeparamref name="T"/> with <paramref name="userData"/>.</summary>
    void ChangeToState<T>(IUserData? userData)
        where T : IState;
}

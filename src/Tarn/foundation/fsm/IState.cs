namespace Tarn.Core;

/// <summary>A state of a finite state machine. Main thread only.</summary>
public interface IState
{
    IUserData? UserData { set; }

    IStateMachine? Parent { set; }

    void OnEnter();

    void OnUpdate();

    void OnExit();
}

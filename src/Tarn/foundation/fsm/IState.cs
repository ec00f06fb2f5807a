namespace Tarn.Core;

/// <summary>A state of a finite state machine. Main thread only.</summary>
public interface IState
{
    /// <summary>The data handed to the state when it is entered.</summary>
    IUserData? UserData { set; }

    /// <summary>The machine that holds the state.</summary>
    IStateMachine? Parent { set; }

    /// <summary>Called when the state becomes the current one.</summary>
    void OnEnter();

    /// <summary>Called once per frame while the state is the current one.</summary>
    void OnUpdate();

    /// <summary>Called when the state stops being the current one.</summary>
    void OnExit();
}

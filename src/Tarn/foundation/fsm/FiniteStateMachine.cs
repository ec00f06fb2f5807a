using System;
using System.Collections.Generic;
using Engine;

namespace Tarn.Core;

/// <summary>Holds one instance per state class, changes between them by class and updates the current one. Main thread only.</summary>
public class FiniteStateMachine : IStateMachine
{
    private readonly Dictionary<Type, IState> _states = new();
    private IState? _curState;

    public IStateMachine? Parent { get; set; }

    public IUserData? UserData { get; set; }

    public IState? CurrentState => _curState;

    public void AddState<T>()
        where T : IState, new()
    {
        var state = new T();
        if (_states.ContainsKey(typeof(T)))
        {
            Log.Warning("State " + typeof(T).Name + " Already Existed");
            return;
        }

        state.Parent = this;
        _states[typeof(T)] = state;
    }

    /// <summary>Exits the current state, then enters the state of class <typeparamref name="T"/> with <paramref name="userData"/>.</summary>
    public void ChangeToState<T>(IUserData? userData)
        where T : IState
    {
        if (!_states.TryGetValue(typeof(T), out IState? next))
        {
            Log.Error("Can Not Found State " + typeof(T).Name);
            return;
        }

        if (_curState is not null)
        {
            _curState.OnExit();
            Log.Info("============= OnExit " + _curState.GetType().Name + " ===========");
        }

        _curState = next;
        next.UserData = userData;
        Log.Info("============= OnEnter " + next.GetType().Name + " ===========");
        next.OnEnter();
    }

    public IState? GetState(Type type) => _states.TryGetValue(type, out IState? state) ? state : null;

    /// <summary>Entered as a state of another machine, a machine keeps its own current state.</summary>
    public virtual void OnEnter()
    {
    }

    public void OnUpdate() => _curState?.OnUpdate();

    public void OnExit()
    {
        if (_curState is null)
        {
            return;
        }

        Log.Info("============= OnExit " + _curState.GetType().Name + " ===========");
        _curState.OnExit();
        _curState = null;
    }
}

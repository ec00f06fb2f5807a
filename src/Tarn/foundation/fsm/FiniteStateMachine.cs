using System;
using System.Collections.Generic;
using Engine;

namespace Tarn.Core;

/// <summary>Holds one instance per state class, changes between them by class and updates the current one. Main thread only.</summary>
public class FiniteStateMachine : IStateMachine
{
    private readonly Dictionary<Type, IState> _states = new();
    private IState? _curState;

    /// <inheritdoc/>
    public IStateMachine? Parent { get; set; }

    /// <inheritdoc/>
    public IUserData? UserData { get; set; }

    /// <summary>The state entered last, or null before the first change and after <see cref="OnExit"/>.</summary>
    public IState? CurrentState => _curState;

    /// <inheritdoc/>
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

    /// <summary>The held state of that exact class, or null.</summary>
    public IState? GetState(Type type) => _states.TryGetValue(type, out IState? state) ? state : null;

    /// <summary>Entered as a state of another machine, a machine keeps its own current state.</summary>
    public virtual void OnEnter()
    {
    }

    /// <summary>Updates the current state, if any.</summary>
    public void OnUpdate() => _curState?.OnUpdate();

    /// <summary>Exits the current state, if any, and leaves the machine with none.</summary>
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

/*
 * Keeps the world's root objects and takes behaviours through creation, enabling, start, update
 * and destruction, along with routines and delayed calls. Attaching a tree, activating an object
 * and enabling a behaviour all lead to CreateAndEnable, which calls the first callbacks and fills
 * the start and update lists that the phase methods work through later. A phase copies its list
 * into a run list before iterating, so callbacks may add or remove entries meanwhile. Flags on the
 * behaviour itself record how far it has come, and are set before the callback they stand for.
 * Destruction, at once or queued, goes through DestroyNow.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

// Object bookkeeping of the world: roots, lifecycle queues, routines, delayed calls and destruction.
public sealed partial class World
{
    /// <summary>
    /// Keyed by concrete behaviour type and shared by all worlds, so the reflection lookup in
    /// OverridesUpdate is not repeated at every enable.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> s_overridesUpdate = new();

    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Holds roots only. RemoveRoot drops the entry too, so a kept root that is parented under
    /// another object and later moved back to the roots must be kept alive again.
    /// </summary>
    private readonly HashSet<SceneObject> _keptAlive = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startRun = new();
    /// <summary>
    /// Entries leave lazily: disabling only clears _inUpdateList on the behaviour, and
    /// RunUpdatePhase sweeps the list before its next pass.
    /// </summary>
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _updateRun = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _routineRun = new();
    private readonly List<Behaviour.PendingCall> _calls = new();
    private readonly List<Behaviour.PendingCall> _callRun = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<EngineObject> _destroyRun = new();
    private bool _hasFocus = true;

    /// <summary>The root objects of the world, in sibling order. Main thread.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Whether the application has focus.</summary>
    public bool HasFocus => _hasFocus;

    /// <summary>
    /// Changes application focus; every active and enabled behaviour gets <see cref="Behaviour.OnFocusChanged"/>
    /// when it actually changes. Main thread.
    /// </summary>
    public void SetFocus(bool hasFocus)
    {
        ThrowIfNotMainThread();
        if (_hasFocus == hasFocus)
        {
            return;
        }

        // Set before the callbacks, so HasFocus already gives the new value inside OnFocusChanged.
        _hasFocus = hasFocus;
        foreach (Behaviour b in FindAll<Behaviour>())
        {
            // Tested at each behaviour's turn, because the callback of an earlier one may have
            // disabled or destroyed it since the list was built.
            if (b.IsActiveAndEnabled)
            {
                Guard(b, static (x, f) => x.OnFocusChanged(f), hasFocus);
            }
        }
    }

    /// <summary>Every component that is a T on active objects of the world (or on all objects when asked). Main thread.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in _roots.ToArray())
        {
            list.AddRange(root.GetAllInChildren<T>(includeInactive));
        }

        return list;
    }

    /// <summary>The first T on an active object of the world, or null. Main thread.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        // Roots go in sibling order and each is searched depth first, so a match deep under the
        // first root wins over one directly on the second.
        foreach (SceneObject root in _roots)
        {
            T? found = root.GetInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys, inside the call, every root that is not kept alive: what loading a new scene does first. Main thread.</summary>
    public void UnloadSceneObjects()
    {
        ThrowIfNotMainThread();
        // Iterates a copy because DestroyNow takes the root out of _roots. Roots that destruction
        // callbacks add are not in the copy and stay.
        foreach (SceneObject root in _roots.ToArray())
        {
            if (!_keptAlive.Contains(root))
            {
                DestroyNow(root);
            }
        }
    }

    /// <summary>Places a detached object tree (see <see cref="SceneObject.CreateDetached"/>) into the world, running its creation and enable callbacks. Main thread.</summary>
    public void Attach(SceneObject detachedRoot, Transform? parent = null)
    {
        ThrowIfNotMainThread();
        ArgumentNullException.ThrowIfNull(detachedRoot);
        if (detachedRoot.IsInWorld)
        {
            throw new InvalidOperationException(detachedRoot.Name + " is already in a world.");
        }

        if (detachedRoot.Transform.Parent is not null)
        {
            throw new InvalidOperationException(detachedRoot.Name + " is not the root of its tree.");
        }

        // The world is set on the whole tree before linking, since ChangeParent refuses a parent
        // whose world differs from that of the moved object.
        detachedRoot.SetWorldRecursive(this);
        if (parent is null)
        {
            AddRoot(detachedRoot);
        }
        else
        {
            // Re-linking runs no callbacks here: the tree was outside the world, so nothing of it was active yet.
            SceneObject.ChangeParent(detachedRoot.Transform, parent);
        }

        // Under an active parent ChangeParent sees the tree as active both before and after and
        // reports no change, so the first activation has to happen here. Under an inactive parent,
        // creation waits until that parent is activated.
        if (detachedRoot.ActiveInHierarchy)
        {
            ActivateTree(detachedRoot);
        }
    }

    internal bool IsKeptAlive(SceneObject root) => _keptAlive.Contains(root);

    internal void KeepAliveRoot(SceneObject root)
    {
        if (root.Transform.Parent is null && !root.IsDestroyed)
        {
            _keptAlive.Add(root);
        }
    }

    internal void AddRoot(SceneObject so) => _roots.Add(so);

    internal void RemoveRoot(SceneObject so)
    {
        _roots.Remove(so);
        _keptAlive.Remove(so);
    }

    internal int RootIndexOf(SceneObject so) => _roots.IndexOf(so);

    internal void SetRootIndex(SceneObject so, int index)
    {
        // The index is clamped after the removal, so it counts positions among the other roots.
        // With three roots, int.MaxValue from SetAsLastSibling clamps to 2, the end of the
        // remaining two. An object that is not a root is left alone.
        if (_roots.Remove(so))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
        }
    }

    internal void AddRoutine(Routine routine) => _routines.Add(routine);

    internal void AddPendingCall(Behaviour.PendingCall call) => _calls.Add(call);

    /// <summary>
    /// SceneObject calls this after its flag or parent link has changed, and only if the effective
    /// activity flipped, so ActiveInHierarchy already gives the new state here.
    /// </summary>
    internal void OnActivationChanged(SceneObject so, bool isActive)
    {
        if (isActive)
        {
            ActivateTree(so);
        }
        else
        {
            DeactivateTree(so);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // On an inactive object there is nothing to run yet; ActivateTree comes back to the
        // behaviour later and CreateAndEnable reads Enabled then.
        if (!b.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled)
        {
            CreateAndEnable(b);
        }
        else
        {
            DisableBehaviour(b);
        }
    }

    // Creation (once) and enable callbacks of one behaviour on an object that is active in the hierarchy.
    internal void CreateAndEnable(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }

        // Comes before the Enabled test, so a disabled behaviour on an active object still gets
        // OnCreated. The flag is set first so that a callback that leads back here cannot run it
        // twice.
        if (!b._created)
        {
            b._created = true;
            Guard(b, static x => x.OnCreated());
        }

        // OnCreated may have changed everything, so the state is read afresh. If it switched its
        // object off and on again, the nested call has already enabled the behaviour, and
        // _enabledCalled makes this outer call stop.
        if (b.IsDestroyed || !b.Enabled || b._enabledCalled || !b.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        b._enabledCalled = true;
        // Start happens once in a lifetime, and _queuedForStart keeps a behaviour that is disabled
        // and enabled again before its start from being queued twice.
        if (!b._started && !b._queuedForStart)
        {
            b._queuedForStart = true;
            _startQueue.Add(b);
        }

        if (!b._inUpdateList && OverridesUpdate(b.GetType()))
        {
            b._inUpdateList = true;
            _updaters.Add(b);
        }

        // Runs last, with flags and lists already in place, so a behaviour that disables itself in
        // OnEnabled gets its matching OnDisabled.
        Guard(b, static x => x.OnEnabled());
    }

    private void DisableBehaviour(Behaviour b)
    {
        // Pairs the callbacks: OnDisabled runs only after an enable that has not been undone yet.
        if (!b._enabledCalled)
        {
            return;
        }

        b._enabledCalled = false;
        b._inUpdateList = false;
        Guard(b, static x => x.OnDisabled());
    }

    private void ActivateTree(SceneObject so)
    {
        if (!so.ActiveInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> components = so.Components;
        // A copy, because callbacks may add or remove components. One added meanwhile is not
        // missed: AddExisting enables it itself while the object is active.
        var snapshot = new Component[components.Count];
        for (int i = 0; i < snapshot.Length; i++)
        {
            snapshot[i] = components[i];
        }

        foreach (Component c in snapshot)
        {
            // Activity is tested before each component, so a callback that deactivates the object
            // stops the rest of the walk.
            if (c is Behaviour b && so.ActiveInHierarchy)
            {
                CreateAndEnable(b);
            }
        }

        // Children follow their parent's own components, so a parent's OnCreated and OnEnabled run
        // before those of its children.
        foreach (Transform child in so.Transform.ChildList.ToArray())
        {
            if (!child.IsDestroyed && so.ActiveInHierarchy)
            {
                ActivateTree(child.SceneObject);
            }
        }
    }

    /// <summary>
    /// Visits the whole subtree without testing the children's own flags. In a branch that was
    /// already inactive _enabledCalled is false, so OnDisabled does not run a second time.
    /// </summary>
    private void DeactivateTree(SceneObject so)
    {
        foreach (Component c in ToArray(so.Components))
        {
            if (c is Behaviour b)
            {
                DisableBehaviour(b);
                b.StopRoutinesForDeactivation();
            }
        }

        foreach (Transform child in so.Transform.ChildList.ToArray())
        {
            DeactivateTree(child.SceneObject);
        }
    }

    private void OnStarted()
    {
    }

    /// <summary>
    /// Can be true again right after RunStartPhase, which empties the queue before its callbacks
    /// run, when an OnStart enables further behaviours.
    /// </summary>
    private bool HasQueuedStarts => _startQueue.Count > 0;

    private void RunStartPhase()
    {
        _startRun.Clear();
        _startRun.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (Behaviour b in _startRun)
        {
            // Cleared even when the start is skipped: a behaviour disabled before its turn then
            // gets queued again by its next CreateAndEnable.
            b._queuedForStart = false;
            if (!b._started && b.IsActiveAndEnabled)
            {
                b._started = true;
                Guard(b, static x => x.OnStart());
            }
        }

        _startRun.Clear();
    }

    private void RunUpdatePhase()
    {
        _updaters.RemoveAll(static b => !b._inUpdateList || b.IsDestroyed);
        _updateRun.Clear();
        _updateRun.AddRange(_updaters);
        foreach (Behaviour b in _updateRun)
        {
            // Needs _started, so OnUpdate never precedes OnStart; a behaviour enabled after the
            // start phase waits. The other tests catch behaviours that an earlier OnUpdate
            // disabled or destroyed in this pass.
            if (b._inUpdateList && b._started && b.IsActiveAndEnabled)
            {
                Guard(b, static x => x.OnUpdate());
            }
        }

        _updateRun.Clear();
    }

    private void RunRoutinePhase()
    {
        _routines.RemoveAll(static r => r.IsDone);
        _routineRun.Clear();
        _routineRun.AddRange(_routines);
        foreach (Routine r in _routineRun)
        {
            r.Update(this);
        }

        _routineRun.Clear();
        _routines.RemoveAll(static r => r.IsDone);

        _calls.RemoveAll(static c => c.Cancelled || c.Host.IsDestroyed);
        _callRun.Clear();
        _callRun.AddRange(_calls);
        foreach (Behaviour.PendingCall call in _callRun)
        {
            // A call never runs in the frame stored in it: with Frame 10 it can run from frame 11
            // on. The 1e-9 absorbs rounding in the summed scaled time, so a call due at 2.0 still
            // runs at 1.9999999995.
            if (call.Cancelled || call.Host.IsDestroyed || Clock.FrameCount <= call.Frame || Clock.ScaledTime < call.DueTime - 1e-9)
            {
                continue;
            }

            if (!call.Host.SceneObject.ActiveInHierarchy)
            {
                continue; // waits until its object is active again
            }

            // Marked as used before the invocation, so the sweep below drops it even if the method
            // throws.
            call.Cancelled = true;
            call.Host.ForgetCall(call);
            try
            {
                call.Method.Invoke(call.Host, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Reflection wraps what the method threw in a TargetInvocationException; logging
                // the inner exception shows the real error.
                Log.Exception(ex.InnerException);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        _callRun.Clear();
        _calls.RemoveAll(static c => c.Cancelled);
    }

    private void RunDestroyPhase()
    {
        // Destruction callbacks may destroy more; those go in the same phase, with a bound against endless chains.
        for (int round = 0; round < 64 && _pendingDestroy.Count > 0; round++)
        {
            _destroyRun.Clear();
            _destroyRun.AddRange(_pendingDestroy);
            // Emptied before the round, so what callbacks schedule forms the next round. Anything
            // still pending after 64 rounds stays queued for the next call.
            _pendingDestroy.Clear();
            foreach (EngineObject obj in _destroyRun)
            {
                DestroyNow(obj);
            }
        }

        _destroyRun.Clear();
    }

    private void BroadcastQuit()
    {
        foreach (Behaviour b in FindAll<Behaviour>(includeInactive: true))
        {
            // Inactive objects are included, but a behaviour that never got OnCreated gets no
            // OnQuit either.
            if (b._created)
            {
                Guard(b, static x => x.OnQuit());
            }
        }
    }

    private void DisposeObjects()
    {
        foreach (SceneObject root in _roots.ToArray())
        {
            DestroyNow(root);
        }

        // Clearing follows the destruction, so entries that its callbacks added to these lists go
        // as well.
        _roots.Clear();
        _keptAlive.Clear();
        _startQueue.Clear();
        _updaters.Clear();
        _routines.Clear();
        _calls.Clear();
        _pendingDestroy.Clear();
    }

    internal void ScheduleDestroy(EngineObject obj)
    {
        ThrowIfNotMainThread();
        // Keeps one entry per object. The object is not marked destroyed yet and goes on working
        // until RunDestroyPhase reaches it.
        if (!obj.IsDestroyed && !_pendingDestroy.Contains(obj))
        {
            _pendingDestroy.Add(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        ThrowIfNotMainThread();
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case SceneObject so:
                DestroySceneObject(so);
                break;
            // Must stand before the Component case, because a Transform is a Component and would
            // otherwise be removed from an object that cannot do without one.
            case Transform t:
                Log.Error("Cannot destroy the transform of " + t.Name + "; destroy its scene object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    private void DestroySceneObject(SceneObject so)
    {
        // Deactivating first gives the enabled behaviours of the tree OnDisabled before any
        // OnDestroyed runs, while all links are still intact.
        if (so.IsInWorld && so.ActiveInHierarchy)
        {
            DeactivateTree(so);
        }

        var all = new List<SceneObject>();
        CollectTree(so, all);
        foreach (SceneObject item in all)
        {
            foreach (Component c in ToArray(item.Components))
            {
                if (c is Behaviour b)
                {
                    b.StopAllRoutines();
                    b.CancelCallLater();
                    // Only behaviours that got OnCreated get OnDestroyed. Clearing the flag before
                    // the callback keeps a nested destruction from repeating it.
                    if (b._created && !b.IsDestroyed)
                    {
                        b._created = false;
                        Guard(b, static x => x.OnDestroyed());
                    }
                }
            }
        }

        Transform? parent = so.Transform.Parent;
        if (parent is not null)
        {
            parent.ChildList.Remove(so.Transform);
            so.Transform.SetParentLink(null);
            SceneObject.HierarchyChanged();
        }
        else
        {
            RemoveRoot(so);
        }

        // Marking comes last, so OnDestroyed callbacks can still find the other components of the
        // tree, which Get skips once they are destroyed.
        foreach (SceneObject item in all)
        {
            foreach (Component c in item.Components)
            {
                c.MarkDestroyed();
            }

            item.MarkDestroyed();
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // On an inactive object the behaviour was already disabled by DeactivateTree, so only
            // an active owner needs this.
            if (b.SceneObjectOrNull is { } owner && owner.ActiveInHierarchy)
            {
                DisableBehaviour(b);
            }

            b.StopAllRoutines();
            b.CancelCallLater();
            if (b._created)
            {
                b._created = false;
                Guard(b, static x => x.OnDestroyed());
            }
        }

        // Follows the callback, so during OnDestroyed the component is still in its object's list.
        c.SceneObjectOrNull?.RemoveComponent(c);
        c.MarkDestroyed();
    }

    private static void CollectTree(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (Transform child in so.Transform.ChildList)
        {
            CollectTree(child.SceneObject, into);
        }
    }

    private static Component[] ToArray(IReadOnlyList<Component> list)
    {
        var array = new Component[list.Count];
        for (int i = 0; i < array.Length; i++)
        {
            array[i] = list[i];
        }

        return array;
    }

    private static bool OverridesUpdate(Type type) => s_overridesUpdate.GetOrAdd(type, static t =>
    {
        // Finds the most derived OnUpdate. If A overrides it and B derives from A without doing
        // so, the lookup on B yields A as declaring type, and B counts as updating.
        MethodInfo? m = t.GetMethod(nameof(Behaviour.OnUpdate), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    });

    private static void Guard(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>
    /// Takes the argument separately so that callers can pass a static lambda, which captures
    /// nothing and needs no closure.
    /// </summary>
    private static void Guard<TArg>(Behaviour b, Action<Behaviour, TArg> callback, TArg arg)
    {
        try
        {
            callback(b, arg);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    internal T InstantiateObject<T>(T original, Transform? parent)
        where T : EngineObject
    {
        ThrowIfNotMainThread();
        switch (original)
        {
            case SceneObject so:
                {
                    (SceneObject copy, _) = ObjectCloner.CloneTree(so);
                    // Callbacks run only inside Attach, after cloning has finished, so OnCreated
                    // sees the complete copy.
                    Attach(copy, parent);
                    return (T)(EngineObject)copy;
                }

            case Component c:
                {
                    (SceneObject copy, Dictionary<object, object> map) = ObjectCloner.CloneTree(c.SceneObject);
                    Attach(copy, parent);
                    // Instantiating a component copies its whole object with the descendants; the
                    // map leads from the original component to its counterpart in the copy.
                    return (T)map[c];
                }

            case IInstantiable instantiable:
                return (T)instantiable.InstantiateInto(this, parent);

            default:
                throw new NotSupportedException("Objects of type " + original.GetType().Name + " cannot be instantiated.");
        }
    }
}

using Engine;

namespace Tarn;

/// <summary>
/// Base of the service components placed on scene objects: the creation callback registers the component as the
/// class's one <see cref="Instance"/>; a later component of the same class replaces it. Main thread registers; any
/// thread may read.
/// </summary>
public class TarnSingleton<T> : Behaviour
    where T : Behaviour
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static T? _instance;
#pragma warning restore IDE1006

    /// <summary>Creates the component; it is registered only when the engine calls its creation callback.</summary>
    public TarnSingleton()
    {
    }

    /// <summary>The registered component, or null before one was created. Never creates anything.</summary>
    public static T? Instance => _instance;

    /// <summary>Registers this component; derived services call the base first so their own set-up can read <see cref="Instance"/>.</summary>
    public override void OnCreated()
    {
        _instance = this as T;
    }
}

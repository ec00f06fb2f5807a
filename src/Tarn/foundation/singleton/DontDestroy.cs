using Engine;

namespace Tarn;

/// <summary>Keeps the scene object that carries it alive across scene loads.</summary>
public class DontDestroy : Behaviour
{
    /// <inheritdoc/>
    public override void OnCreated()
    {
        SceneObject.KeepAlive();
    }
}

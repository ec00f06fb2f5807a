using Engine;

namespace Tarn;

/// <summary>Keeps the scene object that carries it alive across scene loads.</summary>
public class DontDestroy : Behaviour
{
    public override void OnCreated()
    {
        SceneObject.KeepAlive();
    }
}

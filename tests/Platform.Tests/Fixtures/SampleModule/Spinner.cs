using Engine;

namespace SampleModule;

// A component that only exists in this module, so a template that names it needs the module loaded.
public sealed class Spinner : Behaviour
{
    public float Speed;

    public Sprite? Icon;

    public ObjectTemplate? Next;

    public bool CreatedCalled;

    public override void OnCreated() => CreatedCalled = true;
}

namespace Engine;

/// <summary>An engine object that knows how to place a copy of itself into a world (object templates do). Main thread.</summary>
public interface IInstantiable
{
    /// <summary>Creates the copy in <paramref name="world"/> under <paramref name="parent"/> and returns it.</summary>
    EngineObject InstantiateInto(World world, Transform? parent);
}

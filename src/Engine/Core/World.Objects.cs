namespace Engine;

// Object bookkeeping of the world: lifecycle queues, scenes and destruction. Filled in with the object model.
public sealed partial class World
{
    private void InitializeObjects()
    {
    }

    private void OnStarted()
    {
    }

    private void RunStartPhase()
    {
    }

    private void RunUpdatePhase()
    {
    }

    private void RunRoutinePhase()
    {
    }

    private void RunDestroyPhase()
    {
    }

    private void BroadcastQuit()
    {
    }

    private void DisposeObjects()
    {
    }

    internal void ScheduleDestroy(EngineObject obj) => obj.MarkDestroyed();

    internal void DestroyNow(EngineObject obj) => obj.MarkDestroyed();

    internal T InstantiateObject<T>(T original, Transform? parent)
        where T : EngineObject => throw new System.NotImplementedException();
}

namespace Engine;

/// <summary>The steps of one <see cref="World.Tick"/>, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Pointer and window input is turned into events.</summary>
    Input = 0,

    /// <summary>Start callbacks of components that have not started yet.</summary>
    Start = 1,

    /// <summary>Per-frame callbacks.</summary>
    Update = 2,

    /// <summary>Timed routines and delayed calls.</summary>
    Routines = 3,

    /// <summary>Tweens.</summary>
    Tweens = 4,

    /// <summary>Work posted to the main thread: asset and web completions, awaited continuations.</summary>
    Completions = 5,

    /// <summary>Deferred destruction.</summary>
    Destroy = 6,

    /// <summary>Layout and drawing of canvases, when a screen is attached.</summary>
    Layout = 7,
}

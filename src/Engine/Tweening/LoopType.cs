namespace Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays again.</summary>
    Restart = 0,

    /// <summary>Plays backwards on every other loop.</summary>
    Yoyo = 1,

    /// <summary>Each loop starts where the last ended and adds the same change again.</summary>
    Incremental = 2,
}

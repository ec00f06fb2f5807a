using System;

namespace Engine;

/// <summary>Yielded from a routine: resume after that many scaled seconds.</summary>
public sealed class WaitSeconds
{
    /// <summary>Creates a wait of scaled seconds.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>The scaled seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yielded from a routine: resume after that many real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds
{
    /// <summary>Creates a wait of real seconds.</summary>
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    /// <summary>The real seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yielded from a routine: resume at the first frame on which the condition holds (tested once per frame).</summary>
public sealed class WaitUntil
{
    /// <summary>Creates a wait on a condition.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>The condition, tested on the main thread.</summary>
    public Func<bool> Condition { get; }
}

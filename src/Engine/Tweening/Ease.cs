namespace Engine.Tweening;

/// <summary>Ease curves of the tweening engine. The default of every new tween is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear = 0,

    /// <summary>Quadratic, slow start.</summary>
    InQuad = 1,

    /// <summary>Quadratic, slow end (the default ease).</summary>
    OutQuad = 2,

    /// <summary>Quadratic, slow start and end.</summary>
    InOutQuad = 3,

    /// <summary>Cubic, slow start.</summary>
    InCubic = 4,

    /// <summary>Cubic, slow end.</summary>
    OutCubic = 5,

    /// <summary>Cubic, slow start and end.</summary>
    InOutCubic = 6,

    /// <summary>Pulls back below the start before going forward.</summary>
    InBack = 7,

    /// <summary>Overshoots the end before settling on it.</summary>
    OutBack = 8,

    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack = 9,

    /// <summary>Sine, slow start.</summary>
    InSine = 10,

    /// <summary>Sine, slow end.</summary>
    OutSine = 11,

    /// <summary>Sine, slow start and end.</summary>
    InOutSine = 12,
}

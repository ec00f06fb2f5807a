namespace Tarn;

/// <summary>The loop a boot-screen widget plays.</summary>
public enum AnimLoopType
{
    /// <summary>Grows to 1.2 and back, 1 s each way, after a 1 s delay, without end.</summary>
    Scale = 1,
    /// <summary>Turns clockwise once a second (-360° about z), at an even speed, without end.</summary>
    ClockwiseRotation = 4,
    /// <summary>Turns counter-clockwise once a second (+360° about z), at an even speed, without end.</summary>
    CounterClockwiseRotation = 5,
}

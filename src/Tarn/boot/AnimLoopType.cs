namespace Tarn;

/// <summary>The loop a boot-screen widget plays.</summary>
public enum AnimLoopType
{
    Scale = 1,
    ClockwiseRotation = 4,
    CounterClockwiseRotation = 5,
}

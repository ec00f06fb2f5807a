namespace Engine.UI;

/// <summary>A value at a time, in seconds, on an <see cref="AnimationCurve"/>.</summary>
/// <param name="Time">Seconds from the clip's start.</param>
/// <param name="Value">The value at that time.</param>
public readonly record struct Keyframe(float Time, float Value);

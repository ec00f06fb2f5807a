using System.Globalization;

namespace Engine.Raylib;

/// <summary>A pointer click to make at a window point (pixels, origin top left) at a frame (the first frame is 1). Any thread.</summary>
/// <param name="X">Window x in pixels.</param>
/// <param name="Y">Window y in pixels, down from the top.</param>
/// <param name="Frame">The frame whose input phase gets the press and release.</param>
public readonly record struct ScriptedClick(float X, float Y, int Frame)
{
    /// <summary>Text form "x,y@frame", invariant culture.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y}@{Frame}");
}

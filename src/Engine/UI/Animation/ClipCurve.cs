namespace Engine.UI;

/// <summary>One animated property of a clip: the object's path below the animated object ("" for itself, "a/b" below), the property and its curve.</summary>
public sealed class ClipCurve
{
    /// <summary>Creates a curve binding.</summary>
    public ClipCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        Path = path ?? string.Empty;
        Property = property;
        Curve = curve;
    }

    /// <summary>Slash-separated names from the animated object to the target ("" for the object itself).</summary>
    public string Path { get; }

    /// <summary>The driven property.</summary>
    public ClipProperty Property { get; }

    /// <summary>The values over time.</summary>
    public AnimationCurve Curve { get; }
}

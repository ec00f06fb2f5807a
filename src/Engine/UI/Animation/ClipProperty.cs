namespace Engine.UI;

/// <summary>The properties an animation clip can drive.</summary>
public enum ClipProperty
{
    /// <summary>Local position, x.</summary>
    LocalPositionX = 0,

    /// <summary>Local position, y.</summary>
    LocalPositionY = 1,

    /// <summary>Local position, z.</summary>
    LocalPositionZ = 2,

    /// <summary>Local scale, x.</summary>
    LocalScaleX = 3,

    /// <summary>Local scale, y.</summary>
    LocalScaleY = 4,

    /// <summary>Local scale, z.</summary>
    LocalScaleZ = 5,

    /// <summary>Rotation about the local z axis, in degrees.</summary>
    LocalRotationZ = 6,

    /// <summary>Anchored position of a rectangle transform, x.</summary>
    AnchoredPositionX = 7,

    /// <summary>Anchored position of a rectangle transform, y.</summary>
    AnchoredPositionY = 8,

    /// <summary>Alpha of the canvas group on the object.</summary>
    GroupAlpha = 9,

    /// <summary>Alpha of the graphic on the object.</summary>
    ColorAlpha = 10,
}

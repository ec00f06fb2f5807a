namespace Engine.UI;

/// <summary>What a clip does at its end.</summary>
public enum ClipWrapMode
{
    /// <summary>Plays once and stops.</summary>
    Once = 0,

    /// <summary>Starts again from the other end.</summary>
    Loop = 1,

    /// <summary>Plays once and holds the last pose while still counted as playing.</summary>
    ClampForever = 2,
}

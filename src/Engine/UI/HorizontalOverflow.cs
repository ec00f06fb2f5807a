namespace Engine.UI;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalOverflow
{
    /// <summary>Breaks lines between words (and between Chinese characters) to stay inside.</summary>
    Wrap = 0,

    /// <summary>Runs on past the edge; lines break only at line feeds.</summary>
    Overflow = 1,
}

namespace Engine.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A rectangle of plain colour.</summary>
    Quad = 0,

    /// <summary>A rectangle of a texture, tinted.</summary>
    Sprite = 1,

    /// <summary>A run of text in one font, size and colour.</summary>
    Text = 2,
}

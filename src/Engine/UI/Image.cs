namespace Engine.UI;

/// <summary>Draws a sprite tinted by its colour, or a plain rectangle of its colour when it has no sprite. Main thread only.</summary>
public class Image : Graphic
{
    /// <summary>The sprite drawn over the rectangle, or null for a plain colour.</summary>
    public Sprite? Sprite;
}

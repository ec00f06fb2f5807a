namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree: its opacity multiplies into every group below it (unless a group ignores its
/// parents), and it can make its controls not interactable or let pointer hits pass through. Main thread only.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity of the subtree, 0..1; multiplies with the groups above.</summary>
    public float Alpha = 1f;

    /// <summary>Whether the controls of the subtree react to the pointer.</summary>
    public bool Interactable = true;

    /// <summary>Whether the graphics of the subtree can be hit by the pointer (transparent ones too).</summary>
    public bool BlocksRaycasts = true;

    /// <summary>Whether the groups above this one are ignored.</summary>
    public bool IgnoreParentGroups;
}

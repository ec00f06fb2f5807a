namespace Engine.UI;

/// <summary>Base of controls that react to the pointer: buttons, toggles, sliders. Main thread only.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Whether the control reacts; canvas groups above can also turn it off.</summary>
    public bool Interactable = true;

    /// <summary>Whether the control reacts now: its own flag, active and enabled, and every canvas group above allowing it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.Components)
            {
                if (c is CanvasGroup group && group.Enabled)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    /// <inheritdoc />
    public override void OnCreated()
    {
        if (Transform is not RectTransform)
        {
            SceneObject.Add<RectTransform>();
        }
    }
}

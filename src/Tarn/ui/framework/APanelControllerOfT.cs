namespace Prism.UIFramework;

/// <summary>Base of the game's panels: placed first or last among its siblings on every show. Main thread only.</summary>
public abstract class APanelController<T> : AUIScreenController<T>, IPanelController
    where T : class, IPanelProperties
{
    /// <summary>For derived panels.</summary>
    protected APanelController()
    {
    }

    /// <summary><see cref="IPanelProperties.Priority"/> of the properties held; <see cref="PanelPriority.None"/> without any.</summary>
    public PanelPriority Priority => Properties is { } p ? p.Priority : PanelPriority.None;

    /// <inheritdoc/>
    protected sealed override void SetProperties(T props)
    {
        base.SetProperties(props);
    }

    /// <inheritdoc/>
    protected override void HierarchyFixOnShow()
    {
        if (Properties is { Sibling: PanelSibling.First })
        {
            Transform.SetAsFirstSibling();
        }
        else
        {
            Transform.SetAsLastSibling();
        }
    }
}

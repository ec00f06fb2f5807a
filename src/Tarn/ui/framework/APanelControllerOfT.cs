namespace Prism.UIFramework;

/// <summary>Base of the game's panels: placed first or last among its siblings on every show. Main thread only.</summary>
public abstract class APanelController<T> : AUIScreenController<T>, IPanelController
    where T : class, IPanelProperties
{
    protected APanelController()
    {
    }

    public PanelPriority Priority => Properties is { } p ? p.Priority : PanelPriority.None;

    protected sealed override void SetProperties(T props)
    {
        base.SetProperties(props);
    }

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

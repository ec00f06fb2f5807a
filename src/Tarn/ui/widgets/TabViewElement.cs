using Engine;

namespace Tarn.UI;

/// <summary>One page of a tab view, with listener hooks while active and show/hide hooks for derived pages. Main thread only.</summary>
public class TabViewElement : Behaviour
{
    private TransAnimation? _transAnim;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        _transAnim = SceneObject.Get<TransAnimation>();
    }

    /// <inheritdoc/>
    public override void OnEnabled()
    {
        OnAddListeners();
    }

    /// <inheritdoc/>
    public override void OnDisabled()
    {
        OnRemoveListeners();
    }

    /// <summary>Activates the page, calls <see cref="OnShow"/> with <paramref name="args"/>, then plays its in-transition when it has one.</summary>
    public void Show(object?[]? args)
    {
        SceneObject.SetActive(true);
        OnShow(args);
        if (_transAnim)
        {
            _transAnim!.In(null);
        }
    }

    /// <summary>Calls <see cref="OnHide"/>, then deactivates the page (after its out-transition when it has one).</summary>
    public void Hide()
    {
        OnHide();
        if (_transAnim)
        {
            _transAnim!.Out(() => SceneObject.SetActive(false));
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Called each time the page becomes active; a derived page registers its event listeners here.</summary>
    public virtual void OnAddListeners()
    {
    }

    /// <summary>Called each time the page stops being active; a derived page removes its event listeners here.</summary>
    public virtual void OnRemoveListeners()
    {
    }

    /// <summary>Called when the page is shown, after it is activated.</summary>
    public virtual void OnShow(object?[]? args)
    {
    }

    /// <summary>Called when the page is hidden, before it is deactivated.</summary>
    public virtual void OnHide()
    {
    }

    /// <summary>Registers a listener on the event bus; does nothing while the bus does not exist.</summary>
    protected void RegisterEvent(string eve, EventManager.EventCallback onEvent)
    {
        EventManager.Instance?.Register(eve, onEvent);
    }

    /// <summary>Removes a listener from the event bus; does nothing while the bus does not exist.</summary>
    protected void UnregisterEvent(string eve, EventManager.EventCallback onEvent)
    {
        EventManager.Instance?.Unregister(eve, onEvent);
    }
}

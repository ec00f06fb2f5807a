using Engine;

namespace Tarn.UI;

/// <summary>One page of a tab view, with listener hooks while active and show/hide hooks for derived pages. Main thread only.</summary>
public class TabViewElement : Behaviour
{
    private TransAnimation? _transAnim;

    public override void OnCreated()
    {
        _transAnim = SceneObject.Get<TransAnimation>();
    }

    public override void OnEnabled()
    {
        OnAddListeners();
    }

    public override void OnDisabled()
    {
        OnRemoveListeners();
    }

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

    public virtual void OnAddListeners()
    {
    }

    public virtual void OnRemoveListeners()
    {
    }

    public virtual void OnShow(object?[]? args)
    {
    }

    public virtual void OnHide()
    {
    }

    protected void RegisterEvent(string eve, EventManager.EventCallback onEvent)
    {
        EventManager.Instance?.Register(eve, onEvent);
    }

    protected void UnregisterEvent(string eve, EventManager.EventCallback onEvent)
    {
        EventManager.Instance?.Unregister(eve, onEvent);
    }
}

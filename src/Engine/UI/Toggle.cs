namespace Engine.UI;

/// <summary>
/// An on/off control. Its change listeners run only when the value actually changes. In a group, turning one toggle
/// on turns the others off first (their listeners run before this one's), and the last toggle on cannot be turned off
/// unless the group allows it. A click flips it while interactable. Subclasses may override the callbacks; call the
/// base. Main thread only.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serialized]
    private bool _isOn;

    [Serialized]
    private ToggleGroup? _group;

    /// <summary>The graphic shown while on (the check mark), or null.</summary>
    public Graphic? Graphic;

    /// <summary>Change listeners, given the new value.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Whether the toggle is on; setting a new value notifies the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group the toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            _group?.Unregister(this);
            _group = value;
            if (value is not null)
            {
                value.Register(this);
                if (_isOn)
                {
                    value.NotifyToggleOn(this, notify: true);
                }
            }
        }
    }

    /// <summary>Sets the value without notifying anyone (the group still switches the others off, quietly).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    /// <inheritdoc />
    public override void OnCreated()
    {
        base.OnCreated();
        _group?.Register(this);
        UpdateGraphic();
    }

    /// <inheritdoc />
    public override void OnDestroyed()
    {
        _group?.Unregister(this);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        ToggleGroup? group = _group;
        if (!value && group is not null && !group.AllowSwitchOff && !group.AnyOtherToggleOn(this))
        {
            // The group needs one toggle on; the last one stays.
            return;
        }

        if (value && group is not null)
        {
            group.NotifyToggleOn(this, notify);
        }

        _isOn = value;
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (Graphic is { } graphic && graphic)
        {
            graphic.Enabled = _isOn;
        }
    }
}

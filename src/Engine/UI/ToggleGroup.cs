using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Makes its toggles exclusive: at most one is on, and turning one on turns the others off before the new one's
/// listeners run. Subclassable. Main thread only.
/// </summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether every toggle may be off at once.</summary>
    public bool AllowSwitchOff;

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>Whether any toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The toggles that are on.</summary>
    public List<Toggle> ActiveToggles()
    {
        var on = new List<Toggle>();
        foreach (Toggle t in _toggles)
        {
            if (t.IsOn)
            {
                on.Add(t);
            }
        }

        return on;
    }

    /// <summary>Turns every toggle off, notifying each that changes.</summary>
    public void SetAllTogglesOff()
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            t.SetFromGroup(false, notify: true);
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherToggleOn(Toggle except)
    {
        foreach (Toggle t in _toggles)
        {
            if (!ReferenceEquals(t, except) && t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    internal void NotifyToggleOn(Toggle toggle, bool notify)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, toggle))
            {
                t.SetFromGroup(false, notify);
            }
        }
    }
}

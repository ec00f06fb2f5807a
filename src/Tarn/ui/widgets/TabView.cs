using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Tarn.UI;

/// <summary>A toggle group whose tabs each show one page; the default tab is selected before the first frame. Main thread only.</summary>
public class TabView : ToggleGroup
{
    // Serialized fields are written by the template loader, so they are not readonly.
#pragma warning disable IDE0044
    [Serialized]
    private List<TabViewToggle> _tabViewToggles = new();

    [Serialized]
    private List<TabViewElement> _tabViewElements = new();

    [Serialized]
    private int _defaultSelectedIndex = 0;
#pragma warning restore IDE0044

    private int _curSelectedIndex = -1;

    /// <summary>Raised with the new index after each switch.</summary>
    public event Action<int>? OnToggleChanged;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        for (int i = 0; i < _tabViewToggles.Count; i++)
        {
            int index = i;
            TabViewToggle toggle = _tabViewToggles[i];
            toggle.Group = this;
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    SwitchTo(index);
                }
            });
        }

        foreach (TabViewElement element in _tabViewElements)
        {
            element.SceneObject.SetActive(false);
        }
    }

    /// <inheritdoc/>
    public override void OnStart()
    {
        base.OnStart();
        TabViewToggle toggle = _tabViewToggles[_defaultSelectedIndex];
        if (toggle.IsOn)
        {
            // Already on in the template, the toggle raises no change to select its page.
            SwitchTo(_defaultSelectedIndex);
        }
        else
        {
            toggle.IsOn = true;
        }
    }

    /// <summary>Hides the current page and shows the page at <paramref name="index"/>, then raises <see cref="OnToggleChanged"/>; the current index does nothing.</summary>
    public void SwitchTo(int index)
    {
        if (index == _curSelectedIndex)
        {
            return;
        }

        TabViewElement next = _tabViewElements[index];
        if (_curSelectedIndex != -1)
        {
            _tabViewElements[_curSelectedIndex].Hide();
        }

        next.Show(GetSelectArgs(index));
        _curSelectedIndex = index;
        OnToggleChanged?.Invoke(index);
    }

    /// <summary>The arguments handed to the page at <paramref name="index"/> when it is shown; none in this base.</summary>
    protected virtual object?[]? GetSelectArgs(int index) => null;
}

using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum (0 and 1 by default) drawn as a fill: the fill rectangle's anchors span
/// from the left edge to the value's fraction of the width. Change listeners run only on a change. Main thread only.
/// </summary>
public class Slider : Selectable
{
    [Serialized]
    private float _value;

    /// <summary>The smallest value.</summary>
    public float MinValue;

    /// <summary>The largest value.</summary>
    public float MaxValue = 1f;

    /// <summary>The rectangle stretched to show the value, or null.</summary>
    public RectTransform? FillRect;

    /// <summary>Change listeners, given the new value.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value, clamped between the minimum and the maximum; a change notifies the listeners.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + ((MaxValue - MinValue) * value);
    }

    /// <summary>Sets the value without notifying the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc />
    public override void OnCreated()
    {
        base.OnCreated();
        UpdateFill();
    }

    private void Set(float value, bool notify)
    {
        float lo = Math.Min(MinValue, MaxValue);
        float hi = Math.Max(MinValue, MaxValue);
        value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (value == _value)
        {
            UpdateFill();
            return;
        }

        _value = value;
        UpdateFill();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateFill()
    {
        if (FillRect is { } fill && fill)
        {
            fill.AnchorMin = Vector2.Zero;
            fill.AnchorMax = new Vector2(NormalizedValue, 1f);
        }
    }
}

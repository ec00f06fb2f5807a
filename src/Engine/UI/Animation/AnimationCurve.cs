using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>Keyframes of one value, joined by straight lines; before the first and after the last it holds still. Any thread.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    /// <summary>Creates a curve from keyframes in any order.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (Keyframe key in keys)
        {
            AddKey(key);
        }
    }

    /// <summary>The keyframes in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last keyframe (0 when empty).</summary>
    public float Length => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a keyframe, keeping time order (a key at the same time replaces the old one).</summary>
    public void AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time)
        {
            i++;
        }

        if (i < _keys.Count && _keys[i].Time == key.Time)
        {
            _keys[i] = key;
        }
        else
        {
            _keys.Insert(i, key);
        }
    }

    /// <summary>The value at a time.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Count == 0)
        {
            return 0f;
        }

        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        for (int i = 1; i < _keys.Count; i++)
        {
            Keyframe b = _keys[i];
            if (time <= b.Time)
            {
                Keyframe a = _keys[i - 1];
                float span = b.Time - a.Time;
                float t = span <= 0f ? 1f : Math.Clamp((time - a.Time) / span, 0f, 1f);
                return a.Value + ((b.Value - a.Value) * t);
            }
        }

        return _keys[^1].Value;
    }
}

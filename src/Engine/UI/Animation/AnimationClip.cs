using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>A clip of keyframed properties for <see cref="ClipAnimation"/>. Main thread only.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> _curves = new();
    private float? _length;

    /// <summary>Creates an empty clip.</summary>
    public AnimationClip(string name)
    {
        Name = name;
    }

    /// <summary>What the clip does at its end.</summary>
    public ClipWrapMode WrapMode { get; set; }

    /// <summary>The clip's curves.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Seconds of the clip: set, or else the time of the last keyframe of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } set)
            {
                return set;
            }

            float length = 0f;
            foreach (ClipCurve curve in _curves)
            {
                length = Math.Max(length, curve.Curve.Length);
            }

            return length;
        }

        set => _length = Math.Max(0f, value);
    }

    /// <summary>Adds a curve for a property of the object at a path.</summary>
    public AnimationClip AddCurve(string path, ClipProperty property, params Keyframe[] keys)
    {
        _curves.Add(new ClipCurve(path, property, new AnimationCurve(keys)));
        return this;
    }
}

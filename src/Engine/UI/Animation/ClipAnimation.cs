using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Plays keyframed clips on its object and the objects below it, one state per clip. <see cref="Play()"/> plays the
/// default clip from its state's current time and speed, stopping every other state; a clip that plays once stops
/// at its end (the time of a stopped state goes back to 0, the last pose stays). States advance with scaled time in
/// the update phase. Main thread only.
/// </summary>
public sealed class ClipAnimation : Behaviour, IEnumerable<AnimationState>
{
    private readonly List<AnimationState> _states = new();

    [Serialized]
    private AnimationClip? _clip;

    /// <summary>Clips added when the component is created (besides the default clip).</summary>
    public List<AnimationClip> Clips = new();

    /// <summary>Whether the default clip starts when the component is enabled.</summary>
    public bool PlayAutomatically;

    /// <summary>The default clip; setting one adds its state when missing.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null)
            {
                EnsureState(value.Name, value);
            }
        }
    }

    /// <summary>Whether any state is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (AnimationState s in _states)
            {
                if (s.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Number of states.</summary>
    public int StateCount => _states.Count;

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    /// <summary>Adds a clip under a name (replacing a state of that name).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimationState(name, clip));
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays the named state, stopping every other one; false when there is no such state.</summary>
    public bool Play(string name)
    {
        AnimationState? state = Find(name);
        if (state is null)
        {
            Log.Warning("ClipAnimation on " + Name + " has no clip named " + name + ".");
            return false;
        }

        foreach (AnimationState other in _states)
        {
            if (!ReferenceEquals(other, state))
            {
                other.Enabled = false;
            }
        }

        state.Enabled = true;
        Sample(state);
        return true;
    }

    /// <summary>Whether the named state is playing.</summary>
    public bool IsPlayingClip(string name) => Find(name)?.Enabled ?? false;

    /// <summary>Stops every state and rewinds its time to 0.</summary>
    public void Stop()
    {
        foreach (AnimationState s in _states)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    /// <summary>Stops the named state and rewinds its time to 0.</summary>
    public void Stop(string name)
    {
        if (Find(name) is { } s)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    /// <summary>Applies every playing state's pose at its current time.</summary>
    public void Sample()
    {
        foreach (AnimationState s in _states)
        {
            if (s.Enabled)
            {
                Sample(s);
            }
        }
    }

    /// <summary>Applies a clip's pose at a time to this object and those below it, without playing it. Main thread only.</summary>
    public void Sample(AnimationClip clip, float time)
    {
        ArgumentNullException.ThrowIfNull(clip);
        SamplePose(clip, time);
    }

    /// <inheritdoc />
    public IEnumerator<AnimationState> GetEnumerator() => _states.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <inheritdoc />
    public override void OnCreated()
    {
        if (_clip is not null)
        {
            EnsureState(_clip.Name, _clip);
        }

        foreach (AnimationClip clip in Clips)
        {
            if (clip is not null)
            {
                EnsureState(clip.Name, clip);
            }
        }
    }

    /// <inheritdoc />
    public override void OnEnabled()
    {
        if (PlayAutomatically)
        {
            Play();
        }
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        float delta = Time.DeltaTime;
        foreach (AnimationState s in _states)
        {
            if (!s.Enabled)
            {
                continue;
            }

            bool goesOn = s.Advance(delta);
            Sample(s);
            if (!goesOn)
            {
                s.Enabled = false;
                s.Time = 0f;
            }
        }
    }

    private AnimationState? Find(string name)
    {
        foreach (AnimationState s in _states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    private void EnsureState(string name, AnimationClip clip)
    {
        if (Find(name) is null)
        {
            _states.Add(new AnimationState(name, clip));
        }
    }

    private void Sample(AnimationState state) => SamplePose(state.Clip, state.Time);

    private void SamplePose(AnimationClip clip, float time)
    {
        foreach (ClipCurve curve in clip.Curves)
        {
            Transform? target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target is null)
            {
                continue;
            }

            Apply(target, curve.Property, curve.Curve.Evaluate(time));
        }
    }

    private static void Apply(Transform t, ClipProperty property, float v)
    {
        switch (property)
        {
            case ClipProperty.LocalPositionX:
                t.LocalPosition = t.LocalPosition with { X = v };
                break;
            case ClipProperty.LocalPositionY:
                t.LocalPosition = t.LocalPosition with { Y = v };
                break;
            case ClipProperty.LocalPositionZ:
                t.LocalPosition = t.LocalPosition with { Z = v };
                break;
            case ClipProperty.LocalScaleX:
                t.LocalScale = t.LocalScale with { X = v };
                break;
            case ClipProperty.LocalScaleY:
                t.LocalScale = t.LocalScale with { Y = v };
                break;
            case ClipProperty.LocalScaleZ:
                t.LocalScale = t.LocalScale with { Z = v };
                break;
            case ClipProperty.LocalRotationZ:
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f);
                break;
            case ClipProperty.AnchoredPositionX when t is RectTransform rx:
                rx.AnchoredPosition = rx.AnchoredPosition with { X = v };
                break;
            case ClipProperty.AnchoredPositionY when t is RectTransform ry:
                ry.AnchoredPosition = ry.AnchoredPosition with { Y = v };
                break;
            case ClipProperty.GroupAlpha when t.SceneObject.Get<CanvasGroup>() is { } group:
                group.Alpha = v;
                break;
            case ClipProperty.ColorAlpha when t.SceneObject.Get<Graphic>() is { } graphic:
                graphic.Color.a = v;
                break;
        }
    }
}

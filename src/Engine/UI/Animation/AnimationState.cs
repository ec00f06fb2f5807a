using System;

namespace Engine.UI;

/// <summary>The playback state of one clip in a <see cref="ClipAnimation"/>: time, speed (negative plays backwards) and whether it plays. Main thread only.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    /// <summary>The state's name (the clip's name unless added under another).</summary>
    public string Name { get; }

    /// <summary>The clip.</summary>
    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Playback speed; 1 is normal, -1 plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of the clip.</summary>
    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length <= 0f ? 0f : Time / Length;
        set => Time = value * Length;
    }

    /// <summary>What the state does at the clip's end.</summary>
    public ClipWrapMode WrapMode { get; set; }

    /// <summary>Whether the state is playing.</summary>
    public bool Enabled { get; set; }

    // Advances; false once a clip that plays once has run off either end.
    internal bool Advance(float delta)
    {
        Time += delta * Speed;
        float length = Length;
        if (WrapMode == ClipWrapMode.Loop && length > 0f)
        {
            Time %= length;
            if (Time < 0f)
            {
                Time += length;
            }

            return true;
        }

        if (Time >= length || Time <= 0f)
        {
            bool ended = (Speed > 0f && Time >= length) || (Speed < 0f && Time <= 0f);
            Time = Math.Clamp(Time, 0f, length);
            return !ended || WrapMode == ClipWrapMode.ClampForever;
        }

        return true;
    }
}

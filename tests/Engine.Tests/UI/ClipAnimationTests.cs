/*
 * Tests clip playback, sampling and parsing through ClipAnimation and AnimationClip. The playback
 * tests put the component on an object with a CanvasGroup, start a clip, advance the clock in 50
 * ms frames and read the alpha that the clip writes. Sampling poses the tree once without starting
 * anything, and parsing is tested on text alone.
 */
using System;
using System.Linq;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ClipAnimationTests : EngineTestBase
{
    /// <summary>
    /// Raises the alpha of the animated object's own group from 0 to 1 in half a second, so 250 ms
    /// of play is 0.5.
    /// </summary>
    private static AnimationClip Fade(string name) => new AnimationClip(name).AddCurve(string.Empty, ClipProperty.GroupAlpha, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f));

    [Fact]
    public void Clip_plays_forward_on_scaled_time_and_stops_at_its_length()
    {
        var so = new SceneObject("panel");
        CanvasGroup group = so.Add<CanvasGroup>();
        ClipAnimation anim = so.Add<ClipAnimation>();
        anim.Clip = Fade("fade");
        Assert.Equal(0.5f, anim["fade"]!.Length);
        Assert.True(anim.Play());
        // Play applies the first pose at once, before a frame has run.
        Assert.Equal(0f, group.Alpha);
        Run(250, 50);
        Assert.Equal(0.5f, group.Alpha, 3);
        // 550 ms in total overshoots the 500 ms clip: the pose holds the last key's value and
        // playback ends.
        Run(300, 50);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Negative_speed_from_the_end_plays_backwards_and_play_stops_the_other_states()
    {
        var so = new SceneObject("panel");
        CanvasGroup group = so.Add<CanvasGroup>();
        ClipAnimation anim = so.Add<ClipAnimation>();
        anim.AddClip(new AnimationClip("idle").AddCurve("", ClipProperty.LocalScaleX, new Keyframe(0f, 1f), new Keyframe(1f, 2f)), "idle");
        anim.Play("idle");
        anim.Clip = Fade("fade");
        // Time and speed are set on the clip's state before Play, which must keep them: the alpha
        // is 1 right after it, and the clip then runs down to 0 and stops there as it would at its
        // end.
        foreach (AnimationState state in anim.Where(s => s.Name == "fade"))
        {
            state.Time = state.Length;
            state.Speed = -1f;
        }

        anim.Play();
        Assert.False(anim.IsPlayingClip("idle"));
        Assert.Equal(1f, group.Alpha, 3);
        Run(250, 50);
        Assert.Equal(0.5f, group.Alpha, 3);
        Run(300, 50);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(anim.IsPlaying);
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void Sampling_a_clip_at_a_time_poses_the_tree_without_playing_it()
    {
        var so = new SceneObject("panel");
        var child = new SceneObject("child");
        child.Transform.SetParent(so.Transform, false);
        CanvasGroup group = child.Add<CanvasGroup>();
        ClipAnimation anim = so.Add<ClipAnimation>();
        AnimationClip clip = new AnimationClip("fade").AddCurve("child", ClipProperty.GroupAlpha, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f));

        // Half way to the key at 0.5 s gives 0.5. The clip is not added as a state, so the later
        // frames leave the pose alone.
        anim.Sample(clip, 0.25f);

        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0, anim.StateCount);
        Run(300, 50);
        Assert.Equal(0.5f, group.Alpha, 3);
    }

    [Fact]
    public void Clip_reads_from_json_and_refuses_malformed_files_by_name()
    {
        // The stated length of 1.5 wins over the last key's time of 1.
        var clip = AnimationClip.Parse("pop", "{\"length\": 1.5, \"wrapMode\": \"Loop\", \"curves\": [{\"path\": \"Body\", \"property\": \"LocalScaleX\", \"keys\": [[0, 0], [1, 2]]}]}");
        Assert.Equal(1.5f, clip.Length);
        Assert.Equal(ClipWrapMode.Loop, clip.WrapMode);
        ClipCurve curve = Assert.Single(clip.Curves);
        Assert.Equal("Body", curve.Path);
        Assert.Equal(1f, curve.Curve.Evaluate(0.5f));

        // In turn: no JSON at all, no curves, an unknown property, a key without a value, and an
        // unknown wrap mode, which is refused even with no curves to play. The message has to
        // carry the clip's name.
        foreach (string bad in new[] { "not json", "{}", "{\"curves\": [{\"property\": \"Nope\", \"keys\": [[0, 1]]}]}", "{\"curves\": [{\"property\": \"GroupAlpha\", \"keys\": [[0]]}]}", "{\"wrapMode\": \"Sideways\", \"curves\": []}" })
        {
            FormatException ex = Assert.Throws<System.FormatException>(() => AnimationClip.Parse("broken", bad));
            Assert.Contains("broken", ex.Message);
        }
    }
}

/*
 * Checks the timing, end values and callbacks of the screen animations: the two pop-up window
 * animations, the fade transition and the clip transition. Each test builds bare scene objects,
 * starts an animation with a callback that counts or records its runs, and advances simulated time
 * to points around the expected end. The kinds differ in what a second start does to a running
 * animation: the normal pop-up drops the earlier callback, while the fade and clip transitions run
 * it at once. Parts supplies the moving object and the dark background that the pop-up tests
 * share.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Prism.UIFramework;
using Prism.UIFramework.Examples;
using Tarn.UI;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class TransitionTests : UITestBase
{
    [Fact]
    public void NormalShow_GrowsThePanelAndFadesTheBackgroundInFifteenHundredths()
    {
        (Transform move, Image black) = Parts();
        PopWindowNormalAnim anim = new SceneObject("Screen").Add<PopWindowNormalAnim>();
        int calls = 0;

        anim.PlayShowAni(move, black.Transform, () => calls++, 0.15f, Ease.Linear);
        Assert.Equal(Vector3.Zero, move.LocalScale);
        Assert.Equal(new Color(0, 0, 0, 0), black.Color);

        // With linear easing, 0.07 s of 0.15 s is about 47 %, so the scale is near 0.47 and the
        // background opacity near 0.23, which is 47 % of 0.5.
        Run(0.07);
        Assert.InRange(move.LocalScale.X, 0.4f, 0.6f);
        Assert.InRange(black.Color.a, 0.2f, 0.3f);
        Assert.Equal(0, calls);

        Run(0.09);
        Assert.Equal(1, calls);
        Assert.Equal(Vector3.One, move.LocalScale);
        // The normal animation fades to 0.5 although Parts gave the image 0.75; only the magic
        // animation takes its end opacity from the image.
        Assert.Equal(0.5f, black.Color.a, 4);
    }

    [Fact]
    public void SecondShow_KillsTheFirst_OnlyTheSecondCallbackRuns()
    {
        (Transform move, Image black) = Parts();
        PopWindowNormalAnim anim = new SceneObject("Screen").Add<PopWindowNormalAnim>();
        int first = 0;
        int second = 0;

        anim.PlayShowAni(move, black.Transform, () => first++);
        Run(0.05);
        // Starts 0.05 s into the first show. The first callback is dropped, not run early, so code
        // that waits for it must not rely on it once another show begins.
        anim.PlayShowAni(move, black.Transform, () => second++);
        Run(0.3);

        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void MissingParts_StillCallBack_OnTheNextUpdate()
    {
        PopWindowNormalAnim anim = new SceneObject("Screen").Add<PopWindowNormalAnim>();
        int calls = 0;

        anim.PlayShowAni(null, null, () => calls++);
        // A null callback is accepted too, and this call still counts as a new show that replaces
        // the pending one. Even with nothing to animate, the callback waits for an update and does
        // not run inside PlayShowAni.
        anim.PlayShowAni(null, null, null);
        Step();

        Assert.Equal(0, calls); // the second call killed the first
        anim.PlayShowAni(null, null, () => calls++);
        Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void MagicShow_FadesToTheImagesOwnOpacity_EveryTime()
    {
        (Transform move, Image black) = Parts(backgroundAlpha: 0.8f);
        PopWindowMagicAnim anim = new SceneObject("Screen").Add<PopWindowMagicAnim>();
        var source = new SceneObject("Button");
        // The tests give neither this object nor the moving one a parent, so the local position
        // carries over unchanged as the starting point.
        source.Add<RectTransform>().LocalPosition = new Vector3(100, -200, 0);

        // Each show begins by setting the image's opacity to 0. The second round proves that 0.8
        // is still the goal afterwards and that position and scale start again from the source.
        for (int round = 0; round < 2; round++)
        {
            int calls = 0;
            anim.PlayShowAni(source.Transform, move, black.Transform, () => calls++, 1.0f);
            Assert.Equal(0f, black.Color.a);
            Assert.Equal(new Vector3(100, -200, 0), move.LocalPosition);
            Assert.Equal(Vector3.Zero, move.LocalScale);

            // The fade takes half of the 1 s, so at 0.52 s the background is finished while the
            // move still runs; the callback waits for the move, done by 1.02 s.
            Run(0.52);
            Assert.Equal(0.8f, black.Color.a, 3);
            Assert.Equal(0, calls);
            Run(0.5);
            Assert.Equal(1, calls);
            Assert.Equal(Vector3.Zero, move.LocalPosition);
            Assert.Equal(Vector3.One, move.LocalScale);
        }
    }

    [Fact]
    public void MagicShowWithoutSource_OnlyFadesAndCallsBackAfterHalfTheTime()
    {
        (Transform move, Image black) = Parts();
        PopWindowMagicAnim anim = new SceneObject("Screen").Add<PopWindowMagicAnim>();
        int calls = 0;
        // An unusual scale makes any touch visible: with no source there is no flight, so the
        // moving part must keep 2 and not be set to 0 or 1.
        move.LocalScale = new Vector3(2, 2, 2);

        anim.PlayShowAni(null, move, black.Transform, () => calls++, 1.0f);
        // Without a move only the fade of 0.5 s is left, so the callback falls between 0.45 s and
        // 0.55 s.
        Run(0.45);
        Assert.Equal(0, calls);
        Run(0.1);

        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(2, 2, 2), move.LocalScale);
        Assert.Equal(0.75f, black.Color.a, 3);
    }

    [Fact]
    public void MagicHide_FliesBackIntoTheTarget()
    {
        (Transform move, Image black) = Parts();
        PopWindowMagicAnim anim = new SceneObject("Screen").Add<PopWindowMagicAnim>();
        var target = new SceneObject("Button");
        target.Add<RectTransform>().LocalPosition = new Vector3(-50, 80, 0);
        int calls = 0;

        anim.PlayHideAni(target.Transform, move, black.Transform, () => calls++, 0.3f);
        Run(0.32);

        // Hiding mirrors the magic show: the part ends at the target's position with scale 0, and
        // the callback comes once the 0.3 s have passed.
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(-50, 80, 0), move.LocalPosition);
        Assert.Equal(Vector3.Zero, move.LocalScale);
        Assert.Equal(0f, black.Color.a);
    }

    [Fact]
    public void MagicHide_FadesTheBackgroundOutInHalfTheMoveTime()
    {
        (Transform move, Image black) = Parts(backgroundAlpha: 0.8f);
        PopWindowMagicAnim anim = new SceneObject("Screen").Add<PopWindowMagicAnim>();
        var target = new SceneObject("Button");
        target.Add<RectTransform>().LocalPosition = new Vector3(-50, 80, 0);
        int calls = 0;

        anim.PlayHideAni(target.Transform, move, black.Transform, () => calls++, 1.0f);
        // The fade lasts 0.5 s of the 1 s move: halfway at 0.25 s, finished at 0.52 s while the
        // part is still shrinking, and the callback only by 1.02 s.
        Run(0.25);
        Assert.InRange(black.Color.a, 0.01f, 0.79f);
        Run(0.27);

        Assert.Equal(0f, black.Color.a);
        Assert.Equal(0, calls);
        Assert.InRange(move.LocalScale.X, 0.01f, 0.99f);
        Run(0.5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ConvertLocalPosition_GoesThroughWorldSpace()
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(0, 5, 0);

        // Worked through: a's scale and position turn (1, 1, 0) into the world point (12, 2, 0),
        // and taking away b's position (0, 5, 0) leaves (12, -3, 0).
        Vector3 p = PopWindowMagicAnim.ConvertLocalPosition(a.Transform, new Vector3(1, 1, 0), b.Transform);

        Assert.Equal(new Vector3(12, -3, 0), p);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 0f, 1f)]
    public void FadeTransition_IsLinearOverScaledTime_ThenRestoresFullOpacity(bool fadeOut, float start, float end)
    {
        var target = new SceneObject("Screen");
        SimpleFadeTransition fade = target.Add<SimpleFadeTransition>().Set("fadeOut", fadeOut);
        int calls = 0;

        fade.Animate(target.Transform, () => calls++);
        // The test adds no CanvasGroup itself, yet the target has one by the time Animate returns,
        // already at the start opacity.
        CanvasGroup group = target.Get<CanvasGroup>()!;
        Assert.Equal(start, group.Alpha);

        Run(0.25);
        Assert.Equal((start + end) / 2, group.Alpha, 1);
        // Brings the time to 0.49 s of a 0.5 s fade, so that the next step of 20 ms is the one
        // that crosses the end.
        Run(0.24);
        Step(20); // the timer runs out on this frame: the end opacity, no callback yet
        Assert.Equal(end, group.Alpha, 3);
        Assert.Equal(0, calls);
        Step(10);

        Assert.Equal(1, calls);
        // Full opacity returns even after a fade-out; otherwise a screen hidden this way would
        // still be transparent when shown again.
        Assert.Equal(1f, group.Alpha);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void FadeTransitionWithoutDuration_CallsBackOnItsFirstFrame(float duration)
    {
        var target = new SceneObject("Screen");
        // Starting from 0.3 shows that the final 1 is really written, not merely left over from a
        // new group.
        target.Add<CanvasGroup>().Alpha = 0.3f;
        SimpleFadeTransition fade = target.Add<SimpleFadeTransition>().Set("fadeDuration", duration).Set("fadeOut", true);
        int calls = 0;

        fade.Animate(target.Transform, () => calls++);
        Step();

        Assert.Equal(1, calls);
        Assert.Equal(1f, target.Get<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void NewFade_EndsTheRunningOneAtOnce()
    {
        var target = new SceneObject("Screen");
        SimpleFadeTransition fade = target.Add<SimpleFadeTransition>().Set("fadeOut", true);
        var calls = new System.Collections.Generic.List<string>();
        fade.Animate(target.Transform, () => calls.Add("first:" + target.Get<CanvasGroup>()!.Alpha));
        Run(0.1);

        fade.Animate(target.Transform, () => calls.Add("second"));

        // The first callback runs inside the second Animate call and sees opacity 0: the old fade
        // is taken to its end value and reported before the new one starts.
        Assert.Equal(new[] { "first:0" }, calls);
        Run(0.6);
        Assert.Equal(new[] { "first:0", "second" }, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClipTransition_StartsEachStateByDirection_AndCallsBackAfterTheClip(bool reverse)
    {
        var target = new SceneObject("Screen");
        ClipAnimation animation = target.Add<ClipAnimation>();
        // The last key sets the clip's length to 0.4 s. Played in reverse, it therefore starts at
        // 0.4 with speed -1 and runs down to 0.
        AnimationClip clip = new AnimationClip("Out").AddCurve(string.Empty, ClipProperty.LocalScaleX, new Keyframe(0, 1), new Keyframe(0.4f, 0));
        var host = new SceneObject("Transition");
        LegacyAnimationScreenTransition transition = host.Add<LegacyAnimationScreenTransition>().Set("clip", clip).Set("playReverse", reverse);
        int calls = 0;

        transition.Animate(target.Transform, () => calls++);

        AnimationState state = animation["Out"]!;
        Assert.True(state.Enabled);
        Assert.Equal(reverse ? -1f : 1f, state.Speed);
        Assert.Equal(reverse ? 0.4f : 0f, state.Time, 3);
        // The callback is due at 0.4 s in both directions: none at 0.38 s, one by 0.43 s, and no
        // repeat in the half second after that.
        Run(0.38);
        Assert.Equal(0, calls);
        Run(0.05);
        Assert.Equal(1, calls);
        Run(0.5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ClipTransitionWithoutAnimation_SaysSoAndCallsBackAtOnce()
    {
        var target = new SceneObject("Screen");
        LegacyAnimationScreenTransition transition = new SceneObject("T").Add<LegacyAnimationScreenTransition>();
        int calls = 0;

        // No step follows: the callback runs inside Animate, so a caller waiting for the
        // transition goes on even when there is nothing to play it.
        transition.Animate(target.Transform, () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(1, Logs.Count(LogType.Error, "[LegacyAnimationScreenTransition] No Animation component in Screen (Transform)"));
    }

    [Fact]
    public void NewClip_FinishesTheRunningOneOnce()
    {
        var target = new SceneObject("Screen");
        target.Add<ClipAnimation>();
        AnimationClip clip = new AnimationClip("Out").AddCurve(string.Empty, ClipProperty.LocalScaleX, new Keyframe(0, 1), new Keyframe(1, 0));
        LegacyAnimationScreenTransition transition = new SceneObject("T").Add<LegacyAnimationScreenTransition>().Set("clip", clip);
        int first = 0;
        int second = 0;

        transition.Animate(target.Transform, () => first++);
        Run(0.2);
        transition.Animate(target.Transform, () => second++);
        // The replaced clip reports its end at once, 0.2 s into its 1 s. The later check that
        // first is still 1 shows that it is not reported again.
        Assert.Equal(1, first);
        Run(1.2);

        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void ClipCancel_OnlyEndsTheClipOfItsOwnTarget()
    {
        var target = new SceneObject("Screen");
        ClipAnimation animation = target.Add<ClipAnimation>();
        AnimationClip clip = new AnimationClip("Out").AddCurve(string.Empty, ClipProperty.LocalScaleX, new Keyframe(0, 1), new Keyframe(0.4f, 0));
        LegacyAnimationScreenTransition transition = new SceneObject("T").Add<LegacyAnimationScreenTransition>().Set("clip", clip);
        int calls = 0;
        transition.Animate(target.Transform, () => calls++);
        Run(0.1);

        // A transform other than the one being animated is ignored, so cancelling for one screen
        // does not stop another's clip.
        transition.Cancel(new SceneObject("Other").Transform);
        Assert.True(animation.IsPlaying);
        transition.Cancel(target.Transform);

        Assert.False(animation.IsPlaying);
        // Cancelling undoes the partly played shrinking, 0.1 s into 0.4 s, and drops the callback;
        // unlike a replaced clip, a cancelled one reports nothing.
        Assert.Equal(1f, target.Transform.LocalScale.X);
        Run(0.5);
        Assert.Equal(0, calls);
        Assert.Equal(1f, target.Transform.LocalScale.X);
    }

    /// <summary>
    /// Returns the Image and not its transform, so tests can read the colour and still reach the
    /// transform through it. The default opacity of 0.75 differs from the normal animation's 0.5,
    /// which keeps the two goals distinguishable.
    /// </summary>
    private static (Transform Move, Image Black) Parts(float backgroundAlpha = 0.75f)
    {
        var move = new SceneObject("Move");
        move.Add<RectTransform>();
        var black = new SceneObject("Black");
        Image image = black.Add<Image>();
        image.Color = new Color(0, 0, 0, backgroundAlpha);
        return (move.Transform, image);
    }
}

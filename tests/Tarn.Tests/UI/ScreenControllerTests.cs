/*
 * Drives single screens through Show, Hide and Destroy and checks what is left behind: visibility,
 * the active flag, the finished callbacks, the recorded Calls and LastCloseTime. A test makes a
 * TestWindow or TestPanel with MakeScreen, may attach an out transition or popup parts, subscribes
 * to the callbacks, and then moves time by hand. Step takes milliseconds and Run takes seconds, so
 * transitions advance only when a test says so. Callbacks must be attached before the call under
 * test, because a screen without animation finishes inside Show or Hide itself. Several tests
 * interrupt a hide with a new show, where a late end of the old hide must not win.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Prism.UIFramework;
using Prism.UIFramework.Examples;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class ScreenControllerTests : UIFixture
{
    /// <summary>
    /// With nothing to animate, Show does its whole work before it returns. The handler records
    /// IsVisible at the moment it is raised, so the entry "in:True" also proves that the screen is
    /// already visible when listeners are told.
    /// </summary>
    [Fact]
    public void ShowWithoutPopupParts_IsVisibleAndFinishedWhenShowReturns()
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        var raised = new List<string>();
        window.InTransitionFinished += s => raised.Add("in:" + s.IsVisible);

        window.Show();

        Assert.True(window.IsVisible);
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "in:True" }, raised);
        Assert.Equal(new[] { "AddListeners", "OnPropertiesSet" }, window.Calls);
        Assert.Equal(0, window.LastCloseTime);
    }

    /// <summary>
    /// The refusal leaves the window hidden and logs both type names. OnPropertiesSet is missing
    /// from Calls, which shows that the rejected properties were never applied.
    /// </summary>
    [Fact]
    public void WrongPropertyType_IsRefusedWithTheTypeNames()
    {
        TestWindow window = MakeScreen<TestWindow>("W");

        window.Show(new PanelProperties());

        Assert.False(window.IsVisible);
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "AddListeners" }, window.Calls);
        Assert.Equal(1, Logs.Count(LogType.Error, "Properties passed have wrong type! (Prism.UIFramework.PanelProperties instead of Prism.UIFramework.WindowProperties)"));
    }

    [Fact]
    public void ShowNull_PlaysTheNormalPopupForFifteenHundredths()
    {
        TestWindow window = MakeScreen<TestWindow>("W", withPopupParts: true);
        // The held ease is Linear so that it can be told apart from the ease a null show uses:
        // half-way through, Linear gives 0.5 and quadratic ease-out gives 0.75.
        window.HeldProperties = new WindowProperties { ShowEase = Ease.Linear };
        int finished = 0;
        window.InTransitionFinished += _ => finished++;
        Image black = window.BlackTrans!.SceneObject.Get<Image>()!;

        window.Show(null);

        Assert.True(window.IsVisible);
        Assert.Equal(0, finished);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), black.Color);
        Assert.Equal(Vector3.Zero, window.MoveTrans!.LocalScale);

        // 75 ms is half of the 0.15 s pop-up. Quadratic ease-out gives 1 - (1 - 0.5)² = 0.75, well
        // inside the range below, while a linear scale of 0.5 would fall outside it.
        Step(75);
        float half = window.MoveTrans.LocalScale.X;
        Assert.InRange(half, 0.6f, 0.9f); // quadratic ease-out, not the template's linear ease: a null show uses its own
        Assert.Equal(0, finished);

        // Brings the total to 175 ms, past the 150 ms end, so the finish callback must have come
        // exactly once and the scale must rest at one.
        Run(0.1);
        Assert.Equal(1, finished);
        Assert.Equal(Vector3.One, window.MoveTrans.LocalScale);
        Assert.Equal(0.5f, black.Color.a, 3);
        // The normal and the magic pop-up are separate components, and a show without a magic
        // target must not add the magic one.
        Assert.Null(window.SceneObject.Get<Tarn.UI.PopWindowMagicAnim>());
    }

    /// <summary>
    /// The scales are the eases evaluated at half time: quadratic out gives 0.75, linear 0.5 and
    /// quadratic in 0.5² = 0.25. Panel properties take the same quadratic-out path as a null show.
    /// </summary>
    public static TheoryData<string, float> NormalPopupEaseCases => new()
    {
        // shown with, scale of the panel half-way through the 0.15 s pop-up
        { "nothing", 0.75f },
        { "window properties easing Linear", 0.5f },
        { "window properties easing InQuad", 0.25f },
        { "panel properties", 0.75f },
    };

    [Theory]
    [MemberData(nameof(NormalPopupEaseCases))]
    public void NormalPopup_EasesWithTheShowEaseOfTheWindowProperties_ElseQuadraticOut(string shownWith, float halfWayScale)
    {
        IScreenProperties? props = shownWith switch
        {
            "window properties easing Linear" => new WindowProperties { ShowEase = Ease.Linear },
            "window properties easing InQuad" => new WindowProperties { ShowEase = Ease.InQuad },
            "panel properties" => new PanelProperties(),
            _ => null,
        };
        // A window refuses PanelProperties, so that case needs a panel. Both branches hand over
        // only the moving transform, which lets the timing and the assertion be shared.
        Transform move;
        if (props is PanelProperties)
        {
            TestPanel panel = MakeScreen<TestPanel>("P", withPopupParts: true);
            panel.Show(props);
            move = panel.MoveTrans!;
        }
        else
        {
            TestWindow window = MakeScreen<TestWindow>("W", withPopupParts: true);
            // The held ease InOutQuad reaches 0.5 at half time. The 0.75 expected for a null show
            // therefore proves that the held ease is not used for it.
            window.HeldProperties = new WindowProperties { ShowEase = Ease.InOutQuad };
            window.Show(props);
            move = window.MoveTrans!;
        }

        Step(75);

        Assert.Equal(halfWayScale, move.LocalScale.X, 2);
    }

    /// <summary>
    /// The columns after the name are the suppress flag, then the expected HideOnForegroundLost,
    /// IsTop and priority of the window, and last the IsPopup flag expected on the passed
    /// properties.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, WindowPriority, bool> FlagCases => new()
    {
        // The one-flag constructor suppresses the template's flags: the caller's own win.
        { "suppressed", true, false, false, WindowPriority.ForceForeground, false },
        // The constructor without arguments gets the template's four flags copied into it.
        { "plain", false, true, true, WindowPriority.Enqueue, true },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void TemplateFlags_WinUnlessSuppressed(string kind, bool suppress, bool expectedHideOnLost, bool expectedTop, WindowPriority expectedPriority, bool expectedPopupFlag)
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        var template = new WindowProperties { IsTop = true, IsPopup = true, HideOnForegroundLost = true, WindowQueuePriority = WindowPriority.Enqueue };
        window.HeldProperties = template;
        WindowProperties passed = suppress ? new WindowProperties(true) : new WindowProperties();
        // Comes out false in both rows: !true && !false for "plain", !false && !true for
        // "suppressed". In the plain row the template holds true, so reading true after the show
        // proves that the template's value was copied over the caller's.
        passed.HideOnForegroundLost = !expectedHideOnLost && !suppress;

        window.Show(passed);

        // The window keeps the very object it was given, so the template's flags are written into
        // the caller's properties. Reusing one properties object for another show would carry
        // those flags along.
        Assert.Same(passed, window.HeldProperties);
        Assert.Equal(expectedHideOnLost, window.HideOnForegroundLost);
        Assert.Equal(expectedTop, window.IsTop);
        Assert.Equal(expectedPriority, window.WindowPriority);
        Assert.Equal(expectedPriority, passed.WindowQueuePriority);
        Assert.Equal(expectedPopupFlag, passed.IsPopup);
        // The window stays a popup even in the suppressed row, where the passed IsPopup is false.
        // The case name is given as the failure message.
        Assert.True(window.IsPopup, kind);
    }

    /// <summary>
    /// IsPopup does not follow the properties, while HideOnForegroundLost and WindowPriority here
    /// report the defaults of a new WindowProperties.
    /// </summary>
    [Fact]
    public void EveryWindow_IsAPopup_WhateverItsPropertiesSay()
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        Assert.True(window.IsPopup);
        window.HeldProperties = new WindowProperties { IsPopup = false };
        Assert.True(window.IsPopup);
        Assert.True(window.HideOnForegroundLost);
        Assert.Equal(WindowPriority.ForceForeground, window.WindowPriority);
    }

    /// <summary>
    /// An out transition is attached, yet Hide(false) skips it. The whole end of the hide, with its
    /// callback, then runs inside the call, and WhileHiding comes after it and sees a hidden
    /// window.
    /// </summary>
    [Fact]
    public void HideWithoutAnimation_FinishesBeforeReturning_AndWhileHidingRunsLast()
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        window.AnimOut = window.SceneObject.Add<SimpleFadeTransition>();
        var order = new List<string>();
        window.OutTransitionFinished += s => order.Add("out:" + s.IsVisible + ":" + ((Component)s).SceneObject.ActiveSelf);
        window.Show();
        // Moves the clock off its starting value, so the close stamp can be checked as a real,
        // non-zero time.
        Clock.AdvanceMilliseconds(1234);
        window.Calls.Clear();

        window.Hide(false);

        Assert.False(window.IsVisible);
        Assert.Equal(new[] { "out:False:False" }, order);
        Assert.Equal(new[] { "RemoveListeners", "WhileHiding:hidden" }, window.Calls);
        Assert.Equal(TimeUtils.NowEx, window.LastCloseTime);
        Assert.True(window.LastCloseTime > 0);
    }

    /// <summary>
    /// The reverse order of the unanimated hide: listeners are removed and WhileHiding runs at once
    /// while the window is still visible. Only the end of the transition deactivates it, so code in
    /// WhileHiding can't assume either state.
    /// </summary>
    [Fact]
    public void AnimatedHide_WaitsForTheOutTransition_WhileHidingRunsFirst()
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        window.AnimOut = window.SceneObject.Add<SimpleFadeTransition>();
        int finished = 0;
        window.OutTransitionFinished += _ => finished++;
        window.Show();
        window.Calls.Clear();

        window.Hide();

        Assert.True(window.IsVisible);
        Assert.Equal(new[] { "RemoveListeners", "WhileHiding:visible" }, window.Calls);
        Run(0.6);
        Assert.Equal(1, finished);
        Assert.False(window.IsVisible);
        Assert.False(window.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The 0.2 s before the second show and the 0.6 s after it reach past the time at which the
    /// first hide would have ended. A LastCloseTime of 0 shows that this end never ran.
    /// </summary>
    [Fact]
    public void ScreenShownAgainDuringItsOutTransition_StaysShown()
    {
        TestPanel panel = MakeScreen<TestPanel>("P");
        panel.AnimOut = panel.SceneObject.Add<SimpleFadeTransition>();
        panel.Show();
        panel.Hide();
        Run(0.2);

        panel.Show();
        Run(0.6);

        Assert.True(panel.IsVisible);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0, panel.LastCloseTime);
    }

    [Fact]
    public void ScreenShownAgainDuringItsOutFade_IsOpaqueAtOnce_AndTheFadeIsOver()
    {
        TestPanel panel = MakeScreen<TestPanel>("P");
        // With fadeOut on, the transition lowers the alpha of a CanvasGroup, so an interrupted
        // hide leaves a half-transparent value that the next show must repair.
        panel.AnimOut = panel.SceneObject.Add<SimpleFadeTransition>().Set("fadeOut", true);
        int finished = 0;
        panel.OutTransitionFinished += _ => finished++;
        panel.Show();
        panel.Hide();
        Run(0.2);
        CanvasGroup group = panel.SceneObject.Get<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0.3f, 0.8f);

        panel.Show();

        // The first sample is taken before time moves, so the alpha must be restored within Show
        // itself. The sixty steps of 10 ms then cover 600 ms, long enough to catch a fade that is
        // still writing.
        var seen = new List<float> { group.Alpha };
        for (int i = 0; i < 60; i++)
        {
            Step(10);
            seen.Add(group.Alpha);
        }

        Assert.All(seen, alpha => Assert.Equal(1f, alpha));
        Assert.Equal(0, finished);
        Assert.True(panel.IsVisible);

        // Cancelling must not wear the transition out. A second hide fades again from the start,
        // is part-way at 0.3 s and has ended by 0.6 s, giving the first and only callback.
        panel.Hide();
        Run(0.3);
        Assert.InRange(group.Alpha, 0.2f, 0.6f);
        Run(0.3);
        Assert.Equal(1, finished);
        Assert.False(panel.IsVisible);
    }

    /// <summary>
    /// Here the fade is cut short by Hide(false) and not by a show. The alpha is then still
    /// part-way down on a hidden screen, and the next show has to reset it.
    /// </summary>
    [Fact]
    public void ScreenHiddenAtOnceDuringItsOutFade_ShowsOpaqueNextTime()
    {
        TestPanel panel = MakeScreen<TestPanel>("P");
        panel.AnimOut = panel.SceneObject.Add<SimpleFadeTransition>().Set("fadeOut", true);
        panel.Show();
        panel.Hide();
        Run(0.2);
        panel.Hide(false);

        panel.Show();
        Run(0.1);

        Assert.Equal(1f, panel.SceneObject.Get<CanvasGroup>()!.Alpha);
        Assert.True(panel.IsVisible);
    }

    /// <summary>
    /// A magic hide changes both the scale and the position of the panel, so interrupting it must
    /// bring back both, along with the half-dark background. The hide's callback must not arrive
    /// afterwards.
    /// </summary>
    [Fact]
    public void WindowShownAgainDuringItsMagicHide_EndsShownWithItsPanelWhole()
    {
        TestWindow window = MakeScreen<TestWindow>("W", withPopupParts: true);
        var source = new SceneObject("Button");
        source.Add<RectTransform>().LocalPosition = new Vector3(30, 40, 0);
        window.Show(new WindowProperties { MagicTargetTrans = source.Transform });
        // The magic show takes 0.8 s and the magic hide 0.3 s. One second therefore lets the show
        // settle, and the later 0.1 s stops in the middle of the hide.
        Run(1.0);
        int finished = 0;
        window.OutTransitionFinished += _ => finished++;
        window.Hide();
        Run(0.1);
        Assert.InRange(window.MoveTrans!.LocalScale.X, 0.05f, 0.95f);

        window.Show();
        Run(1.0);

        Assert.True(window.IsVisible);
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, window.MoveTrans.LocalScale);
        Assert.Equal(Vector3.Zero, window.MoveTrans.LocalPosition);
        Assert.Equal(0.5f, window.BlackTrans!.SceneObject.Get<Image>()!.Color.a, 3);
        Assert.Equal(0, finished);

        window.Hide();
        Run(0.35);
        Assert.Equal(1, finished);
        Assert.False(window.IsVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenShownAgainDuringItsOutClip_IsInItsShownPoseAtOnce_AndTheClipIsOver(bool reverse)
    {
        // Played forwards the clip shrinks the screen; played backwards it is the opening clip run the other way.
        TestPanel panel = MakeScreen<TestPanel>("P");
        ClipAnimation animation = panel.SceneObject.Add<ClipAnimation>();
        // Both clips give a scale that falls from 1 to 0 over 0.4 s: the forward one is keyed that
        // way, the other is keyed from 0 to 1 and played backwards. At 0.2 s either one stands
        // near 0.5.
        AnimationClip clip = reverse
            ? new AnimationClip("Open").AddCurve(string.Empty, ClipProperty.LocalScaleX, new Keyframe(0f, 0f), new Keyframe(0.4f, 1f))
            : new AnimationClip("Close").AddCurve(string.Empty, ClipProperty.LocalScaleX, new Keyframe(0f, 1f), new Keyframe(0.4f, 0f));
        // The transition sits on an object of its own while the ClipAnimation is on the panel. The
        // shown pose must therefore be restored on the panel, where the scale is read.
        panel.AnimOut = new SceneObject("Transition").Add<LegacyAnimationScreenTransition>().Set("clip", clip).Set("playReverse", reverse);
        int finished = 0;
        panel.OutTransitionFinished += _ => finished++;
        panel.Show();
        panel.Hide();
        Run(0.2);
        Assert.InRange(panel.Transform.LocalScale.X, 0.2f, 0.8f);

        panel.Show();

        var seen = new List<float> { panel.Transform.LocalScale.X };
        // Sixty steps of 10 ms outlast the 0.4 s clip, so a clip that was still playing would show
        // up as a scale other than 1.
        for (int i = 0; i < 60; i++)
        {
            Step(10);
            seen.Add(panel.Transform.LocalScale.X);
        }

        Assert.All(seen, scale => Assert.Equal(1f, scale));
        Assert.False(animation.IsPlaying);
        Assert.Equal(0, finished);
        Assert.True(panel.IsVisible);
        Assert.Equal(0, panel.LastCloseTime);

        panel.Hide();
        Run(0.2);
        Assert.InRange(panel.Transform.LocalScale.X, 0.2f, 0.8f);
        Run(0.3);
        Assert.Equal(1, finished);
        Assert.False(panel.IsVisible);
    }

    [Fact]
    public void LateEndOfAHideFromBeforeTheLastShow_IsDropped()
    {
        // A transition of the game's own that cannot be cancelled still calls back after the screen is shown again.
        TestPanel panel = MakeScreen<TestPanel>("P");
        HeldTransition held = panel.SceneObject.Add<HeldTransition>();
        panel.AnimOut = held;
        int finished = 0;
        panel.OutTransitionFinished += _ => finished++;
        panel.Show();
        panel.Hide();
        panel.Show();

        held.Finish();

        Assert.True(panel.IsVisible);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0, finished);
        Assert.Equal(0, panel.LastCloseTime);

        // The stale callback must not block later ones: the end of a new hide, with no show in
        // between, is accepted and counted.
        panel.Hide();
        held.Finish();
        Assert.False(panel.IsVisible);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Both hides report their end, so finished is 2, and the second one stamps LastCloseTime again
    /// a second later. No transition is started for a screen that is already hidden, so nothing is
    /// left to end during the following show.
    /// </summary>
    [Fact]
    public void HidingAHiddenScreen_EndsAtOnce_SoItsTransitionCannotHideTheNextShow()
    {
        TestPanel panel = MakeScreen<TestPanel>("P");
        panel.AnimOut = panel.SceneObject.Add<SimpleFadeTransition>();
        int finished = 0;
        panel.OutTransitionFinished += _ => finished++;
        panel.Show();
        panel.Hide(false);
        Clock.AdvanceMilliseconds(1000);

        panel.Hide();

        Assert.Equal(2, finished);
        Assert.Equal(TimeUtils.NowEx, panel.LastCloseTime);
        panel.Show();
        Run(0.7);
        Assert.True(panel.IsVisible);
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Hide(false) skips a plain fade but not the magic flight. Callers can't count on the window
    /// being gone when the call returns; it ends after the 0.3 s hide time, which the 0.35 s run
    /// covers.
    /// </summary>
    [Fact]
    public void MagicHide_PlaysEvenWhenNotAnimated()
    {
        TestWindow window = MakeScreen<TestWindow>("W", withPopupParts: true);
        var source = new SceneObject("Button");
        source.Add<RectTransform>();
        var props = new WindowProperties { MagicTargetTrans = source.Transform };
        window.Show(props);
        Run(1.0);
        int finished = 0;
        window.OutTransitionFinished += _ => finished++;

        window.Hide(false);

        Assert.True(window.IsVisible);
        Assert.NotNull(window.SceneObject.Get<Tarn.UI.PopWindowMagicAnim>());
        Run(0.35);
        Assert.Equal(1, finished);
        Assert.False(window.IsVisible);
        Assert.Equal(Vector3.Zero, window.MoveTrans!.LocalScale);
    }

    /// <summary>
    /// The panel starts at the source's position (30, 40) and flies to zero in 0.8 s: unfinished at
    /// 0.75 s, finished at 0.85 s. The window counts as visible from the start of the flight.
    /// </summary>
    [Fact]
    public void MagicShow_IsVisibleAtOnce_AndFinishesWhenTheFlightEnds()
    {
        TestWindow window = MakeScreen<TestWindow>("W", withPopupParts: true);
        var source = new SceneObject("Button");
        source.Add<RectTransform>().LocalPosition = new Vector3(30, 40, 0);
        int finished = 0;
        window.InTransitionFinished += _ => finished++;

        window.Show(new WindowProperties { MagicTargetTrans = source.Transform });

        Assert.True(window.IsVisible);
        Assert.Equal(new Vector3(30, 40, 0), window.MoveTrans!.LocalPosition);
        Run(0.75);
        Assert.Equal(0, finished);
        Run(0.1);
        Assert.Equal(1, finished);
        Assert.Equal(Vector3.Zero, window.MoveTrans.LocalPosition);
        Assert.Null(window.SceneObject.Get<Tarn.UI.PopWindowNormalAnim>());
    }

    /// <summary>
    /// Setting the one property fills in the hide target, both magic switches, the times and the
    /// eases. Values set earlier on the same object, such as ShowMoveTime, are replaced, so custom
    /// timings have to be assigned afterwards.
    /// </summary>
    [Fact]
    public void MagicTarget_SetsBothMagicTimingsAndEases()
    {
        var target = new SceneObject("Target");
        var props = new WindowProperties { MagicTargetTrans = target.Transform };

        Assert.Same(target.Transform, props.MagicTargetTrans);
        Assert.Same(target.Transform, props.HideMagicTargetTrans);
        Assert.True(props.ShowUseMagic && props.HideUseMagic);
        Assert.Equal((0.8f, 0.3f), (props.ShowMoveTime, props.HideMoveTime));
        Assert.Equal((Ease.OutBack, Ease.OutQuad), (props.ShowEase, props.HideEase));
    }

    [Fact]
    public void ConstructorsStartFromTheirOwnFlags()
    {
        var none = new WindowProperties();
        var oneFlag = new WindowProperties(true);
        var full = new WindowProperties(WindowPriority.Enqueue, true);

        Assert.Equal((true, WindowPriority.ForceForeground, false, false), (none.HideOnForegroundLost, none.WindowQueuePriority, none.IsPopup, none.IsTop));
        Assert.Equal((false, true), (oneFlag.HideOnForegroundLost, oneFlag.SuppressPreformProperties));
        Assert.Equal((true, WindowPriority.Enqueue, false), (full.HideOnForegroundLost, full.WindowQueuePriority, full.SuppressPreformProperties));
        Assert.Equal((1.0f, 1.0f, Ease.OutQuad, Ease.OutQuad), (none.ShowMoveTime, none.HideMoveTime, none.ShowEase, none.HideEase));
    }

    /// <summary>
    /// The parent holds P, A and B, so First means index 0 and Last means index 2. Moving the panel
    /// to 1 while it is hidden makes the second check count, since First would otherwise already be
    /// in place.
    /// </summary>
    [Theory]
    [InlineData(PanelSibling.First, 0)]
    [InlineData(PanelSibling.Last, 2)]
    public void PanelSibling_PlacesThePanelOnEveryShow(PanelSibling sibling, int expectedIndex)
    {
        var parent = new SceneObject("Parent");
        TestPanel panel = MakeScreen<TestPanel>("P");
        panel.Transform.SetParent(parent.Transform, false);
        new SceneObject("A").Transform.SetParent(parent.Transform, false);
        new SceneObject("B").Transform.SetParent(parent.Transform, false);
        var props = new PanelProperties { Sibling = sibling };

        panel.Show(props);
        Assert.Equal(expectedIndex, panel.Transform.SiblingIndex);
        panel.Hide(false);
        panel.Transform.SetSiblingIndex(1);
        panel.Show();
        Assert.Equal(expectedIndex, panel.Transform.SiblingIndex);
    }

    /// <summary>
    /// UI_Close merely asks. With no listener the window stays open, and hiding is left to whoever
    /// handles CloseRequest.
    /// </summary>
    [Fact]
    public void UIClose_RaisesCloseRequestOnlyWhenSomeoneListens()
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        window.Show();
        window.UI_Close();
        Assert.True(window.IsVisible);

        IUIScreenController? asked = null;
        window.CloseRequest += s => asked = s;
        window.UI_Close();
        Assert.Same(window, asked);
    }

    [Fact]
    public void Destruction_RaisesScreenDestroyedAndEmptiesTheNotifications()
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        window.Show();
        int destroyed = 0;
        window.ScreenDestroyed += _ => destroyed++;
        window.InTransitionFinished += _ => { };

        // Destroy only marks the window; the callback comes with the next World.Tick. The
        // callbacks are cleared after ScreenDestroyed has been raised, so they hold no listeners
        // beyond that point.
        window.Destroy();
        Assert.Equal(0, destroyed);
        World.Tick();

        Assert.Equal(1, destroyed);
        Assert.Null(window.InTransitionFinished);
        Assert.Null(window.ScreenDestroyed);
        Assert.Contains("RemoveListeners", window.Calls);
    }

    /// <summary>
    /// Each change of visibility writes one line for this id, True on the show and False on the
    /// hide. The id must be set before Show for the first line to appear.
    /// </summary>
    [Fact]
    public void VisibilityOfTheTracedScreen_IsLogged()
    {
        TestWindow window = MakeScreen<TestWindow>("W");
        window.ScreenId = "ClassicCountryUI";
        window.Show();
        window.Hide(false);

        Assert.Equal(1, Logs.Count(LogType.Log, "screenid = ClassicCountryUI--value:True"));
        Assert.Equal(1, Logs.Count(LogType.Log, "screenid = ClassicCountryUI--value:False"));
    }

    // Holds the callback of the last Animate until the test lets it go; it has no Cancel of its own.
    private sealed class HeldTransition : ATransitionComponent
    {
        private System.Action? _held;

        public override void Animate(Transform target, System.Action callWhenFinished) => _held = callWhenFinished;

        /// <summary>
        /// The field is cleared before the call, so a callback that starts another Animate keeps
        /// its new callback, and a second Finish does nothing.
        /// </summary>
        public void Finish()
        {
            System.Action? held = _held;
            _held = null;
            held?.Invoke();
        }
    }
}

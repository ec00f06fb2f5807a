/*
 * Checks which UI element a pointer at a screen position reaches, and when a press and release on
 * it count as a button click. BuildStack lays a transparent full-screen cover over a button; the
 * tests that use it change what blocks or locks the pointer, send it through UISystem, and read
 * the click count after a Step. The others call UISystem.Raycast directly and compare the image it
 * returns.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class PointerTests : EngineTestBase
{
    /// <summary>
    /// Centre of the screen in pixels. One design unit covers 0.75 px here, so a control of 100
    /// units centred on it reaches 37.5 px each way.
    /// </summary>
    private static readonly Vector2 s_middle = new(270, 480);

    /// <summary>
    /// Raised by the listener that BuildStack adds. xUnit makes a new instance of the class for
    /// each test, so it starts at zero.
    /// </summary>
    private int _clicks;

    /// <summary>
    /// The cover's canvas has order 10 against 0, so it lies over the button and takes the pointer
    /// until a caller turns off its raycaster, the group's blocking or the image's flag.
    /// </summary>
    private (Button Button, CanvasGroup Group, Raycaster TopRaycaster, Image Cover) BuildStack()
    {
        Canvas bottom = UIFixture.MakeCanvas("bottom", order: 0);
        RectTransform buttonRect = UIFixture.Centered(bottom, "button", 200, 100);
        UIFixture.ImageOn(buttonRect, Color.Blue);
        Button button = buttonRect.SceneObject.Add<Button>();
        button.OnClick.AddListener(() => _clicks++);

        Canvas top = UIFixture.MakeCanvas("top", order: 10);
        RectTransform coverRect = UIFixture.FullScreen(top, "cover");
        CanvasGroup group = coverRect.SceneObject.Add<CanvasGroup>();
        group.Alpha = 0f; // transparent, but it still blocks while it blocks raycasts
        Image cover = UIFixture.ImageOn(coverRect, Color.Black);
        return (button, group, top.SceneObject.Get<Raycaster>()!, cover);
    }

    [Theory]
    [InlineData(true, true, true, false)]    // transparent blocking cover on top: the click stops there
    [InlineData(false, true, true, true)]    // the cover's canvas has its raycaster disabled: the click goes through
    [InlineData(true, false, true, true)]    // the cover's group lets hits pass
    [InlineData(true, true, false, true)]    // the cover is no raycast target
    public void Topmost_target_takes_the_click_unless_its_raycaster_group_or_flag_lets_it_through(bool raycasterOn, bool blocks, bool target, bool clicked)
    {
        (Button _, CanvasGroup group, Raycaster raycaster, Image cover) = BuildStack();
        raycaster.Enabled = raycasterOn;
        group.BlocksRaycasts = blocks;
        cover.RaycastTarget = target;
        UISystem.Click(s_middle);
        Step();
        Assert.Equal(clicked ? 1 : 0, _clicks);
    }

    [Fact]
    public void Within_a_canvas_the_last_drawn_target_wins_and_sibling_order_changes_it()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        Image a = UIFixture.ImageOn(UIFixture.Centered(canvas, "a", 100, 100), Color.Red);
        Image b = UIFixture.ImageOn(UIFixture.Centered(canvas, "b", 100, 100), Color.Green);
        Assert.Same(b, UISystem.Raycast(s_middle));
        // As first sibling b is drawn before a, which leaves a on top although neither has moved.
        b.Transform.SetAsFirstSibling();
        Assert.Same(a, UISystem.Raycast(s_middle));
        Assert.Null(UISystem.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void A_layer_fitted_with_a_zero_depth_scale_is_still_hit()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform layer = UIFixture.Centered(canvas, "layer", 720, 1280);
        // A zero depth scale makes the layer's 3D matrix singular, so a hit test that relied on
        // inverting it would find nothing; x and y still scale by 0.9.
        layer.LocalScale = new Vector3(0.9f, 0.9f, 0f);
        Image inside = UIFixture.ImageOn(UIFixture.Centered(layer, "inside", 100, 100), Color.Red);
        Assert.Same(inside, UISystem.Raycast(s_middle));
        Assert.Null(UISystem.Raycast(new Vector2(270 + 40, 480))); // 50 units * 0.9 * 0.75 = 33.75 px from the centre
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_control_and_listeners_can_be_removed()
    {
        (Button button, CanvasGroup group, Raycaster raycaster, _) = BuildStack();
        raycaster.Enabled = false;
        var events = new List<string>();
        button.SceneObject.Add<Recorder>().Events = events;

        UISystem.PointerDown(s_middle);
        UISystem.PointerUp(new Vector2(10, 10)); // released off the button
        Step();
        Assert.Equal(0, _clicks);
        // The button still hears the release although the pointer has left it; only the click is
        // withheld.
        Assert.Equal(new[] { "down", "up" }, events);

        // Adds 100 where the standing listener adds 1, so the total tells which of them ran: 1 +
        // 100 = 101 with both, then 101 + 1 = 102 once Extra is removed.
        void Extra() => _clicks += 100;
        button.OnClick.AddListener(Extra);
        UISystem.Click(s_middle);
        Step();
        Assert.Equal(101, _clicks);
        Assert.Equal(new[] { "down", "up", "down", "up", "click" }, events);

        button.OnClick.RemoveListener(Extra);
        UISystem.Click(s_middle);
        Step();
        Assert.Equal(102, _clicks);
    }

    [Fact]
    public void A_non_interactable_group_or_button_swallows_the_click_without_listeners_running()
    {
        (Button button, _, Raycaster raycaster, _) = BuildStack();
        raycaster.Enabled = false;
        CanvasGroup lockGroup = button.SceneObject.Add<CanvasGroup>();
        lockGroup.Interactable = false;
        UISystem.Click(s_middle);
        Step();
        Assert.Equal(0, _clicks);

        lockGroup.Interactable = true;
        button.Interactable = false;
        UISystem.Click(s_middle);
        Step();
        Assert.Equal(0, _clicks);

        // With both locks lifted the same click counts, which shows that the zeros above came from
        // the locks and not from a missed button.
        button.Interactable = true;
        UISystem.Click(s_middle);
        Step();
        Assert.Equal(1, _clicks);
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; set; } = new();

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
    }
}

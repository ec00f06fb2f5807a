/*
 * Tests how UI rectangles are placed, ordered, clipped and hit. A test builds a small tree with
 * UIFixture, runs UISystem.LayoutNow (or a whole frame) and compares the draw commands, screen
 * rectangles or raycast hits with hand-computed values. Unless a test resizes the screen it is 540
 * x 960 pixels and the canvas 720 x 1280 units, so one unit is 0.75 pixels. Layout space has its
 * origin at the canvas centre with y up, while screen rectangles start at the top left with y
 * down. Several tests lay out twice, because the system keeps its command list and visiting order
 * between frames.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class LayoutTests : EngineTestBase
{
    /// <summary>
    /// In the first case the centre lies 100 units right of the middle: 270 + 75 = 345 pixels, less
    /// half the width of 150 gives 270. With stretched anchors the size is added to the parent's,
    /// so -20 leaves 700 x 1260 units, a margin of 7.5 pixels. In the last case the bottom edge is
    /// 20 units up, so the top is at 960 - 15 - 60 = 885.
    /// </summary>
    public static IEnumerable<object[]> AnchorCases() => new[]
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> screen rect x, y, w, h (540 x 960, scale 0.75)
        new object[] { new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 100), new Vector2(100, 0), new[] { 270f, 442.5f, 150f, 75f } },
        new object[] { Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-20, -20), Vector2.Zero, new[] { 7.5f, 7.5f, 525f, 945f } },
        new object[] { new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 50), new Vector2(10, -10), new[] { 7.5f, 7.5f, 75f, 37.5f } },
        new object[] { new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(100, 50), Vector2.Zero, new[] { 465f, 922.5f, 75f, 37.5f } },
        new object[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(0, 20), new[] { 0f, 885f, 540f, 60f } },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchored_rectangles_are_laid_out_under_the_scaler(Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 pos, float[] expected)
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform rt = UIFixture.Child(canvas, "w", min, max, pivot, size, pos);
        UIFixture.ImageOn(rt, Color.Red);
        DrawList list = UISystem.LayoutNow();

        Assert.Equal(0.75f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(720, 1280), canvas.RectTransform.Rect.Size);
        DrawCommand cmd = Assert.Single(list.Commands);
        Assert.Equal(DrawKind.Quad, cmd.Kind);
        AssertRect(expected, cmd.Bounds);
        AssertRect(expected, UISystem.ScreenRectOf(rt));
    }

    /// <summary>
    /// The width ratio is taken over 720 and the height ratio over 1280: 1080 / 720 = 1.5 and 2520
    /// / 1280 = 1.96875. Match 0 takes the first, 1 the second, and 0.5 gives the square root of
    /// their product, 1.7185.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.75f)]
    [InlineData(1080, 2520, 0f, 1.5f)]
    [InlineData(1080, 2520, 1f, 1.96875f)]
    [InlineData(1080, 2520, 0.5f, 1.7184658f)] // the geometric mean of the two
    [InlineData(1200, 1920, 1f, 1.5f)]
    public void Scaler_matches_width_height_or_a_blend(int width, int height, float match, float expected)
    {
        Application.SetScreenSize(width, height);
        Canvas canvas = UIFixture.MakeCanvas();
        canvas.SceneObject.Get<CanvasScaler>()!.MatchWidthOrHeight = match;
        UISystem.LayoutNow();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas is measured in units, so its width is the pixel width divided by the scale:
        // 1080 / 1.96875 is about 548.57.
        Assert.Equal(width / expected, canvas.RectTransform.Rect.Width, 2);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_and_a_screen_resize_and_the_anchored_position_follows_moves()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = UIFixture.Centered(canvas, "panel", 400, 400);
        RectTransform corner = UIFixture.Child(panel, "corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(50, 50), Vector2.Zero);
        Assert.Equal(new Rect(-50, -50, 50, 50), corner.Rect);
        // The panel's right edge is at 270 + 150 = 420 pixels and its top at 480 - 150 = 330. The
        // corner hangs inwards from there, 37.5 pixels wide, so it starts at 382.5.
        AssertRect(new[] { 382.5f, 330f, 37.5f, 37.5f }, UISystem.ScreenRectOf(corner));

        corner.LocalPosition = new Vector3(150, 150, 0); // a move tween writes the local position
        // The anchor is the panel's top right, (200, 200) from its centre, so a local position of
        // (150, 150) reads back as (-50, -50).
        Assert.Equal(new Vector2(-50, -50), corner.AnchoredPosition);

        Application.SetScreenSize(1080, 1920); // same shape, twice the pixels: scale 1.5
        // The centre is now (540, 960). The corner's right edge is at 540 + 150 * 1.5 = 765, less
        // its width of 75 gives 690, and its top is at 960 - 225 = 735.
        AssertRect(new[] { 690f, 735f, 75f, 75f }, UISystem.ScreenRectOf(corner));
    }

    [Fact]
    public void Rotating_or_scaling_keeps_the_anchored_position_while_layout_is_behind()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform panel = UIFixture.Centered(canvas, "panel", 400, 400);
        RectTransform corner = UIFixture.Child(panel, "corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(50, 50), new Vector2(-10, -10));
        panel.SizeDelta = new Vector2(200, 200); // the corner's local position is stale until the next layout

        // The local position is still 200 - 10 = 190 from the old panel size, while the anchor has
        // moved to 100. A setter that derived the anchored position from these two would turn -10
        // into 90, so rotation and scale must leave it alone.
        corner.LocalEulerAngles = new Vector3(0, 0, 45);
        corner.LocalScale = new Vector3(0, 1, 1);

        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        UISystem.LayoutNow();
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_position_and_instantiating_keep_the_layout_values()
    {
        Canvas a = UIFixture.MakeCanvas("a");
        Canvas b = UIFixture.MakeCanvas("b");
        RectTransform corner = UIFixture.Child(a, "corner", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 50), new Vector2(10, -10));
        UIFixture.ImageOn(corner, Color.Red);
        // Holds for both canvases, as they cover the same screen.
        float[] expected = new[] { 7.5f, 7.5f, 75f, 37.5f };

        var copy = (RectTransform)EngineObject.Instantiate(corner.SceneObject, b.Transform).Transform;
        Assert.Equal(new Vector2(10, -10), copy.AnchoredPosition);
        AssertRect(expected, UISystem.ScreenRectOf(copy));

        RectTransform loose = new SceneObject("loose").Add<RectTransform>();
        // The layout values are set while the object has no parent, and parenting it without
        // keeping the world position must not recompute them.
        loose.AnchorMin = loose.AnchorMax = loose.Pivot = new Vector2(0, 1);
        loose.SizeDelta = new Vector2(100, 50);
        loose.AnchoredPosition = new Vector2(10, -10);
        loose.SetParent(b.Transform, false);
        Assert.Equal(new Vector2(10, -10), loose.AnchoredPosition);
        AssertRect(expected, UISystem.ScreenRectOf(loose));

        Vector3 world = loose.Position;
        // The new parent covers the same place as loose, so neither the world position nor the
        // screen rectangle may change.
        loose.SetParent(corner, true); // keeping the world position moves the anchored position instead
        Assert.Equal(world.X, loose.Position.X, 3);
        Assert.Equal(world.Y, loose.Position.Y, 3);
        AssertRect(expected, UISystem.ScreenRectOf(loose));
    }

    [Fact]
    public void A_new_canvas_covers_the_screen_before_its_first_frame()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform full = UIFixture.FullScreen(canvas, "full");
        // Read with no layout call before it: a full-screen child already has the 720 x 1280
        // units, centred on the origin.
        Assert.Equal(new Rect(-360, -640, 720, 1280), full.Rect);
    }

    [Fact]
    public void Zero_scale_axis_draws_and_hits_nothing_and_inactive_objects_are_skipped()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform flat = UIFixture.Centered(canvas, "flat", 100, 100);
        UIFixture.ImageOn(flat, Color.Red);
        flat.LocalScale = new Vector3(1f, 0f, 1f);
        RectTransform hidden = UIFixture.Centered(canvas, "hidden", 100, 100);
        UIFixture.ImageOn(hidden, Color.Blue);
        hidden.SceneObject.SetActive(false);

        // Two separate reasons leave the list empty: one image has no height, the other is
        // inactive.
        Assert.Empty(UISystem.LayoutNow().Commands);
        Assert.Null(UISystem.Raycast(new Vector2(270, 480)));
        flat.LocalScale = Vector3.One;
        // No layout call stands between the new scale and this raycast, so the raycast itself must
        // take up the change.
        Assert.Same(flat.SceneObject, UISystem.Raycast(new Vector2(270, 480))!.SceneObject);
    }

    [Fact]
    public void A_frame_with_fewer_commands_and_targets_than_the_last_holds_only_its_own()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        // The images sit 200 units apart, which puts their centres at 120, 270 and 420 pixels; the
        // raycasts aim at the last two.
        Image left = UIFixture.ImageOn(UIFixture.Centered(canvas, "left", 100, 100, -200), Color.Red);
        Image middle = UIFixture.ImageOn(UIFixture.Centered(canvas, "middle", 100, 100), Color.Green);
        Image right = UIFixture.ImageOn(UIFixture.Centered(canvas, "right", 100, 100, 200), Color.Blue);
        Assert.Equal([left, middle, right], UISystem.LayoutNow().Commands.Select(c => c.Source));

        middle.SceneObject.SetActive(false);
        // The list shrinks from three commands to two. A third one left from the last frame would
        // show here, and a stale target would be hit at the middle.
        Assert.Equal([left, right], UISystem.LayoutNow().Commands.Select(c => c.Source));
        Assert.Null(UISystem.Raycast(new Vector2(270, 480)));
        Assert.Same(right, UISystem.Raycast(new Vector2(420, 480)));

        middle.SceneObject.SetActive(true);
        right.Color = Color.White;
        DrawList list = UISystem.LayoutNow();
        Assert.Equal([left, middle, right], list.Commands.Select(c => c.Source));
        // The third slot is in use again and must hold the new colour, not the one from the first
        // frame.
        Assert.Equal(Color.White, list.Commands[2].Color);
    }

    /// <summary>
    /// No change, a turn, an uneven scale, and a mirrored x axis, which turns the reported angle by
    /// half a circle.
    /// </summary>
    public static IEnumerable<object[]> ChildTransformCases() => new[]
    {
        new object[] { Quaternion.Identity, Vector3.One },
        new object[] { Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), Vector3.One },
        new object[] { Quaternion.Identity, new Vector3(1.5f, 0.5f, 1f) },
        new object[] { Quaternion.Identity, new Vector3(-1f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ChildTransformCases))]
    public void A_child_draws_where_its_scale_rotation_and_position_over_the_parent_put_it(Quaternion rotation, Vector3 scale)
    {
        Canvas canvas = UIFixture.MakeCanvas();
        // Odd offsets, a turn and an uneven scale on the parent, so that a wrong order of
        // multiplication cannot give the right result by chance.
        RectTransform parent = UIFixture.Centered(canvas, "parent", 300, 200, 17.3f, -41.9f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        parent.LocalScale = new Vector3(1.1f, 0.9f, 1f);
        RectTransform child = UIFixture.Centered(parent, "child", 80, 60, 33.3f, 12.1f);
        child.LocalRotation = rotation;
        child.LocalScale = scale;
        UIFixture.ImageOn(child, Color.Red);

        DrawCommand command = Assert.Single(UISystem.LayoutNow().Commands);
        // Puts the canvas origin at the screen's centre, (270, 480), at the scale of 0.75.
        Matrix4x4 canvasWorld = Matrix4x4.CreateScale(0.75f, 0.75f, 1f) * Matrix4x4.CreateTranslation(270f, 480f, 0f);
        Matrix4x4 parentWorld = Local(parent) * canvasWorld;
        // System.Numerics multiplies row vectors, so the child's matrix stands on the left and the
        // canvas's on the right. Center and rotation are compared without tolerance, so regrouping
        // the products, here or in the layout, may change the last digits and fail the test.
        Matrix4x4 world = Local(child) * parentWorld;
        var center = Vector2.Transform(child.Rect.Center, world);
        Assert.Equal(new Vector2(center.X, 960f - center.Y), command.Center);
        // The first matrix row is the direction of the transformed x axis. The angle is negated
        // because y points down on the screen: the untouched child under a parent turned by 0.7
        // radians gives about -40.1 degrees.
        Assert.Equal(-MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI), command.Rotation);

        static Matrix4x4 Local(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
    }

    [Fact]
    public void Draw_order_follows_canvas_order_then_the_tree_and_groups_multiply_alpha()
    {
        // The canvases are made in the opposite order to the one they draw in, so creation order
        // cannot pass for sorting order.
        Canvas top = UIFixture.MakeCanvas("top", order: 5);
        Canvas bottom = UIFixture.MakeCanvas("bottom", order: 0);
        RectTransform outer = UIFixture.FullScreen(top, "outer");
        outer.SceneObject.Add<CanvasGroup>().Alpha = 0.5f;
        RectTransform inner = UIFixture.FullScreen(outer, "inner");
        inner.SceneObject.Add<CanvasGroup>().Alpha = 0.5f;
        UIFixture.ImageOn(inner, new Color(1, 1, 1, 0.8f));
        RectTransform solo = UIFixture.FullScreen(inner, "solo");
        CanvasGroup ignoring = solo.SceneObject.Add<CanvasGroup>();
        ignoring.Alpha = 0.9f;
        ignoring.IgnoreParentGroups = true;
        UIFixture.ImageOn(solo, Color.White);
        UIFixture.ImageOn(UIFixture.FullScreen(bottom, "under"), Color.Blue);

        DrawList list = UISystem.LayoutNow();
        Assert.Equal(new[] { "under", "inner", "solo" }, list.Commands.Select(c => c.Source!.Name));
        // The image's 0.8 times both groups' 0.5 is 0.2. The next one ignores the groups above it
        // and has only its own 0.9.
        Assert.Equal(0.2f, list.Commands[1].Color.a, 4);
        Assert.Equal(0.9f, list.Commands[2].Color.a, 4);
    }

    [Fact]
    public void Layout_runs_every_frame_and_a_sprite_image_makes_a_sprite_command_with_clipping_under_a_mask()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform clip = UIFixture.Centered(canvas, "clip", 100, 100);
        clip.SceneObject.Add<RectMask>();
        Image image = UIFixture.ImageOn(UIFixture.Centered(clip, "big", 400, 400), Color.White);
        image.Sprite = new Sprite("s", new Texture("t", TinyPng()));
        // Runs a whole frame instead of LayoutNow, so the list read below was filled by the frame
        // itself.
        Step();
        DrawCommand cmd = Assert.Single(UISystem.DrawList.Commands);
        Assert.Equal(DrawKind.Sprite, cmd.Kind);
        Assert.True(cmd.IsClipped);
        // The clip rectangle is the mask's, 75 pixels around the centre: 270 - 37.5 = 232.5. The
        // image keeps its own, larger bounds.
        AssertRect(new[] { 232.5f, 442.5f, 75f, 75f }, cmd.ClipRect);
        Assert.Null(UISystem.Raycast(new Vector2(100, 480))); // outside the mask: the big image is not hit
    }

    // Each frame's commands are written over the last frame's in place: a slot that held a text run and then gets a
    // clipped sprite, or the other way round, holds just what a first frame's list holds for it.
    [Fact]
    public void A_command_written_over_one_of_another_kind_keeps_nothing_of_it()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform clip = UIFixture.Centered(canvas, "clip", 300, 300);
        clip.SceneObject.Add<RectMask>();
        Image image = UIFixture.ImageOn(UIFixture.Centered(clip, "image", 100, 100), Color.White);
        image.Sprite = new Sprite("s", new Texture("t", TinyPng()));
        RichText label = UIFixture.Centered(canvas, "label", 200, 100).SceneObject.Add<RichText>();
        label.Text = "<b>bold</b>";
        label.Font = new Font("f", [0, 1, 0, 0]);
        // Kept in an array apart from the list, whose slots the later layouts write over.
        DrawCommand[] first = UISystem.LayoutNow().Commands.ToArray();
        Assert.Equal([DrawKind.Sprite, DrawKind.Text], first.Select(c => c.Kind));

        // With the image off, the text moves into the first slot, which held the sprite; switching
        // both then puts the sprite back over the text. So one slot is overwritten in both
        // directions, and whole commands are compared to catch any field left behind.
        image.SceneObject.SetActive(false);
        Assert.Equal(first[1], Assert.Single(UISystem.LayoutNow().Commands));
        image.SceneObject.SetActive(true);
        label.SceneObject.SetActive(false);
        Assert.Equal(first[0], Assert.Single(UISystem.LayoutNow().Commands));
    }

    // The layout keeps each canvas's objects in visiting order until a hierarchy changes: after each kind of change
    // the next frame draws what a walk of the tree as it now is draws.
    [Theory]
    [InlineData("none", "A B C")]
    [InlineData("reparent", "B C A")]
    [InlineData("sibling", "B A C")]
    [InlineData("deactivate", "C")]
    [InlineData("reactivate", "A B C")]
    [InlineData("add component", "A B Q C")]
    [InlineData("remove component", "A C")]
    [InlineData("destroy object", "A C")]
    [InlineData("new child", "A B N C")]
    [InlineData("new plain child", "A B C N")]
    [InlineData("instantiate", "P A B C P A B")]
    public void Each_frame_draws_the_hierarchy_as_it_is_after_a_change(string change, string drawn)
    {
        // The starting tree is P with A and B, then Q with C. P and Q have no image yet, so their
        // names show up only in the cases that give them one.
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform p = UIFixture.Centered(canvas, "P", 300, 300);
        RectTransform q = UIFixture.Centered(canvas, "Q", 300, 300);
        Image a = UIFixture.ImageOn(UIFixture.Centered(p, "A", 100, 100), Color.Red);
        Image b = UIFixture.ImageOn(UIFixture.Centered(p, "B", 100, 100), Color.Green);
        UIFixture.ImageOn(UIFixture.Centered(q, "C", 100, 100), Color.Blue);
        // This case has to start inactive, before the first layout, so that P's objects are
        // missing from the order kept then.
        if (change == "reactivate")
        {
            p.SceneObject.SetActive(false);
        }

        // This layout makes the system build its visiting order from the old tree. Without it, the
        // layout after the change would be the first one and could not show a stale order.
        Assert.NotEmpty(UISystem.LayoutNow().Commands);
        switch (change)
        {
            case "reparent":
                // The moved object becomes Q's last child, so it draws after C.
                a.RectTransform.SetParent(q, false);
                break;
            case "sibling":
                a.RectTransform.SetAsLastSibling();
                break;
            case "deactivate":
                p.SceneObject.SetActive(false);
                break;
            case "reactivate":
                p.SceneObject.SetActive(true);
                break;
            case "add component":
                // An object draws before its children, so Q comes between B and C.
                UIFixture.ImageOn(q, Color.Yellow);
                break;
            case "remove component":
                EngineObject.DestroyImmediate(b);
                break;
            case "destroy object":
                EngineObject.DestroyImmediate(b.SceneObject);
                break;
            case "new child":
                UIFixture.ImageOn(UIFixture.Centered(p, "N", 100, 100), Color.White);
                break;
            case "new plain child":
                // This child starts without a RectTransform and gets its image after it is
                // parented, so that later add must be noticed too.
                var plain = new SceneObject("N");
                plain.Transform.SetParent(q.Transform, false);
                plain.Add<Image>();
                break;
            case "instantiate":
                p.SceneObject.Add<Image>();
                // The copy of P goes in after C with its children, and with the image just added
                // to P, its name appears twice.
                EngineObject.Instantiate(p.SceneObject, q.Transform);
                break;
        }

        // The copy's name suffix is removed, so the names match those in the case data.
        string names = string.Join(' ', UISystem.LayoutNow().Commands.Select(c => c.Source!.SceneObject.Name.Replace("(Clone)", string.Empty)));
        Assert.Equal(drawn, names);
    }

    [Fact]
    public void Slider_value_is_clamped_drawn_as_a_fill_and_notifies_only_on_change()
    {
        Canvas canvas = UIFixture.MakeCanvas();
        RectTransform bar = UIFixture.Centered(canvas, "bar", 400, 20);
        RectTransform fill = UIFixture.FullScreen(bar, "fill");
        UIFixture.ImageOn(fill, Color.Green);
        Slider slider = bar.SceneObject.Add<Slider>();
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.5f);
        // The repeated 0.25 is no change, 7 is clamped to 1 before listeners hear of it, and the
        // silent 0.5 is absent though it does move the fill.
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        // At 0.5 the fill covers half of the bar's 300 pixels, from its left edge at 270 - 150 =
        // 120.
        AssertRect(new[] { 120f, 472.5f, 150f, 15f }, UISystem.ScreenRectOf(fill));
    }

    /// <summary>
    /// Expects x, y, width and height in that order and compares to two decimals, as scaled
    /// positions carry rounding errors.
    /// </summary>
    private static void AssertRect(float[] expected, Rect actual)
    {
        Assert.Equal(expected[0], actual.X, 2);
        Assert.Equal(expected[1], actual.Y, 2);
        Assert.Equal(expected[2], actual.Width, 2);
        Assert.Equal(expected[3], actual.Height, 2);
    }

    internal static byte[] TinyPng() =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0, 0x1F, 0x15, 0xC4, 0x89,
    ];
}

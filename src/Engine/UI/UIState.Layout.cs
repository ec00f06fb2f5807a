/*
 * Turns the active scene objects into one frame of UI output: Layout finds the topmost enabled
 * canvases, sorts them, then walks each one's node list, filling DrawList with quads and text and
 * _hits with raycast targets. Each node's rectangle, matrix and inherited context go into arrays
 * indexed by node, so a parent must come before its children. Matrices are in pixels with y up;
 * ToScreen flips y for what is drawn and for clip rectangles. The helpers read _screenHeight,
 * _hitCount and _canvas, which Layout and LayOutCanvas must set first.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.UI;

// Layout and drawing: one walk over each root canvas's objects, parents before children, in draw order.
internal sealed partial class UIState
{
    private int _screenHeight;
    /// <summary>
    /// Entries of _hits written so far this frame; _hits.Count may be larger until Layout trims the
    /// list.
    /// </summary>
    private int _hitCount;
    /// <summary>
    /// The canvas being walked, set only while Walk runs; AddHit relies on it being non-null.
    /// </summary>
    private Canvas? _canvas;

    // Per object of the canvas walked: its rectangle, its matrix and the context it hands its children.
    private Rect[] _nodeRects = [];
    private Matrix4x4[] _nodeWorlds = [];
    private Context[] _nodeContexts = [];
    /// <summary>
    /// The canvases of the last layout that ran to completion, compared with the new set to find
    /// those that dropped out.
    /// </summary>
    private readonly List<Canvas> _laidOut = new();

    public DrawList Layout()
    {
        int width = Application.ScreenWidth;
        int height = Application.ScreenHeight;
        _screenHeight = height;
        DrawList.Begin();
        DrawList.ScreenWidth = width;
        DrawList.ScreenHeight = height;
        DrawList.Frame = _world.Clock.FrameCount;
        _hitCount = 0;
        try
        {
            _canvases.Clear();
            _discovery.Clear();
            IReadOnlyList<SceneObject> roots = _world.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                FindCanvases(roots[i].Transform);
            }

            // Sorting comes before the clear colour is picked and the canvases are drawn, as both
            // go by list order.
            _canvases.Sort(_byOrder);
            DrawList.ClearColor = PickClearColor();
            for (int i = 0; i < _canvases.Count; i++)
            {
                LayOutCanvas(_canvases[i], width, height);
            }

            // A canvas laid out last frame and not in this one lets go of its objects.
            foreach (Canvas canvas in _laidOut)
            {
                if (!_canvases.Contains(canvas))
                {
                    canvas.Nodes.Release();
                }
            }

            // Reached only when every canvas was laid out; after an exception the older list stays
            // for the next call to compare.
            _laidOut.Clear();
            _laidOut.AddRange(_canvases);
        }
        finally
        {
            // A layout cut short leaves what it reached, as a cleared list filled so far would.
            DrawList.End();
            CollectionsMarshal.SetCount(_hits, _hitCount);
        }

        return DrawList;
    }

    // The frame's targets overwrite the last frame's in place; Layout cuts the list to them at the end. Out of line,
    // as are the other steps that build a struct holding references, so the walk's own frame stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddHit(Graphic graphic, in Matrix4x4 world, Rect local, in Context context)
    {
        if (_hitCount == _hits.Count)
        {
            _hits.Add(default);
        }

        // The span gives access to the element itself, so Set writes in place, where the list's
        // indexer would return a copy. Take the span after Add, which may move the backing array.
        CollectionsMarshal.AsSpan(_hits)[_hitCount].Set(graphic, _canvas!, in world, local, context.Clipped, context.Clip);
        _hitCount++;
    }

    private void FindCanvases(Transform t)
    {
        SceneObject so = t.SceneObject;
        // Testing ActiveSelf is enough, because the descent stops at an inactive ancestor and
        // never reaches what lies below it.
        if (!so.ActiveSelf)
        {
            return;
        }

        if (so.Get<Canvas>() is { Enabled: true } canvas)
        {
            // The count is read before the insertion, so the first canvas found gets 0, the next
            // 1, and so on in scene order.
            _discovery[canvas] = _discovery.Count;
            _canvases.Add(canvas);
            // Canvases below an enabled one are not collected separately. A disabled canvas does
            // not stop the search, so its children are still visited.
            return;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            FindCanvases(t.GetChild(i));
        }
    }

    /// <summary>
    /// Takes the background of the usable camera with the lowest depth, or black if there is none.
    /// The strict comparison lets the earlier canvas win a tie: with depths 2, 0, 0 the second
    /// one's camera is used.
    /// </summary>
    private Color PickClearColor()
    {
        UICamera? best = null;
        foreach (Canvas canvas in _canvases)
        {
            if (canvas.WorldCamera is { } cam && cam && cam.IsActiveAndEnabled && (best is null || cam.Depth < best.Depth))
            {
                best = cam;
            }
        }

        return best?.Background ?? Color.Black;
    }

    private void LayOutCanvas(Canvas canvas, int width, int height)
    {
        (Vector2 size, Matrix4x4 world) = PlaceCanvas(canvas, width, height);
        // The canvas rectangle is centred on its origin: a size of 800 by 600 spans -400 to 400
        // and -300 to 300.
        var local = new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
        RectTransform root = canvas.RectTransform;
        CanvasNodes nodes = canvas.Nodes;
        // The node list is kept between frames and rebuilt only when it no longer matches the
        // hierarchy under root.
        if (!nodes.IsCurrent(root))
        {
            nodes.Build(root);
        }

        _canvas = canvas;
        try
        {
            Walk(nodes, local, in world);
        }
        finally
        {
            _canvas = null;
        }
    }

    // A root canvas covers the screen: centred, sized to the screen over its scale factor.
    public static (Vector2 Size, Matrix4x4 World) PlaceCanvas(Canvas canvas, int width, int height)
    {
        float factor = 1f;
        if (canvas.SceneObject.Get<CanvasScaler>() is { Enabled: true } scaler)
        {
            factor = scaler.ScaleFor(width, height);
        }

        // Written as a negated comparison so that NaN is caught along with zero and negative
        // factors; the divisions below need a finite positive number.
        if (!(factor > 0f) || float.IsInfinity(factor))
        {
            factor = 1f;
        }

        canvas.ScaleFactor = factor;
        // For a 1920 by 1080 screen and factor 2, the size is 960 by 540 and the centre (960,
        // 540); the local corner (480, 270) then maps to 480 * 2 + 960 = 1920 and 270 * 2 + 540 =
        // 1080, the screen's upper right.
        var size = new Vector2(width / factor, height / factor);
        var center = new Vector3(width / 2f, height / 2f, 0f);
        if (canvas.Transform is RectTransform rt && canvas.IsRootCanvas)
        {
            rt.SetRootPlacement(size, center, factor);
        }

        return (size, Matrix4x4.CreateScale(factor, factor, 1f) * Matrix4x4.CreateTranslation(center));
    }

    // The canvas's objects in visiting order, each laid out against its parent's rectangle and matrix of this frame
    // (the canvas itself takes the screen's), then drawn and hit with the context that its parent hands down.
    private void Walk(CanvasNodes nodes, Rect canvasLocal, in Matrix4x4 canvasWorld)
    {
        int count = nodes.Count;
        if (_nodeRects.Length < count)
        {
            // At least doubling keeps reallocations rare as canvases grow. The old contents are
            // not copied, since each entry is written before a child reads it.
            int length = Math.Max(count, _nodeRects.Length * 2);
            _nodeRects = new Rect[length];
            _nodeWorlds = new Matrix4x4[length];
            _nodeContexts = new Context[length];
        }

        ReadOnlySpan<Transform?> transforms = nodes.Transforms;
        ReadOnlySpan<int> parents = nodes.Parents;
        Span<Rect> rects = _nodeRects.AsSpan(0, count);
        Span<Matrix4x4> worlds = _nodeWorlds.AsSpan(0, count);
        Span<Context> contexts = _nodeContexts.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            Rect local;
            Context context;
            if (i == 0)
            {
                local = canvasLocal;
                worlds[0] = canvasWorld;
                context = new Context(1f, true, false, default);
            }
            else
            {
                int parent = parents[i];
                Transform t = transforms[i]!;
                Rect parentRect = rects[parent];
                if (t is RectTransform rt)
                {
                    // ApplyLayout must run before LocalMatrix reads the transform's position
                    // below.
                    rt.ApplyLayout(parentRect);
                    Vector2 size = rt.ComputeSize(parentRect.Size);
                    Vector2 pivot = rt.Pivot;
                    // The pivot sits at the local origin: pivot (0, 1) with size 100 by 40 gives x
                    // from 0 to 100 and y from -40 to 0.
                    local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                }
                else
                {
                    // A plain Transform has an empty rectangle, so Emit drops its quads, but its
                    // matrix and context still reach its children.
                    local = default;
                }

                // Vectors are rows here, so the local matrix goes on the left and is applied
                // before the parent's.
                worlds[i] = LocalMatrix(t) * worlds[parent];
                context = contexts[parent];
            }

            rects[i] = local;
            contexts[i] = VisitNode(nodes.ComponentsOf(i), local, in worlds[i], context);
        }
    }

    // Draws and hits one object's graphics; returns the context its children get.
    private Context VisitNode(ReadOnlySpan<Component?> components, Rect local, in Matrix4x4 world, Context context)
    {
        // Groups and masks are read in a pass of their own, so a group affects the object's
        // graphics whatever the component order. The mask is only noted here and applied on
        // return: it clips the children, not the object's own graphics.
        bool mask = false;
        for (int i = 0; i < components.Length; i++)
        {
            Component? c = components[i];
            if (c is CanvasGroup group && group.Enabled && !group.IsDestroyed)
            {
                context = Grouped(in context, group);
            }
            else if (c is RectMask m && m.Enabled && !m.IsDestroyed)
            {
                mask = true;
            }
        }

        for (int i = 0; i < components.Length; i++)
        {
            if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                Emit(g, local, in world, in context);
                // This does not depend on Emit having drawn anything; a fully transparent graphic
                // still becomes a raycast target.
                if (g.RaycastTarget && context.Blocks)
                {
                    AddHit(g, in world, local, in context);
                }
            }
        }

        return mask ? Masked(in context, local, in world) : context;
    }

    /// <summary>
    /// Alpha multiplies down the tree, so 0.5 inside 0.5 gives 0.25, and one non-blocking group
    /// turns off hits for its subtree. Ignoring parents restarts both from this group's values,
    /// while the clip is inherited either way.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Context Grouped(in Context context, CanvasGroup group) => group.IgnoreParentGroups
        ? context with { Alpha = group.Alpha, Blocks = group.BlocksRaycasts }
        : context with { Alpha = context.Alpha * group.Alpha, Blocks = context.Blocks && group.BlocksRaycasts };

    /// <summary>
    /// The clip is an axis-aligned screen rectangle, so a rotated mask clips to its bounding box.
    /// Nested masks intersect; Clip has meaning only while Clipped is true.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Context Masked(in Context context, Rect local, in Matrix4x4 world)
    {
        Rect bounds = ScreenBounds(local, world);
        return context with { Clipped = true, Clip = context.Clipped ? context.Clip.Intersect(bounds) : bounds };
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Emit(Graphic g, Rect local, in Matrix4x4 world, in Context context)
    {
        // The first two matrix rows are the images of the local x and y axes; their lengths are
        // the scales, and the angle of the first is the rotation. A row (0, 2) gives scale 2 and
        // -90 degrees, negated because screen y points down.
        float sx = new Vector2(world.M11, world.M12).Length();
        float sy = new Vector2(world.M21, world.M22).Length();
        if (sx < 1e-6f || sy < 1e-6f)
        {
            return;
        }

        // The arc tangent of a zero over a positive number is that zero, so an unrotated object skips the call.
        float rotation = world.M12 == 0f && world.M11 > 0f
            ? -world.M12 * (180f / MathF.PI)
            : -MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
        // Labels leave before the size and alpha tests below, since each text run has its own size
        // and may have its own colour.
        if (g is Label label)
        {
            EmitText(label, local, in world, in context, sx, sy, rotation);
            return;
        }

        if (local.Width <= 0f || local.Height <= 0f)
        {
            return;
        }

        Color color = g.Color;
        color.a *= context.Alpha;
        if (color.a <= 0f)
        {
            return;
        }

        Sprite? sprite = (g as Image)?.Sprite;
        // A sprite reference that is non-null but tests false is dropped, and the graphic is drawn
        // as a plain coloured quad.
        if (sprite is not null && !sprite)
        {
            sprite = null;
        }

        DrawList.Next().SetQuad(
            sprite is null ? DrawKind.Quad : DrawKind.Sprite,
            ToScreen(world, local.Center),
            new Vector2(local.Width * sx, local.Height * sy),
            rotation,
            color,
            sprite,
            context.Clipped,
            context.Clip,
            g);
    }

    private void EmitText(Label label, Rect local, in Matrix4x4 world, in Context context, float sx, float sy, float rotation)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }

        TextLayout.Result result = TextLayout.Compute(label, local, Metrics);
        foreach (TextLayout.Line line in result.Lines)
        {
            foreach (TextLayout.Run run in line.Runs)
            {
                if (run.IsBlank)
                {
                    continue;
                }

                Color color = run.Color ?? label.Color;
                // The label's alpha must count exactly once: label.Color already carries it, a
                // run's own colour does not. With label alpha 0.5 and context alpha 0.5, an opaque
                // run colour ends at 0.25, as does a run without one.
                color.a *= (run.Color.HasValue ? label.Color.a : 1f) * context.Alpha;
                if (color.a <= 0f)
                {
                    continue;
                }

                // line.Y counts down from the rectangle's top, and the run is centred in its
                // line's height. With YMax 20, line.Y 0, height 24 and font size 20, top is 18 and
                // the centre's y is 8.
                float top = local.YMax - line.Y - ((line.Height - run.FontSize) / 2f);
                float left = local.XMin + run.X;
                var center = new Vector2(left + (run.Width / 2f), top - (run.FontSize / 2f));
                DrawList.Next().SetText(
                    ToScreen(world, new Vector2(left, top)),
                    ToScreen(world, center),
                    new Vector2(run.Width * sx, run.FontSize * sy),
                    rotation,
                    color,
                    run.Chars,
                    label.Font,
                    run.FontSize * sy,
                    run.Bold,
                    context.Clipped,
                    context.Clip,
                    label);
            }
        }
    }

    /// <summary>
    /// Flips y about the screen height: on a 600 pixel high screen, y 590 becomes 10.
    /// </summary>
    private Vector2 ToScreen(in Matrix4x4 world, Vector2 local)
    {
        var p = Vector2.Transform(local, world);
        return new Vector2(p.X, _screenHeight - p.Y);
    }

    /// <summary>
    /// All four corners are needed because rotation can make any of them the extreme; minima and
    /// maxima are taken after the flip.
    /// </summary>
    private Rect ScreenBounds(Rect local, in Matrix4x4 world)
    {
        Vector2 a = ToScreen(world, new Vector2(local.XMin, local.YMin));
        Vector2 b = ToScreen(world, new Vector2(local.XMax, local.YMin));
        Vector2 c = ToScreen(world, new Vector2(local.XMax, local.YMax));
        Vector2 d = ToScreen(world, new Vector2(local.XMin, local.YMax));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Matrix4x4 LocalMatrix(Transform t)
    {
        Vector3 position = t.LocalPosition;
        // Non-finite positions take the full product, where infinity times zero yields NaN, so the
        // shortcut would not give the same matrix.
        if (t.LocalRotation.IsIdentity && t.LocalScale == Vector3.One && float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z))
        {
            // Most UI objects are neither rotated nor scaled: the scale and rotation are then exact identities, and
            // their product with the translation is the translation itself, a negative zero summed to a positive one.
            return Matrix4x4.CreateTranslation(position.X + 0f, position.Y + 0f, position.Z + 0f);
        }

        return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(position);
    }

    // What a subtree inherits from above. It holds no reference (the canvas of the walk is a field), so the walk's
    // copies of it need no clearing.
    private readonly record struct Context(float Alpha, bool Blocks, bool Clipped, Rect Clip);
}

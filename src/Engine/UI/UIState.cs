using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

// The UI bookkeeping of one world: layout and drawing, raycast targets and pointer state.
internal sealed partial class UIState
{
    /// <summary>
    /// Weak keys: an entry does not keep its world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, UIState> s_states = new();

    private readonly World _world;
    private readonly List<UISystem.PointerInput> _pointerQueue = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<HitTarget> _hits = new();
    private readonly Comparison<Canvas> _byOrder;
    /// <summary>
    /// Breaks ties in _byOrder; a canvas missing here makes that comparison throw.
    /// </summary>
    private readonly Dictionary<Canvas, int> _discovery = new();
    private readonly PointerEventData _eventData = new();
    private SceneObject? _downTarget;
    private SceneObject? _clickTarget;

    private UIState(World world)
    {
        _world = world;
        _byOrder = (a, b) =>
        {
            // Canvases with (order, discovery) of (0, 5), (0, 2) and (1, 0) sort as (0, 2), (0,
            // 5), (1, 0).
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : _discovery[a].CompareTo(_discovery[b]);
        };
        // Not tied to LayoutEachFrame, since ProcessPointer lays out for itself when input is
        // waiting.
        world.AddSystem(FramePhase.Input, static w => For(w).ProcessPointer());
        world.AddSystem(FramePhase.Layout, static w =>
        {
            UIState state = For(w);
            if (state.LayoutEachFrame)
            {
                state.Layout();
            }
        });
    }

    public ITextMetrics Metrics { get; set; } = HeadlessTextMetrics.Instance;

    public DrawList DrawList { get; } = new();

    public bool LayoutEachFrame { get; set; } = true;

    public static UIState Current
    {
        get
        {
            World world = World.Current;
            // Checked before For, so a call from another thread cannot create a state here.
            world.ThrowIfNotMainThread();
            return For(world);
        }
    }

    public static UIState For(World world) => s_states.GetValue(world, static w => new UIState(w));

    public void Queue(UISystem.PointerInput input) => _pointerQueue.Add(input);

    // Written field by field into its slot of the list: a copy of the whole struct into the list would move most of
    // it with a block move, which costs more than the fields' own writes at this size.
    private struct HitTarget
    {
        public Graphic Graphic { get; private set; }

        public Canvas Canvas { get; private set; }

        public Matrix4x4 World { get; private set; }

        public Rect Local { get; private set; }

        public bool Clipped { get; private set; }

        public Rect Clip { get; private set; }

        public void Set(Graphic graphic, Canvas canvas, in Matrix4x4 world, Rect local, bool clipped, Rect clip)
        {
            // A slot mostly holds the same graphic and canvas as the last frame's target there: a reference already
            // in place is not written again, which spares the write barrier.
            if (!ReferenceEquals(Graphic, graphic))
            {
                Graphic = graphic;
            }

            if (!ReferenceEquals(Canvas, canvas))
            {
                Canvas = canvas;
            }

            World = world;
            Local = local;
            Clipped = clipped;
            Clip = clip;
        }
    }
}

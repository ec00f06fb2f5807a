using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors on the parent's rectangle, a pivot, a size change
/// and an anchored position (y points up). The local position follows the anchored position and the other way
/// round. A scale axis may be zero (the object then draws and hits nothing). Main thread only.
/// </summary>
public sealed class RectTransform : Transform
{
    [Serialized]
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized]
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized]
    private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized]
    private Vector2 _sizeDelta = new(100f, 100f);
    [Serialized]
    private Vector2 _anchoredPosition;
    private bool _writing;
    private bool _placed;
    private Vector3 _syncedLocal;
    private Transform? _knownParent;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            SyncLocalPosition();
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            SyncLocalPosition();
        }
    }

    /// <summary>The point of the rectangle that the position and rotation refer to, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            SyncLocalPosition();
        }
    }

    /// <summary>Size added to the span between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            SyncLocalPosition();
        }
    }

    /// <summary>Position of the pivot relative to the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            SyncLocalPosition();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = ComputeSize(ParentSize());
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size as if the anchors met, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        Vector2 parent = ParentSize();
        SizeDelta = size - (parent * (_anchorMax - _anchorMin));
    }

    /// <summary>Stretches the rectangle over the whole parent (anchors 0 and 1, no size change, centred).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        SyncLocalPosition();
    }

    /// <summary>The four corners in world space (the UI's world space is screen pixels, y up), lower-left first, counter-clockwise.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        Rect r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }

    /// <inheritdoc />
    protected override void OnTransformChanged()
    {
        if (_writing)
        {
            return;
        }

        if (!_placed || !ReferenceEquals(Parent, _knownParent))
        {
            bool first = !_placed;
            _placed = true;
            _knownParent = Parent;
            if (!first)
            {
                // Moved under another parent: the layout values stay and the local position follows them (a parent
                // change that keeps the world position writes the local position next, which lands below).
                SyncLocalPosition();
                return;
            }
        }

        // A write of the local position (a move tween, say) moves the anchored position with it; a rotation, scale
        // or sibling change leaves the position alone, so it must not re-derive the anchored position from a local
        // position that layout has not brought up to date yet.
        Vector3 local = LocalPosition;
        if (_placed && local == _syncedLocal)
        {
            return;
        }

        Vector2 reference = AnchorReference(ParentRect());
        _anchoredPosition = new Vector2(local.X, local.Y) - reference;
        _syncedLocal = local;
    }

    internal Vector2 ComputeSize(Vector2 parentSize) => (parentSize * (_anchorMax - _anchorMin)) + _sizeDelta;

    internal Vector2 AnchorReference(Rect parent)
    {
        Vector2 min = new(parent.XMin + (parent.Width * _anchorMin.X), parent.YMin + (parent.Height * _anchorMin.Y));
        Vector2 max = new(parent.XMin + (parent.Width * _anchorMax.X), parent.YMin + (parent.Height * _anchorMax.Y));
        return min + ((max - min) * _pivot);
    }

    // Lays out against a known parent rectangle; the layout pass calls it top-down.
    internal void ApplyLayout(Rect parent)
    {
        Vector2 p = AnchorReference(parent) + _anchoredPosition;
        Vector3 local = LocalPosition;
        if (local.X != p.X || local.Y != p.Y)
        {
            _writing = true;
            try
            {
                LocalPosition = new Vector3(p.X, p.Y, local.Z);
            }
            finally
            {
                _writing = false;
            }
        }

        _syncedLocal = LocalPosition;
    }

    // Canvas roots take their place from the screen, not from anchors.
    internal void SetRootPlacement(Vector2 size, Vector3 position, float scale)
    {
        _writing = true;
        try
        {
            // Without a rectangle parent the anchors span nothing, so they stay as the file set them.
            _pivot = new Vector2(0.5f, 0.5f);
            _sizeDelta = size;
            _anchoredPosition = new Vector2(position.X, position.Y);
            if (LocalPosition != position)
            {
                LocalPosition = position;
            }

            _syncedLocal = position;

            var s = new Vector3(scale, scale, 1f);
            if (LocalScale != s)
            {
                LocalScale = s;
            }
        }
        finally
        {
            _writing = false;
        }
    }

    private void SyncLocalPosition()
    {
        if (SceneObjectOrNull is null)
        {
            return;
        }

        ApplyLayout(ParentRect());
    }

    private Rect ParentRect() => Parent is RectTransform parent ? parent.Rect : default;

    private Vector2 ParentSize() => Parent is RectTransform parent ? parent.ComputeSize(parent.ParentSize()) : Vector2.Zero;
}

/*
 * Turns queued pointer input into handler calls on scene objects. ProcessPointer empties the queue
 * and, for each input, lays out, raycasts and lets FindUp climb from the hit graphic to the object
 * that receives the event through Send. A press stores its receivers in _downTarget and
 * _clickTarget; the next release takes and clears them. All events share one PointerEventData, so
 * its contents change with the next input.
 */
using System;
using System.Numerics;

namespace Engine.UI;

// Pointer events: a press goes to the down handlers above the topmost hit; a release to the same object's up
// handlers, and a click when the release hits the same click handler as the press.
internal sealed partial class UIState
{
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // Flips y from down to up: with a height of 600, screen y 100 becomes 500. The clip test
        // below uses the unflipped point.
        var worldPoint = new Vector2(screenPoint.X, _screenHeight - screenPoint.Y);
        Canvas? checkedCanvas = null;
        bool canvasHits = false;
        // Later entries lie on top, so the search runs backwards and the first match wins.
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            HitTarget hit = _hits[i];
            // Neighbouring entries of one canvas share a single Raycaster lookup.
            if (!ReferenceEquals(hit.Canvas, checkedCanvas))
            {
                checkedCanvas = hit.Canvas;
                canvasHits = hit.Canvas.SceneObject.Get<Raycaster>() is { Enabled: true };
            }

            if (!canvasHits || hit.Graphic.IsDestroyed)
            {
                continue;
            }

            if (hit.Clipped && !hit.Clip.Contains(screenPoint))
            {
                continue;
            }

            // Only the plane matters: a zero depth scale (fitted layers have one) must not make the target unhittable.
            if (!TryToLocal(hit.World, worldPoint, out Vector2 local))
            {
                continue;
            }

            if (hit.Local.Contains(local))
            {
                return hit.Graphic;
            }
        }

        return null;
    }

    private static bool TryToLocal(in Matrix4x4 m, Vector2 world, out Vector2 local)
    {
        float det = (m.M11 * m.M22) - (m.M12 * m.M21);
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }

        float x = world.X - m.M41;
        float y = world.Y - m.M42;
        // Inverts the 2D part after removing the translation. With scale 2 and translation (100,
        // 50), world (110, 70) gives x 10, y 20, det 4 and local (5, 10).
        local = new Vector2(((x * m.M22) - (y * m.M21)) / det, ((y * m.M11) - (x * m.M12)) / det);
        return true;
    }

    private void ProcessPointer()
    {
        if (_pointerQueue.Count == 0)
        {
            return;
        }

        // Copied and cleared before any handler runs, so input that a handler queues waits for the
        // next call.
        UISystem.PointerInput[] inputs = _pointerQueue.ToArray();
        _pointerQueue.Clear();
        foreach (UISystem.PointerInput input in inputs)
        {
            // Repeated per input, because handlers of the previous one may have changed the scene.
            Layout();
            Graphic? hit = Raycast(input.Position);
            _eventData.Position = input.Position;
            _eventData.Hit = hit;
            if (input.Down)
            {
                _eventData.PressPosition = input.Position;
                SceneObject? down = FindUp<IPointerDownHandler>(hit);
                _clickTarget = FindUp<IPointerClickHandler>(hit);
                // Without a down handler the click target still gets the pointer-up event. A press
                // over nothing sets both targets to null.
                _downTarget = down ?? _clickTarget;
                _eventData.PressTarget = _downTarget;
                if (down is not null)
                {
                    Send<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
                }
            }
            else
            {
                SceneObject? pressed = _downTarget;
                SceneObject? clickTarget = _clickTarget;
                // Cleared before the handlers run, so a second release without a press sends
                // nothing.
                _downTarget = null;
                _clickTarget = null;
                if (pressed is not null && pressed)
                {
                    Send<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
                }

                // Looked up after the up handlers, so a click handler they disabled no longer
                // counts.
                SceneObject? released = FindUp<IPointerClickHandler>(hit);
                if (released is not null && clickTarget is not null && ReferenceEquals(released, clickTarget) && released)
                {
                    Send<IPointerClickHandler>(released, static (h, e) => h.OnPointerClick(e));
                }
            }
        }
    }

    private static SceneObject? FindUp<T>(Graphic? hit)
        where T : class
    {
        if (hit is null)
        {
            return null;
        }

        // The nearest object wins; one whose handlers are all disabled is passed over for its
        // parents.
        for (Transform? t = hit.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.SceneObject.Components)
            {
                if (c is T && c is Behaviour b && b.IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call)
        where T : class
    {
        // Iterates over a copy because handlers may add or remove components. The enabled check
        // comes right before each call, and a throwing handler does not stop the rest.
        foreach (Component c in new System.Collections.Generic.List<Component>(target.Components))
        {
            if (c is T handler && c is Behaviour b && b.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, _eventData);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }
}

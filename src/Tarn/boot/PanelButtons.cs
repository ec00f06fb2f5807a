/*
 * Keeps click handlers in a table beside the buttons: AddClick and RemoveClick edit a button's
 * list, and Click runs it in the order of registration, provided the button is active in the
 * hierarchy.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine;

namespace Tarn;

// Click listeners of the boot screen's buttons, kept per button object.
internal static class PanelButtons
{
    /// <summary>
    /// Weak keys: an entry does not keep its button alive and goes away with it.
    /// </summary>
    private static readonly ConditionalWeakTable<SceneObject, List<Action>> s_listeners = new();

    public static void AddClick(SceneObject? button, Action handler)
    {
        if (button is null)
        {
            throw new InvalidOperationException("a button of the boot screen is not set");
        }

        s_listeners.GetOrCreateValue(button).Add(handler);
    }

    public static void RemoveClick(SceneObject? button, Action handler)
    {
        if (button is not null && s_listeners.TryGetValue(button, out List<Action>? list))
        {
            // Removes one registration, so a handler added twice still runs once.
            list.Remove(handler);
        }
    }

    public static int ListenerCount(SceneObject button) => s_listeners.TryGetValue(button, out List<Action>? list) ? list.Count : 0;

    public static void Click(SceneObject button)
    {
        if (!button.ActiveInHierarchy || !s_listeners.TryGetValue(button, out List<Action>? list))
        {
            return;
        }

        // Iterates over a copy, so a handler may add or remove listeners during the click; the
        // change counts from the next click.
        foreach (Action handler in list.ToArray())
        {
            handler();
        }
    }
}

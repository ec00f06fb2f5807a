using System.Collections.Generic;
using Engine;

namespace Prism.UIFramework;

// The window objects of a darkening sub-layer. Destroyed ones are dropped, so that screens loaded and unloaded again
// and again do not pile up here with their whole trees.
internal static class ContainedScreens
{
    public static void Add(List<SceneObject> screens, SceneObject screen)
    {
        screens.RemoveAll(static s => !s);
        if (!screens.Contains(screen))
        {
            screens.Add(screen);
        }
    }

    public static bool Remove(List<SceneObject> screens, SceneObject? screen) =>
        screen is not null && screens.Remove(screen);

    public static bool AnyActive(List<SceneObject> screens)
    {
        foreach (SceneObject screen in screens)
        {
            if (screen && screen.ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }
}

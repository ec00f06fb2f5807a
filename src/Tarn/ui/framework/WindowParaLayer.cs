using System.Collections.Generic;
using Engine;

namespace Prism.UIFramework;

/// <summary>The sub-layer of pop-up windows, with the darkening drawn behind the newest one. Main thread only.</summary>
public class WindowParaLayer : Behaviour
{
    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private SceneObject? darkenBgObject = null;

    private readonly List<SceneObject> containedScreens = new();
#pragma warning restore IDE0044, IDE1006

    /// <summary>Parents a window under this sub-layer, keeping its local placement, and counts it for the darkening.</summary>
    public void AddScreen(Transform screenRectTransform)
    {
        screenRectTransform.SetParent(Transform, false);
        ContainedScreens.Add(containedScreens, screenRectTransform.SceneObject);
    }

    /// <summary>Shows the darkening while any window of this sub-layer is still active.</summary>
    public void RefreshDarken()
    {
        if (darkenBgObject)
        {
            darkenBgObject!.SetActive(ContainedScreens.AnyActive(containedScreens));
        }
    }

    /// <summary>Shows the darkening above the windows already here; the window shown next moves above it.</summary>
    public void DarkenBG()
    {
        if (darkenBgObject)
        {
            darkenBgObject!.SetActive(true);
            darkenBgObject.Transform.SetAsLastSibling();
        }
    }

    /// <summary>Lets go of a window's object; whether it was held here.</summary>
    internal bool RemoveScreen(SceneObject? screen) => ContainedScreens.Remove(containedScreens, screen);
}

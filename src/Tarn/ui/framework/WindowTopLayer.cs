using System.Collections.Generic;
using Engine;

namespace Prism.UIFramework;

/// <summary>The sub-layer of top windows, above the pop-ups, with its own darkening. Main thread only.</summary>
public class WindowTopLayer : Behaviour
{
    [Serialized]
    private SceneObject? darkenBgObject = null;

    private readonly List<SceneObject> containedScreens = new();

    public void AddScreen(Transform screenRectTransform)
    {
        screenRectTransform.SetParent(Transform, false);
        containedScreens.Add(screenRectTransform.SceneObject);
    }

    /// <summary>Shows the darkening while any window of this sub-layer is still active.</summary>
    public void RefreshDarken()
    {
        if (darkenBgObject)
        {
            darkenBgObject!.SetActive(WindowParaLayer.AnyScreenActive(containedScreens));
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
}

using Engine;
using Engine.UI;

namespace Prism.UIFramework;

/// <summary>The panel layer: places each panel under the parent of its priority. Main thread only.</summary>
public class PanelUILayer : AUILayer<IPanelController>
{
    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private PanelPriorityLayerList? priorityLayers = null;

    [Serialized]
    private Sprite? refSprite = null;
#pragma warning restore IDE0044, IDE1006

    /// <inheritdoc/>
    public override void ShowScreen(IPanelController screen) => screen.Show(null);

    /// <inheritdoc/>
    public override void ShowScreen<TProps>(IPanelController screen, TProps properties) => screen.Show(properties);

    /// <inheritdoc/>
    public override void HideScreen(IPanelController screen) => screen.Hide(true);

    /// <summary>Whether the panel registered under the id is visible; false for an id not registered.</summary>
    public bool IsPanelVisible(string panelId) => registeredScreens.TryGetValue(panelId, out IPanelController? panel) && panel.IsVisible;

    /// <inheritdoc/>
    public override void ReparentScreen(IUIScreenController controller, Transform screenTransform)
    {
        if (controller is not IPanelController panel)
        {
            screenTransform.SetParent(Transform, false);
            return;
        }

        // A missing list, an unlisted priority and an entry with no live parent all fall through
        // to the layer itself: with only Tutorial listed, a Blocker panel lands directly under
        // this layer.
        if (priorityLayers is not null && priorityLayers.ParaLayerLookup.TryGetValue(panel.Priority, out Transform? parent) && parent)
        {
            screenTransform.SetParent(parent, false);
            return;
        }

        screenTransform.SetParent(Transform, false);
        FitRect(Transform as RectTransform);
    }

    /// <inheritdoc/>
    public override void OnStart()
    {
        Image? image = SceneObject.Get<Image>();
        if (image)
        {
            image!.Sprite = refSprite;
            // Opaque white leaves the sprite untinted.
            image.Color = new Color(1f, 1f, 1f, 1f);
        }
    }
}

using Engine.UI;

namespace Tarn.UI;

/// <summary>A tab of a tab view: its status controller follows the toggle's value. Main thread only.</summary>
public class TabViewToggle : Toggle
{
    private StatusController? _statusController;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        _statusController = SceneObject.Get<StatusController>();

        // A tab without a status controller simply has no look of its own to switch.
        OnValueChanged.AddListener(value =>
        {
            if (_statusController)
            {
                _statusController!.SetStatus(value);
            }
        });
    }
}

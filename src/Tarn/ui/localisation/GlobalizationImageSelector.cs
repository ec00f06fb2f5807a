using Engine;

namespace Tarn.Globalization;

/// <summary>At creation, keeps active only the children whose names end with the current language suffix. Main thread only.</summary>
public class GlobalizationImageSelector : Behaviour
{
    /// <inheritdoc/>
    public override void OnCreated()
    {
        Globalizer? globalizer = Globalizer.Instance;
        if (!globalizer)
        {
            return;
        }

        string suffix = globalizer!.GetCurLanguageSuffix();
        Transform transform = Transform;
        int count = transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            SceneObject child = transform.GetChild(i).SceneObject;
            child.SetActive(child.Name.EndsWith(suffix, System.StringComparison.Ordinal));
        }
    }
}

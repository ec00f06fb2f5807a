using Engine;

namespace Tarn.Globalization;

/// <summary>
/// At creation, keeps active only the children whose names end with the current language suffix and remembers the
/// last of them, whose components <see cref="GetUICompoment{T}"/> gives. Main thread only.
/// </summary>
public class GlobalizationUISelector : Behaviour
{
    private SceneObject? _selected;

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
            if (child.ActiveSelf)
            {
                _selected = child;
            }
        }
    }

    /// <summary>The T on the selected child; null when none was selected or it was destroyed.</summary>
    public T? GetUICompoment<T>()
        where T : class
    {
        return _selected ? _selected!.Get<T>() : null;
    }
}

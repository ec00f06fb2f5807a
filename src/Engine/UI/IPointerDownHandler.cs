namespace Engine.UI;

/// <summary>A component told when the pointer goes down on its object or a child. Main thread, input phase.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData eventData);
}

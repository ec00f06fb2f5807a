namespace Engine.UI;

/// <summary>A component told of a click: down and up on the same object. Main thread, input phase.</summary>
public interface IPointerClickHandler
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEventData eventData);
}

namespace Engine.UI;

/// <summary>A component told when a pointer that went down on its object goes up (anywhere). Main thread, input phase.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer went up.</summary>
    void OnPointerUp(PointerEventData eventData);
}

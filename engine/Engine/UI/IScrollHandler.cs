namespace Engine.UI;

/// <summary>Receives the UI event from the EventSystem when this object (or a child without its own handler) is hit.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

namespace Vorn.Engine.EventSystems;

/// <summary>Receives the pointer-enter event of the UI event system. Main thread, inside the event system's update.</summary>
public interface IPointerEnterHandler
{
    /// <summary>The pointer came over the object or one of its children.</summary>
    void OnPointerEnter(PointerEventData eventData);
}

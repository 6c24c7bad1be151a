namespace Vorn.Engine.EventSystems;

/// <summary>Receives the drag events; an object with a drag handler is what a press may drag. Main thread, inside the event system's update.</summary>
public interface IDragHandler
{
    /// <summary>The dragged pointer moved.</summary>
    void OnDrag(PointerEventData eventData);
}

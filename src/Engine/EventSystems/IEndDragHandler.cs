namespace Vorn.Engine.EventSystems;

/// <summary>Receives the end-drag event. Main thread, inside the event system's update.</summary>
public interface IEndDragHandler
{
    /// <summary>The dragged pointer was released.</summary>
    void OnEndDrag(PointerEventData eventData);
}

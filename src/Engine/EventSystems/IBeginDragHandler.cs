namespace Vorn.Engine.EventSystems;

/// <summary>Receives the begin-drag event. Main thread, inside the event system's update.</summary>
public interface IBeginDragHandler
{
    /// <summary>The pressed pointer moved past the drag threshold; the event's delta is the movement of that frame.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

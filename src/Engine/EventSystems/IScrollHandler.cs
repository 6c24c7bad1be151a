namespace Vorn.Engine.EventSystems;

/// <summary>Receives the scroll-wheel event. Main thread, inside the event system's update.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned over the object; the amount is in the event's scroll delta.</summary>
    void OnScroll(PointerEventData eventData);
}

namespace Vorn.Engine.EventSystems;

/// <summary>Receives a drop: a drag ended over the object. Main thread, inside the event system's update.</summary>
public interface IDropHandler
{
    /// <summary>A dragged pointer was released over the object.</summary>
    void OnDrop(PointerEventData eventData);
}

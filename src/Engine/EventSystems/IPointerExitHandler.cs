namespace Vorn.Engine.EventSystems;

/// <summary>Receives the pointer-exit event of the UI event system. Main thread, inside the event system's update.</summary>
public interface IPointerExitHandler
{
    /// <summary>The pointer left the object and its children (for a finger: it was lifted).</summary>
    void OnPointerExit(PointerEventData eventData);
}

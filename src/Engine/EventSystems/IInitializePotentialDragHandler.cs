namespace Vorn.Engine.EventSystems;

/// <summary>Receives the moment a press could become a drag. Main thread, inside the event system's update.</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>A press landed on the object's drag handler; the drag has not begun (no movement past the threshold yet).</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}

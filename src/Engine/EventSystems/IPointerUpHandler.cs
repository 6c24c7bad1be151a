namespace Vorn.Engine.EventSystems;

/// <summary>Receives the pointer-up event of the UI event system. Main thread.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer that was pressed over the object was released (anywhere).</summary>
    void OnPointerUp(PointerEventData eventData);
}

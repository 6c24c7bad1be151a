namespace Vorn.Engine.EventSystems;

/// <summary>Receives the pointer-down event of the UI event system. Main thread.</summary>
public interface IPointerDownHandler
{
    /// <summary>A pointer was pressed over the object.</summary>
    void OnPointerDown(PointerEventData eventData);
}

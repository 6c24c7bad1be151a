namespace Vorn.Engine.EventSystems;

/// <summary>Receives the pointer-click event of the UI event system. Main thread.</summary>
public interface IPointerClickHandler
{
    /// <summary>A pointer was pressed and released over the same object.</summary>
    void OnPointerClick(PointerEventData eventData);
}

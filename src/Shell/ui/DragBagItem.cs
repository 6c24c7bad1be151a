using System.Numerics;
using Vorn.Engine.Events;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Ui;

/// <summary>
/// A draggable UI element driven by a script, like <see cref="DragItem"/> but staying hit-testable while dragged
/// and telling its script object nothing itself. Main thread, inside the UI event dispatch.
/// </summary>
public class DragBagItem : LuaBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, ICanvasRaycastFilter
{
    /// <summary>Run with the event at the begin drag.</summary>
    public CallbackList<Action<PointerEventData>> OnBeginDragFun = new();

    /// <summary>Run with the event at every drag move.</summary>
    public CallbackList<Action<PointerEventData>> OnDragFun = new();

    /// <summary>Run with the event at the end drag.</summary>
    public CallbackList<Action<PointerEventData>> OnEndDragFun = new();

    /// <summary>Whether UI hit tests may find the element; the drag leaves it alone.</summary>
    public bool isRaycastLocationValid = true;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragFun.Run(eventData);

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => OnDragFun.Run(eventData);

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => OnEndDragFun.Run(eventData);

    /// <summary>The hit-test filter: <see cref="isRaycastLocationValid"/>.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => isRaycastLocationValid;
}

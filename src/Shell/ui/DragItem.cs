using System.Numerics;
using Vorn.Engine.Events;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Ui;

/// <summary>
/// A draggable UI element driven by a script: its drag events go to the scripts' callback lists, and while it
/// is dragged UI hit tests pass through it, so that what lies under the pointer (a drop target) can be found.
/// The begin drag also tells its script object "OnBeginDrag". Main thread, inside the UI event dispatch.
/// </summary>
public class DragItem : LuaBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, ICanvasRaycastFilter
{
    /// <summary>Run with the event at the begin drag.</summary>
    public CallbackList<Action<PointerEventData>> OnBeginDragFun = new();

    /// <summary>Run with the event at every drag move.</summary>
    public CallbackList<Action<PointerEventData>> OnDragFun = new();

    /// <summary>Run with the event at the end drag.</summary>
    public CallbackList<Action<PointerEventData>> OnEndDragFun = new();

    /// <summary>Whether UI hit tests may find the element.</summary>
    public bool isRaycastLocationValid = true;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        OnBeginDragFun.Run(eventData);
        isRaycastLocationValid = false;
        onFrameEvent("OnBeginDrag");
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => OnDragFun.Run(eventData);

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        OnEndDragFun.Run(eventData);
        isRaycastLocationValid = true;
    }

    /// <summary>The hit-test filter: <see cref="isRaycastLocationValid"/>.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => isRaycastLocationValid;
}

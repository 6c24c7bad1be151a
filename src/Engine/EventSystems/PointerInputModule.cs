using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.EventSystems;

/// <summary>
/// Turns the frame's input into UI pointer events, once per frame in its update: the mouse buttons (pointer
/// ids −1, −2, −3) when a mouse is present, otherwise every touch (pointer id = finger id). Put it on the event
/// system's object. For every pointer, in this order:
/// <list type="bullet">
/// <item>enter and exit as the pointer comes over objects and leaves them (the mouse by its position; a finger
/// enters when it touches and exits when it is lifted), to every handler between the old and the new object and
/// their common parent;</item>
/// <item>a press goes to the nearest press handler at or above the topmost UI hit, and the nearest drag handler
/// there hears that a drag may follow;</item>
/// <item>once the pressed pointer has moved <see cref="EventSystem.PixelDragThreshold"/> pixels from where it
/// was pressed, the drag handler gets begin drag and then a drag event for every move; the object that took the
/// press hears its release at that moment (with <see cref="PointerEventData.Dragging"/> set) and will not be
/// clicked;</item>
/// <item>the release goes to the object that took the press, a release over that object (its click handler) is
/// a click, a drag ends with a drop on what lies under the pointer and end drag on the dragged object;</item>
/// <item>the mouse wheel goes to the nearest scroll handler under the mouse.</item>
/// </list>
/// </summary>
public class PointerInputModule : Behaviour
{
    /// <summary>Two presses on the same object closer than this (unscaled seconds) count as a double press.</summary>
    public const float MultiClickTime = 0.3f;

    private readonly Dictionary<int, Pointer> _pointers = [];
    private readonly List<RaycastResult> _hits = [];

    protected override void Update()
    {
        EventSystem? eventSystem = EventSystem.Current;
        if (eventSystem == null)
            return;
        if (Input.Input.MousePresent)
            ProcessMouse(eventSystem);
        else
            ProcessTouches(eventSystem);
    }

    private void ProcessMouse(EventSystem eventSystem)
    {
        Vector3 mouse = Input.Input.MousePosition;
        var position = new Vector2(mouse.X, mouse.Y);
        Pointer left = Get(-1, eventSystem);
        MoveTo(left.Data, position);
        GameObject? over = HitUnder(left.Data, eventSystem);
        HandleEnterExit(left.Data, over);
        for (int button = 0; button < 3; button++)
        {
            Pointer pointer = button == 0 ? left : Get(-1 - button, eventSystem);
            if (button > 0)
            {
                MoveTo(pointer.Data, position);
                pointer.Data.PointerCurrentRaycast = left.Data.PointerCurrentRaycast;
            }
            if (Input.Input.GetMouseButtonDown(button))
                Press(pointer, over);
            ProcessDrag(pointer.Data, eventSystem);
            if (Input.Input.GetMouseButtonUp(button))
                Release(pointer.Data, over, click: true);
        }

        Vector2 wheel = Input.Input.MouseScrollDelta;
        if (wheel != Vector2.Zero)
        {
            PointerEventData data = left.Data;
            data.ScrollDelta = wheel;
            data.Reset();
            ExecuteEvents.Execute<IScrollHandler, PointerEventData>(ExecuteEvents.GetEventHandler<IScrollHandler>(over), data, static (h, d) => h.OnScroll(d));
            data.ScrollDelta = Vector2.Zero;
        }
    }

    private void ProcessTouches(EventSystem eventSystem)
    {
        for (int i = 0; i < Input.Input.TouchCount; i++)
        {
            Touch touch = Input.Input.GetTouch(i);
            Pointer pointer = Get(touch.FingerId, eventSystem);
            PointerEventData data = pointer.Data;
            if (touch.Phase == TouchPhase.Began)
                data.Position = touch.Position;
            MoveTo(data, touch.Position);
            GameObject? over = HitUnder(data, eventSystem);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    HandleEnterExit(data, over);
                    Press(pointer, over);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    ProcessDrag(data, eventSystem);
                    Release(data, over, click: touch.Phase == TouchPhase.Ended);
                    HandleEnterExit(data, null);
                    break;
                default:
                    HandleEnterExit(data, over);
                    ProcessDrag(data, eventSystem);
                    break;
            }
        }
    }

    private Pointer Get(int id, EventSystem eventSystem)
    {
        if (!_pointers.TryGetValue(id, out Pointer? pointer) || pointer.Data.EventSystem != eventSystem)
        {
            pointer = new Pointer(new PointerEventData(eventSystem) { PointerId = id });
            _pointers[id] = pointer;
        }
        return pointer;
    }

    private static void MoveTo(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
    }

    private GameObject? HitUnder(PointerEventData data, EventSystem eventSystem)
    {
        _hits.Clear();
        eventSystem.RaycastAll(data, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        return _hits.Count > 0 ? _hits[0].GameObject : null;
    }

    private static void Press(Pointer pointer, GameObject? over)
    {
        PointerEventData data = pointer.Data;
        data.Reset();
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;
        data.IsPressed = true;
        data.Dragging = false;
        data.UseDragThreshold = true;

        // The click count is known before the handlers run, so a press handler can tell a double press.
        GameObject? target = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        data.ClickCount = target != null && target == pointer.LastPress && now - data.ClickTime < MultiClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = target;
        pointer.LastPress = target;
        ExecuteEvents.Execute<IPointerDownHandler, PointerEventData>(target, data, static (h, d) => h.OnPointerDown(d));

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private static void ProcessDrag(PointerEventData data, EventSystem eventSystem)
    {
        if (!data.IsPressed || data.PointerDrag == null)
            return;
        if (!data.Dragging)
        {
            float threshold = eventSystem.PixelDragThreshold;
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < threshold * threshold)
                return;
            data.Reset();
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }
        if (data.Delta == Vector2.Zero)
            return;
        // Whatever took the press gives way to the drag: it hears the release now and is not clicked.
        if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
        {
            GameObject pressed = data.PointerPress;
            data.EligibleForClick = false;
            data.PointerPress = null;
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerUp(d));
        }
        data.Reset();
        if (data.PointerDrag != null)
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private static void Release(PointerEventData data, GameObject? over, bool click)
    {
        if (!data.IsPressed)
            return;
        data.Reset();
        GameObject? pressed = data.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerUp(d));
        if (click && data.EligibleForClick && pressed != null && pressed == ExecuteEvents.GetEventHandler<IPointerClickHandler>(over))
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging && data.PointerDrag != null)
        {
            ExecuteEvents.Execute<IDropHandler, PointerEventData>(ExecuteEvents.GetEventHandler<IDropHandler>(over), data, static (h, d) => h.OnDrop(d));
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }
        data.PointerPress = null;
        data.EligibleForClick = false;
        data.Dragging = false;
        data.PointerDrag = null;
        data.IsPressed = false;
    }

    /// <summary>
    /// Moves the pointer's hover from the object it was over to <paramref name="now"/>: the objects above the old
    /// one up to the common parent hear exit (nearest first), those above the new one hear enter.
    /// </summary>
    private static void HandleEnterExit(PointerEventData data, GameObject? now)
    {
        GameObject? before = data.PointerEnter;
        if (before == now)
            return;
        Transform? common = CommonParent(before, now);
        if (before != null)
        {
            for (Transform? t = before.Transform; t is not null && t != common; t = t.Parent)
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(t.GameObject, data, static (h, d) => h.OnPointerExit(d));
        }
        data.PointerEnter = now;
        if (now != null)
        {
            for (Transform? t = now.Transform; t is not null && t != common; t = t.Parent)
                ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(t.GameObject, data, static (h, d) => h.OnPointerEnter(d));
        }
    }

    private static Transform? CommonParent(GameObject? a, GameObject? b)
    {
        if (a == null || b == null)
            return null;
        for (Transform? x = a.Transform; x is not null; x = x.Parent)
        {
            for (Transform? y = b.Transform; y is not null; y = y.Parent)
            {
                if (x == y)
                    return x;
            }
        }
        return null;
    }

    private sealed class Pointer(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public GameObject? LastPress { get; set; }
    }
}

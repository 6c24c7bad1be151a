using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.EventSystems;

/// <summary>
/// Turns the frame's input into UI pointer events, once per frame in its update: the mouse buttons (pointer
/// ids −1, −2, −3) when a mouse is present, otherwise every touch (pointer id = finger id). A press goes to the
/// nearest press handler at or above the topmost UI hit; the release goes to the same object, and a release over
/// the object that took the press (its click handler) is a click. Put it on the event system's object.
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
        for (int button = 0; button < 3; button++)
        {
            bool down = Input.Input.GetMouseButtonDown(button);
            bool up = Input.Input.GetMouseButtonUp(button);
            if (!down && !up && !_pointers.ContainsKey(-1 - button))
                continue;
            Pointer pointer = Get(-1 - button, eventSystem);
            MoveTo(pointer.Data, position);
            if (down)
                Press(pointer, eventSystem);
            if (up)
                Release(pointer, eventSystem, click: true);
        }
    }

    private void ProcessTouches(EventSystem eventSystem)
    {
        for (int i = 0; i < Input.Input.TouchCount; i++)
        {
            Touch touch = Input.Input.GetTouch(i);
            Pointer pointer = Get(touch.FingerId, eventSystem);
            MoveTo(pointer.Data, touch.Position);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(pointer, eventSystem);
                    break;
                case TouchPhase.Ended:
                    Release(pointer, eventSystem, click: true);
                    break;
                case TouchPhase.Canceled:
                    Release(pointer, eventSystem, click: false);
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

    private void Press(Pointer pointer, EventSystem eventSystem)
    {
        PointerEventData data = pointer.Data;
        GameObject? over = HitUnder(data, eventSystem);
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;

        // The click count is known before the handlers run, so a press handler can tell a double press.
        GameObject? target = ExecuteEvents.GetEventHandler<IPointerDownHandler>(over)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        data.ClickCount = target != null && target == pointer.LastPress && now - data.ClickTime < MultiClickTime ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = target;
        pointer.LastPress = target;
        ExecuteEvents.Execute<IPointerDownHandler>(target, h => h.OnPointerDown(data));
    }

    private void Release(Pointer pointer, EventSystem eventSystem, bool click)
    {
        PointerEventData data = pointer.Data;
        GameObject? over = HitUnder(data, eventSystem);
        GameObject? pressed = data.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
        if (click && data.EligibleForClick && pressed != null && pressed == ExecuteEvents.GetEventHandler<IPointerClickHandler>(over))
            ExecuteEvents.Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(data));
        data.PointerPress = null;
        data.EligibleForClick = false;
    }

    private sealed class Pointer(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public GameObject? LastPress { get; set; }
    }
}

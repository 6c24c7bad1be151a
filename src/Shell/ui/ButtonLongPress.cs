using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Shell.Ui;

/// <summary>
/// Press and hold: a short press raises "Click" at release; held longer than <see cref="delay"/> it raises
/// "LongClick", and from <see cref="fIntervalDelay"/> after that once every frame until the release, which then
/// raises nothing. A press that turns into a drag raises nothing. Leaving the element while held changes
/// nothing. Times are game time. Main thread, inside the UI event dispatch and the frame update.
/// </summary>
public class ButtonLongPress : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Hold time (seconds) before the first "LongClick".</summary>
    public float delay = 0.2f;

    /// <summary>Wait (seconds) after the first "LongClick" before the repeats.</summary>
    public float fIntervalDelay = 0.1f;

    /// <summary>The pointer is pressed on the element.</summary>
    public bool isDown;

    /// <summary>The first "LongClick" of this press has been sent.</summary>
    public bool isLoogPress;

    /// <summary>Game time of the press, then of the first "LongClick".</summary>
    public float lastIsDownTime;

    /// <summary>The listeners (stored with the template or added by the scripts).</summary>
    public LongClickEvent m_OnLongClick = new();

    /// <summary>The string event: "Click" or "LongClick".</summary>
    public LongClickEvent onLongClick
    {
        get => m_OnLongClick;
        set => m_OnLongClick = value;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        lastIsDownTime = Time.GameTime;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        isDown = false;
        if (isLoogPress)
        {
            isLoogPress = false;
            return;
        }
        if (!eventData.Dragging)
            m_OnLongClick.Invoke("Click");
    }

    /// <summary>Nothing: a hold that slides off the element goes on until the release.</summary>
    public void OnPointerExit(PointerEventData eventData)
    {
    }

    protected override void Update()
    {
        if (!isDown)
            return;
        float now = Time.GameTime;
        if (!isLoogPress && now - lastIsDownTime > delay)
        {
            m_OnLongClick.Invoke("LongClick");
            lastIsDownTime = now;
            isLoogPress = true;
        }
        if (isLoogPress && now - lastIsDownTime > fIntervalDelay)
            m_OnLongClick.Invoke("LongClick");
    }
}

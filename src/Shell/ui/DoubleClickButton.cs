using Vorn.Engine.EventSystems;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// A button that also raises <see cref="onDoubleClick"/> when two presses come less than 400 ms apart, decided
/// at the release of the second; leaving the element clears the pair. The moments are dates on the wall clock
/// as the engine's clock runs (the date at start plus the real time since), so a hand-driven clock drives them
/// too. Main thread, inside the UI event dispatch.
/// </summary>
public class DoubleClickButton : Button, IPointerExitHandler
{
    private static readonly DateTime s_startDate = DateTime.Now;

    /// <summary>The listeners (stored with the template or added by the scripts).</summary>
    public DoubleClickedEvent m_onDoubleClick = new();

    /// <summary>Moment of the first press; null when unset.</summary>
    public DateTime? m_firstTime;

    /// <summary>Moment of the second press; null when unset.</summary>
    public DateTime? m_secondTime;

    /// <summary>The event raised on a double click.</summary>
    public DoubleClickedEvent onDoubleClick
    {
        get => m_onDoubleClick;
        set => m_onDoubleClick = value;
    }

    private static DateTime Now => s_startDate.AddSeconds(Time.RealtimeSinceStartup);

    /// <summary>The standard handling, then the press's moment is recorded.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (m_firstTime is null)
            m_firstTime = Now;
        else
            m_secondTime = Now;
    }

    /// <summary>The standard handling; with two presses recorded, a double click when they were close; the pair is cleared.</summary>
    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (m_firstTime is not { } first || m_secondTime is not { } second)
            return;
        if ((second - first).TotalMilliseconds < 400)
            m_onDoubleClick.Invoke();
        m_firstTime = null;
        m_secondTime = null;
    }

    /// <summary>The standard handling; the pair is cleared.</summary>
    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        m_firstTime = null;
        m_secondTime = null;
    }
}

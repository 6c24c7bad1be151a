using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using Vorn.Engine.UI.Lists;

namespace Vorn.Shell.Ui;

/// <summary>
/// A scroll view inside another one that hands a drag across its own axis to the outer view: the first
/// movement of a drag decides its axis (|dx| &gt; |dy| horizontal, otherwise vertical, so a diagonal counts as
/// vertical) for the whole drag, and the wheel follows the axis of the last drag. The outer view is the nearest
/// recycling list above, else the nearest scroll view above. Main thread, inside the UI event dispatch.
/// </summary>
public class CustomScrollRect : ScrollRect
{
    /// <summary>The outer scroll view's object; null when there is none.</summary>
    public GameObject? m_parent;

    /// <summary>The axis this view scrolls along.</summary>
    public Direction m_Direction;

    /// <summary>The dominant axis of the current drag.</summary>
    public Direction m_BeginDragDirection = Direction.Horizontal;

    /// <inheritdoc />
    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (m_parent != null)
        {
            Vector2 delta = eventData.Delta;
            m_BeginDragDirection = MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? Direction.Horizontal : Direction.Vertical;
            if (m_BeginDragDirection != m_Direction)
            {
                ExecuteEvents.Execute<IBeginDragHandler>(m_parent, h => h.OnBeginDrag(eventData));
                return;
            }
        }
        base.OnBeginDrag(eventData);
    }

    /// <inheritdoc />
    public override void OnDrag(PointerEventData eventData)
    {
        if (HandsOver)
            ExecuteEvents.Execute<IDragHandler>(m_parent, h => h.OnDrag(eventData));
        else
            base.OnDrag(eventData);
    }

    /// <inheritdoc />
    public override void OnEndDrag(PointerEventData eventData)
    {
        if (HandsOver)
            ExecuteEvents.Execute<IEndDragHandler>(m_parent, h => h.OnEndDrag(eventData));
        else
            base.OnEndDrag(eventData);
    }

    /// <inheritdoc />
    public override void OnScroll(PointerEventData eventData)
    {
        if (HandsOver)
            ExecuteEvents.Execute<IScrollHandler>(m_parent, h => h.OnScroll(eventData));
        else
            base.OnScroll(eventData);
    }

    /// <summary>Finds the outer view and this view's axis.</summary>
    protected override void Start()
    {
        base.Start();
        if (Transform.Parent is { } parent)
        {
            GameObject above = parent.GameObject;
            m_parent = above.GetComponentInParent<LoopScrollRect>()?.GameObject ?? above.GetComponentInParent<ScrollRect>()?.GameObject;
        }
        m_Direction = Horizontal ? Direction.Horizontal : Direction.Vertical;
    }

    private bool HandsOver => m_parent != null && m_BeginDragDirection != m_Direction;
}

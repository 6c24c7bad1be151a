using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// Snaps a paged scroll view to whole pages: at the end of a drag it picks the page nearest the position (the
/// last page on overscroll) and glides there with critically damped smoothing, ending exactly on the page once
/// within 0.01. With b = 1 / (<see cref="childNum"/> − <see cref="showNum"/>), page i (from 1) sits at
/// b × (i − 1). <see cref="childNum"/> must exceed <see cref="showNum"/>. Main thread, inside the UI event
/// dispatch and the frame update.
/// </summary>
public class SliderControl : Behaviour, IEndDragHandler
{
    /// <summary>The scroll view it drives.</summary>
    public ScrollRect? m_ScrollRect;

    /// <summary>Number of pages.</summary>
    public int childNum = 12;

    /// <summary>Pages visible at once.</summary>
    public int showNum = 5;

    /// <summary>Current page, from 1.</summary>
    public int curIndex;

    /// <summary>Smoothing time of the snap, seconds.</summary>
    public float m_Smooth_time = 0.1f;

    /// <summary>Target normalized position.</summary>
    protected float mTargetValue;

    /// <summary>A snap is under way.</summary>
    protected bool mNeedMove;

    /// <summary>Velocity carried between frames by the smoothing.</summary>
    protected float mMoveSpeed;

    /// <summary>The target of the snap under way (or the last one).</summary>
    public float TargetValue => mTargetValue;

    /// <summary>Whether a snap is under way.</summary>
    public bool IsMoving => mNeedMove;

    /// <summary>Starts a snap to page <paramref name="index"/> (from 1).</summary>
    public void goToPanalByIndex(int index)
    {
        mMoveSpeed = 0;
        curIndex = index;
        mTargetValue = PageDistance() * (index - 1);
        mNeedMove = true;
    }

    /// <summary>Picks the page the drag ended nearest to and starts the snap.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (m_ScrollRect == null)
            return;
        float b = PageDistance();
        float position = Position(m_ScrollRect);
        curIndex = childNum;
        for (int i = 1; i <= childNum; i++)
        {
            if (position <= b * (i - 1) + b * 0.5f)
            {
                mTargetValue = b * (i - 1);
                curIndex = i;
                break;
            }
        }
        if (m_ScrollRect.VerticalNormalizedPosition > 1 || m_ScrollRect.HorizontalNormalizedPosition > 1)
        {
            mTargetValue = 1;
            curIndex = childNum;
        }
        mNeedMove = true;
        mMoveSpeed = 0;
    }

    protected override void Update()
    {
        if (!mNeedMove || m_ScrollRect == null)
            return;
        float position = Position(m_ScrollRect);
        if (MathF.Abs(position - mTargetValue) < 0.01f)
        {
            SetPosition(m_ScrollRect, mTargetValue);
            mNeedMove = false;
            return;
        }
        SetPosition(m_ScrollRect, Smoothing.SmoothDamp(position, mTargetValue, ref mMoveSpeed, m_Smooth_time, Time.DeltaTime));
    }

    private float PageDistance()
    {
        if (childNum <= showNum)
            throw new InvalidOperationException($"{nameof(SliderControl)} on '{GameObject.Name}' needs more pages ({childNum}) than it shows ({showNum}).");
        return 1f / (childNum - showNum);
    }

    private static float Position(ScrollRect s) => s.Horizontal ? s.HorizontalNormalizedPosition : s.VerticalNormalizedPosition;

    private static void SetPosition(ScrollRect s, float value)
    {
        if (s.Horizontal)
            s.HorizontalNormalizedPosition = value;
        else
            s.VerticalNormalizedPosition = value;
    }
}

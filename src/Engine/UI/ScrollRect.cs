using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.UI;

/// <summary>
/// A scroll view: a <see cref="Content"/> rectangle moved inside a <see cref="Viewport"/> (its own rectangle
/// unless set) by dragging and by the mouse wheel, on the enabled axes. After a drag the content glides on
/// (<see cref="Inertia"/>, slowing by <see cref="DecelerationRate"/> a second) and, when elastic, springs back
/// inside the edges in about <see cref="Elasticity"/> seconds. The normalized position runs from 0 to 1 on each
/// axis: 0 shows the left (bottom) edge of the content, 1 its right (top) edge; values outside mean overscroll.
/// Event handlers run on the main thread inside the event system's update; the glide runs after the frame's
/// updates. Subclasses override the handlers to hand events elsewhere.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Vector3[] _corners = new Vector3[4];
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _previousPosition;
    private bool _dragging;
    private bool _hasPrevious;

    /// <summary>The moving rectangle, normally a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The window the content shows through; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside the edges.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide's speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels the content moves per step of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Speed of the glide in UI units a second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>True between a begin drag and its end drag.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Listeners of content movement, given the new normalized position.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The viewport in use.</summary>
    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops the glide.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>The content's and the viewport's bounds, in the viewport's space.</summary>
    public void GetBounds(out Vector2 contentMin, out Vector2 contentMax, out Vector2 viewMin, out Vector2 viewMax)
    {
        RectTransform view = ViewRect;
        Math.Rect vr = view.Rect;
        viewMin = vr.Position;
        viewMax = vr.Position + vr.Size;
        if (Content == null)
        {
            contentMin = viewMin;
            contentMax = viewMax;
            return;
        }
        Content.GetWorldCorners(_corners);
        contentMin = new Vector2(float.MaxValue);
        contentMax = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = view.InverseTransformPoint(_corners[i]);
            var q = new Vector2(p.X, p.Y);
            contentMin = Vector2.Min(contentMin, q);
            contentMax = Vector2.Max(contentMax, q);
        }
    }

    /// <summary>A press landed here: the glide stops (event system, main thread).</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    /// <summary>A drag begins: the content follows the pointer from here on (event system, main thread).</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId is -2 or -3 || !IsActiveAndEnabled || Content == null)
            return;
        _pointerStartLocal = ToViewLocal(eventData.Position);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>The pointer moved: the content follows it, against the rubber band past an edge (event system, main thread).</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.PointerId is -2 or -3 || !IsActiveAndEnabled || Content == null)
            return;
        Vector2 position = _contentStartPosition + (ToViewLocal(eventData.Position) - _pointerStartLocal);
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            GetBounds(out _, out _, out Vector2 viewMin, out Vector2 viewMax);
            Vector2 viewSize = viewMax - viewMin;
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>The drag ended; the glide takes over (event system, main thread).</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId is -2 or -3)
            return;
        _dragging = false;
    }

    /// <summary>The wheel turned: the content moves by it (on a one-axis view, either wheel axis moves it) (event system, main thread).</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content == null)
            return;
        Vector2 delta = eventData.ScrollDelta;
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void Awake() => Graphic.EnsureRectTransform(GameObject);

    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>The glide and the spring back; then the listeners hear a moved content.</summary>
    protected override void LateUpdate()
    {
        if (Content == null)
            return;
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        Vector2 velocity = Velocity;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            Vector2 position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = Smoothing.SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0)
                {
                    velocity.X = v;
                    position.X = p;
                }
                else
                {
                    velocity.Y = v;
                    position.Y = p;
                }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrevious)
        {
            Vector2 newVelocity = (Content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        Vector2 now = Content.AnchoredPosition;
        if (!_hasPrevious || now != _previousPosition)
        {
            if (_hasPrevious)
                OnValueChanged.Invoke(NormalizedPosition);
            _previousPosition = now;
            _hasPrevious = true;
        }
    }

    /// <summary>Moves the content on the enabled axes only.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null)
            return;
        Vector2 current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
            Content.AnchoredPosition = position;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null)
            return Vector2.Zero;
        GetBounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax);
        // A content smaller than the view is kept inside as if it were as big, grown about its pivot.
        Vector2 excess = (vMax - vMin) - (cMax - cMin);
        Vector2 pivot = Content.Pivot;
        if (excess.X > 0)
        {
            cMin.X -= excess.X * pivot.X;
            cMax.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            cMin.Y -= excess.Y * pivot.Y;
            cMax.Y += excess.Y * (1 - pivot.Y);
        }
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
            offset.X = AxisOffset(cMin.X + delta.X, cMax.X + delta.X, vMin.X, vMax.X);
        if (Vertical)
            offset.Y = AxisOffset(cMin.Y + delta.Y, cMax.Y + delta.Y, vMin.Y, vMax.Y);
        return offset;
    }

    private static float AxisOffset(float min, float max, float viewMin, float viewMax) =>
        min > viewMin ? viewMin - min : max < viewMax ? viewMax - max : 0f;

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private Vector2 ToViewLocal(Vector2 screen)
    {
        Vector3 p = ViewRect.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }

    private float GetNormalizedPosition(int axis)
    {
        GetBounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax);
        float contentSize = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float viewSize = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float contentMin = axis == 0 ? cMin.X : cMin.Y;
        float viewMin = axis == 0 ? vMin.X : vMin.Y;
        if (contentSize <= viewSize)
            return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null || float.IsNaN(value))
            return;
        GetBounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax);
        float contentSize = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float viewSize = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float hidden = contentSize - viewSize;
        float wantedMin = (axis == 0 ? vMin.X : vMin.Y) - value * hidden;
        float move = wantedMin - (axis == 0 ? cMin.X : cMin.Y);
        if (move == 0)
            return;
        // The move is in the viewport's space; the content's parent is normally the viewport itself.
        Vector3 local = Content.LocalPosition;
        Content.LocalPosition = axis == 0 ? local with { X = local.X + move } : local with { Y = local.Y + move };
        Vector2 v = Velocity;
        Velocity = axis == 0 ? v with { X = 0 } : v with { Y = 0 };
    }
}

using Vorn.Engine.EventSystems;
using Vorn.Engine.Math;
using Vorn.Engine.Timing;

namespace Vorn.Engine.UI;

/// <summary>
/// Base of the UI controls: an interactable flag (combined with the canvas groups above) and a visual state
/// (<see cref="SelectionState"/>: normal, highlighted while the pointer is over it, pressed, disabled) whose colour
/// the target graphic is tinted with, fading over <see cref="FadeDuration"/> of unscaled time. The state is
/// worked out again whenever a pointer event arrives and after every frame's updates (a canvas group above may
/// have changed); a change runs <see cref="DoStateTransition"/>, which subclasses extend.
/// </summary>
public class Selectable : Objects.Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private SelectionState? _shown;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private float _fadeLength;

    /// <summary>Whether the control reacts to pointers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    /// <summary>The tint while the pointer is over the control; the same as normal unless a template sets it.</summary>
    public Color HighlightedColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds (unscaled) a colour change takes; 0 changes at once.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>True between a press on the control and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True while a pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() || !IsActiveAndEnabled ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and not made non-interactable by a canvas group above.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.InteractableAt(Transform);

    /// <summary>A press on the control (event system, main thread): pressed while it is interactable.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        IsPressed = true;
        EvaluateAndTransition(instant: false);
    }

    /// <summary>The press ended (event system, main thread).</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        EvaluateAndTransition(instant: false);
    }

    /// <summary>The pointer came over the control (event system, main thread).</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(instant: false);
    }

    /// <summary>The pointer left the control (event system, main thread).</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(instant: false);
    }

    protected override void Awake()
    {
        Graphic.EnsureRectTransform(GameObject);
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => EvaluateAndTransition(instant: true);

    protected override void OnDisable()
    {
        IsPressed = false;
        IsPointerInside = false;
        EvaluateAndTransition(instant: true);
    }

    /// <summary>Keeps the state in step with changes the control hears nothing of (a canvas group above) and
    /// runs the colour fade.</summary>
    protected override void LateUpdate()
    {
        EvaluateAndTransition(instant: false);
        if (_fadeElapsed >= _fadeLength || TargetGraphic == null)
            return;
        _fadeElapsed += Time.UnscaledDeltaTime;
        float t = _fadeLength <= 0 ? 1f : System.Math.Clamp(_fadeElapsed / _fadeLength, 0f, 1f);
        TargetGraphic.TintColor = Lerp(_fadeFrom, _fadeTo, t);
    }

    /// <summary>
    /// Shows <paramref name="state"/>: tints the target graphic with the state's colour, at once when
    /// <paramref name="instant"/> or the fade lasts 0, otherwise over <see cref="FadeDuration"/>. Runs on the
    /// main thread when the state changes (inside a pointer event, enable, disable or after the frame's updates);
    /// subclasses call this base first and then show the state their own way.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (TargetGraphic == null)
            return;
        Color target = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        if (instant || FadeDuration <= 0)
        {
            TargetGraphic.TintColor = target;
            _fadeElapsed = _fadeLength = 0;
            return;
        }
        _fadeFrom = TargetGraphic.TintColor;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeLength = FadeDuration;
    }

    private void EvaluateAndTransition(bool instant)
    {
        SelectionState state = CurrentSelectionState;
        if (_shown == state && !instant)
            return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

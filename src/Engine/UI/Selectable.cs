using Vorn.Engine.EventSystems;
using Vorn.Engine.Math;

namespace Vorn.Engine.UI;

/// <summary>
/// Base of the UI controls: an interactable flag (combined with the canvas groups above) and a target graphic
/// tinted by the control's state (normal, pressed, disabled) every frame.
/// </summary>
public class Selectable : Objects.Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Whether the control reacts to pointers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True between a press on the control and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not made non-interactable by a canvas group above.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.InteractableAt(Transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected override void Awake()
    {
        Graphic.EnsureRectTransform(GameObject);
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        IsPressed = false;
        ApplyTint();
    }

    /// <summary>Keeps the tint in step with changes the control hears nothing of (a canvas group above).</summary>
    protected override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (TargetGraphic == null)
            return;
        TargetGraphic.TintColor = !IsInteractable() || !IsActiveAndEnabled ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}

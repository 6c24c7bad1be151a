using Vorn.Engine.EventSystems;

namespace Vorn.Engine.UI;

/// <summary>A control that runs its <see cref="OnClick"/> listeners when clicked (pressed and released over it).</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The listeners of a click, run in order.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>A click with a finger or the left mouse button, on an enabled, interactable button, runs the listeners.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId is -2 or -3 || !IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}

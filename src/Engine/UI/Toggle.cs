using Vorn.Engine.EventSystems;

namespace Vorn.Engine.UI;

/// <summary>
/// A switch: a click flips <see cref="IsOn"/> (within a <see cref="Group"/>, a click on the one that is on
/// leaves it on unless the group allows switching off). Its <see cref="Graphic"/> (the check mark) shows exactly
/// while it is on. Changes run <see cref="OnValueChanged"/> with the new value, on the main thread.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark, enabled while on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Listeners of the value, given the new value.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The group it belongs to; at most one toggle of a group is on.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
                _group?.NotifyToggleOn(this);
        }
    }

    /// <summary>Whether the toggle is on; setting it to a new value runs the listeners.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without running the listeners (the group's rules still apply).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>A click with a finger or the left mouse button on an interactable toggle flips it.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId is -2 or -3 || !IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        if (!value && _group is { AllowSwitchOff: false } g && g.IsRegistered(this) && !g.AnyOtherOn(this))
            return;
        _isOn = value;
        if (value)
            _group?.NotifyToggleOn(this);
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic != null)
            Graphic.Enabled = _isOn;
    }
}

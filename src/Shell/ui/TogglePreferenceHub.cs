using Vorn.Engine.EventSystems;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// Colours the label (and, when asked, the icon "Image_icon") of the toggle on its object by the toggle's
/// state, hides the "Background" image while on when asked, and previews the on colour while an off toggle is
/// pressed. Main thread, inside the UI event dispatch and the frame update.
/// </summary>
public class TogglePreferenceHub : Behaviour, IPointerDownHandler, IPointerExitHandler
{
    /// <summary>Label colour when on (and while pressed).</summary>
    public Color _colorOn = Color.White;

    /// <summary>Label colour when off: the label's colour on creation.</summary>
    public Color _colorOff = Color.White;

    /// <summary>Hide the "Background" image while on.</summary>
    public bool _turnOffBackground;

    /// <summary>Also recolour the icon.</summary>
    public bool _changeIconColor;

    public Color _iconColorOn = Color.White;

    public Color _iconColorOff = Color.White;

    protected Toggle? _toggle;

    protected Text? _label;

    protected Image? _background;

    protected Image? _icon;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        if (_toggle == null || _toggle.IsOn)
            return;
        if (_label != null)
            _label.Color = _colorOn;
        if (_changeIconColor && _icon != null)
            _icon.Color = _iconColorOn;
    }

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData eventData)
    {
        if (_toggle == null || _toggle.IsOn)
            return;
        if (_label != null)
            _label.Color = _colorOff;
        if (_changeIconColor && _icon != null)
            _icon.Color = _iconColorOff;
    }

    protected override void Awake()
    {
        _label = GameObject.GetComponentInChildren<Text>();
        if (_label != null)
            _colorOff = _label.Color;
        _toggle = GameObject.GetComponent<Toggle>();
        if (_turnOffBackground)
            _background = ButtonParts.ChildImage(this, "Background");
        if (_label != null && _toggle != null)
            _toggle.OnValueChanged.AddListener(OnValueChanged);
        if (_changeIconColor)
            _icon = ButtonParts.ChildImage(this, "Image_icon");
    }

    protected override void Start()
    {
        if (_label != null && _toggle != null)
            OnValueChanged(_toggle.IsOn);
    }

    protected override void OnDestroy()
    {
        if (_toggle != null)
            _toggle.OnValueChanged.RemoveListener(OnValueChanged);
    }

    private void OnValueChanged(bool on)
    {
        if (_label != null)
            _label.Color = on ? _colorOn : _colorOff;
        if (_turnOffBackground && _background != null)
            _background.Enabled = !on;
        if (_changeIconColor && _icon != null)
            _icon.Color = on ? _iconColorOn : _iconColorOff;
    }
}

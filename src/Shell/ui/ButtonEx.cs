using Vorn.Engine.Math;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// A button whose label (and, when asked, its icon "Image_icon") takes another colour while it is pressed or
/// disabled. The colours come from the template; the label's own colour at creation is its normal colour.
/// Main thread, inside the UI event dispatch and the frame update.
/// </summary>
public class ButtonEx : Button
{
    /// <summary>Label colour while pressed or disabled.</summary>
    public Color _disableColor = Color.White;

    /// <summary>Also recolour the icon.</summary>
    public bool _changeIconColor;

    /// <summary>Icon colour in the other states.</summary>
    public Color _normalIconColor = Color.White;

    /// <summary>Icon colour while pressed or disabled.</summary>
    public Color _disableIconColor = Color.White;

    /// <summary>The label's colour on creation.</summary>
    protected Color _normalTextColor;

    /// <summary>The first text element among the button's children (itself included).</summary>
    protected Text? _label;

    /// <summary>The image on the child "Image_icon", looked up only when <see cref="_changeIconColor"/> is set.</summary>
    protected Image? _icon;

    protected override void Awake()
    {
        base.Awake();
        _label = GameObject.GetComponentInChildren<Text>();
        if (_label != null)
            _normalTextColor = _label.Color;
        if (_changeIconColor)
            _icon = ButtonParts.ChildImage(this, "Image_icon");
    }

    /// <summary>The standard transition, then the label (and icon) colours of the state.</summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (_label == null)
            return;
        bool off = state is SelectionState.Pressed or SelectionState.Disabled;
        _label.Color = off ? _disableColor : _normalTextColor;
        if (_changeIconColor && _icon != null)
            _icon.Color = off ? _disableIconColor : _normalIconColor;
    }
}

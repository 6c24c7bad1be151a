using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// A button like <see cref="ButtonEx"/> (a kind of its own, not derived from it) whose label may also sit on
/// the child "Text_tab" and move to <see cref="_disablePos"/> while pressed or disabled. Main thread, inside
/// the UI event dispatch and the frame update.
/// </summary>
public class ButtonExHub : Button
{
    /// <summary>Label colour while pressed or disabled.</summary>
    public Color _disableColor = Color.White;

    /// <summary>Also recolour the icon.</summary>
    public bool _changeIconColor;

    /// <summary>Icon colour in the other states.</summary>
    public Color _normalIconColor = Color.White;

    /// <summary>Icon colour while pressed or disabled.</summary>
    public Color _disableIconColor = Color.White;

    /// <summary>The label sits on "Text_tab" and moves while pressed or disabled.</summary>
    public bool _changeTextPos;

    /// <summary>Local position of "Text_tab" while pressed or disabled.</summary>
    public Vector3 _disablePos;

    /// <summary>The label's colour on creation.</summary>
    protected Color _normalTextColor;

    protected Text? _label;

    protected Image? _icon;

    /// <summary>The moving label's transform.</summary>
    protected Transform? _tabLabel;

    /// <summary>Local position of "Text_tab" on creation.</summary>
    protected Vector3 _pos;

    protected override void Awake()
    {
        base.Awake();
        if (_changeTextPos)
        {
            _tabLabel = Transform.Find("Text_tab");
            if (_tabLabel != null)
            {
                _pos = _tabLabel.LocalPosition;
                _label = _tabLabel.GameObject.GetComponent<Text>();
            }
        }
        else
        {
            _label = GameObject.GetComponentInChildren<Text>();
        }
        if (_label != null)
            _normalTextColor = _label.Color;
        if (_changeIconColor)
            _icon = ButtonParts.ChildImage(this, "Image_icon");
    }

    /// <summary>The standard transition, the label (and icon) colours, then the label's place.</summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (_label == null)
            return;
        bool off = state is SelectionState.Pressed or SelectionState.Disabled;
        _label.Color = off ? _disableColor : _normalTextColor;
        if (_changeIconColor && _icon != null)
            _icon.Color = off ? _disableIconColor : _normalIconColor;
        if (_changeTextPos && _tabLabel != null)
            _tabLabel.LocalPosition = off ? _disablePos : _pos;
    }
}

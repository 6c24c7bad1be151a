using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI;

/// <summary>
/// A track with a handle: the handle covers <see cref="Size"/> of the track and sits at <see cref="Value"/>
/// along it. The handle's anchors are set to match whenever either changes, so a handle with a zero size delta
/// fills exactly that part of the track (with value 0 and size p it is a progress bar at p).
/// </summary>
public class ScrollBar : Selectable
{
    private float _value;
    private float _size = 0.2f;
    private RectTransform? _handleRect;
    private ScrollBarDirection _direction;

    /// <summary>The moving part, a child of the track.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateHandle();
        }
    }

    public ScrollBarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateHandle();
        }
    }

    /// <summary>Position of the handle, 0..1 (clamped); a change runs <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value)
                return;
            _value = v;
            UpdateHandle();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Part of the track the handle covers, 0..1 (clamped).</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Clamp(value);
            UpdateHandle();
        }
    }

    /// <summary>Listeners of value changes, given the new value.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : System.Math.Clamp(v, 0f, 1f);

    private void UpdateHandle()
    {
        if (_handleRect == null)
            return;
        int axis = _direction is ScrollBarDirection.LeftToRight or ScrollBarDirection.RightToLeft ? 0 : 1;
        bool reverse = _direction is ScrollBarDirection.RightToLeft or ScrollBarDirection.TopToBottom;
        float movement = _value * (1f - _size);
        float min = reverse ? 1f - movement - _size : movement;
        float max = reverse ? 1f - movement : movement + _size;
        _handleRect.AnchorMin = axis == 0 ? new Vector2(min, 0f) : new Vector2(0f, min);
        _handleRect.AnchorMax = axis == 0 ? new Vector2(max, 1f) : new Vector2(1f, max);
    }
}

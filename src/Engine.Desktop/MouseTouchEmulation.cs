using System.Numerics;
using Vorn.Engine.Input;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Makes touches from the mouse as a phone would report fingers, once a frame after the mouse buttons were fed:
/// <list type="bullet">
/// <item>finger 0 follows the held left button (Began, Moved or Stationary, Ended);</item>
/// <item>a press and release in the same frame (a quick click) begins the finger this frame and ends it the next,
/// so every reader of touches sees the whole tap;</item>
/// <item>with Ctrl held at the press, finger 1 mirrors finger 0 about the press point while dragging, so a pinch
/// or a two-finger turn can be made by hand;</item>
/// <item>a turn of the wheel (while the left button is up) becomes a two-finger pinch about the mouse: fingers 0
/// and 1 begin a frame, spread or close the next, lift the frame after.</item>
/// </list>
/// Positions are pixels from the bottom-left corner. Main thread.
/// </summary>
public sealed class MouseTouchEmulation
{
    /// <summary>Finger distance at the start of a wheel pinch, pixels.</summary>
    public const float PinchStart = 200f;

    /// <summary>How far the fingers spread per wheel notch, pixels (wheel up spreads, zooming in).</summary>
    public const float PinchPerNotch = 40f;

    private Vector2 _lastMouse;
    private Vector2 _pressPoint;
    private bool _fingerDown;
    private bool _twoFingers;
    private bool _endNextFrame;
    private bool _pinching;
    private float _pinchDistance;
    private float _pendingWheel;
    private Vector2 _pinchCentre;

    /// <summary>
    /// Writes this frame's touches into <paramref name="touches"/> (cleared first) from the mouse at
    /// <paramref name="mouse"/>, the left button as fed to <paramref name="state"/> this frame, the wheel's turn
    /// and whether Ctrl is held.
    /// </summary>
    public void Feed(InputState state, Vector2 mouse, float wheel, bool ctrl, List<Touch> touches)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(touches);
        touches.Clear();
        FeedFinger(state, mouse, ctrl, touches);
        FeedPinch(mouse, wheel, touches);
        _lastMouse = mouse;
    }

    private void FeedFinger(InputState state, Vector2 mouse, bool ctrl, List<Touch> touches)
    {
        if (_endNextFrame)
        {
            // The quick click's release, held back one frame.
            _endNextFrame = false;
            _fingerDown = false;
            AddFingers(touches, _lastMouse, Vector2.Zero, TouchPhase.Ended);
            return;
        }
        bool down = state.GetKeyDown(KeyCode.Mouse0);
        bool up = state.GetKeyUp(KeyCode.Mouse0);
        if (down && !_fingerDown)
        {
            _fingerDown = true;
            _twoFingers = ctrl;
            _pressPoint = mouse;
            EndPinch();
            AddFingers(touches, mouse, Vector2.Zero, TouchPhase.Began);
            _endNextFrame = up || !state.GetKey(KeyCode.Mouse0);
            return;
        }
        if (!_fingerDown)
            return;
        Vector2 delta = mouse - _lastMouse;
        if (up || !state.GetKey(KeyCode.Mouse0))
        {
            _fingerDown = false;
            AddFingers(touches, mouse, delta, TouchPhase.Ended);
        }
        else
        {
            AddFingers(touches, mouse, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
    }

    /// <summary>Finger 0 at the mouse, and with Ctrl finger 1 mirrored about the press point.</summary>
    private void AddFingers(List<Touch> touches, Vector2 mouse, Vector2 delta, TouchPhase phase)
    {
        touches.Add(new Touch(0, mouse, delta, phase));
        if (_twoFingers)
            touches.Add(new Touch(1, 2f * _pressPoint - mouse, -delta, phase));
    }

    private void FeedPinch(Vector2 mouse, float wheel, List<Touch> touches)
    {
        if (_fingerDown)
            return;
        if (!_pinching)
        {
            if (wheel == 0)
                return;
            _pinching = true;
            _pinchCentre = mouse;
            _pinchDistance = PinchStart;
            _pendingWheel = wheel;
            AddPinch(touches, _pinchDistance, 0f, TouchPhase.Began);
            return;
        }
        float notches = _pendingWheel + wheel;
        _pendingWheel = 0;
        if (notches == 0)
        {
            AddPinch(touches, _pinchDistance, 0f, TouchPhase.Ended);
            _pinching = false;
            return;
        }
        float next = MathF.Max(20f, _pinchDistance + notches * PinchPerNotch);
        AddPinch(touches, next, next - _pinchDistance, TouchPhase.Moved);
        _pinchDistance = next;
    }

    private void EndPinch()
    {
        _pinching = false;
        _pendingWheel = 0;
    }

    /// <summary>Fingers 0 and 1 left and right of the pinch centre, <paramref name="distance"/> apart.</summary>
    private void AddPinch(List<Touch> touches, float distance, float change, TouchPhase phase)
    {
        var half = new Vector2(distance * 0.5f, 0f);
        var move = new Vector2(change * 0.5f, 0f);
        touches.Add(new Touch(0, _pinchCentre - half, -move, phase));
        touches.Add(new Touch(1, _pinchCentre + half, move, phase));
    }
}

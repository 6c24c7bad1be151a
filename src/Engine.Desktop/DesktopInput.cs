using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Input;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Feeds the engine's input from the window before each frame: the mouse (position from the bottom-left
/// corner, buttons as Mouse0..Mouse2, the wheel), the keys, and touches as a phone would report them: finger 0
/// follows the held left button, and a turn of the wheel (while the left button is up) becomes a two-finger
/// pinch about the mouse (fingers 0 and 1 begin a frame, spread or close the next, lift the frame after).
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>Finger distance at the start of a wheel pinch, pixels.</summary>
    private const float PinchStart = 200f;

    /// <summary>How far the fingers spread per wheel notch, pixels (wheel up spreads, zooming in).</summary>
    private const float PinchPerNotch = 40f;

    private Vector2 _lastMouse;
    private bool _fingerDown;
    private bool _pinching;
    private float _pinchDistance;
    private float _pendingWheel;
    private Vector2 _pinchCentre;
    private readonly List<Touch> _touches = [];

    public void Feed(InputState state, int screenHeight)
    {
        Vector2 raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, screenHeight - raw.Y);
        state.MousePresent = true;
        state.MousePosition = new Vector3(mouse, 0f);
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        state.MouseScrollDelta = wheel;

        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            KeyCode key = KeyCode.Mouse0 + b;
            bool pressed = Raylib.IsMouseButtonPressed(button);
            bool released = Raylib.IsMouseButtonReleased(button);
            if (pressed)
                state.PressKey(key);
            if (released)
                state.ReleaseKey(key);
            if (!pressed && !released)
                Sync(state, key, Raylib.IsMouseButtonDown(button));
        }

        // Presses come from raylib's queue, which keeps a key pressed and released between two polls (a quick
        // tap on a slow frame); comparing states alone would miss it.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (KeyMap.ByRayKey.TryGetValue((KeyboardKey)pressed, out KeyCode key))
                state.PressKey(key);
        }
        foreach ((KeyCode key, KeyboardKey[] rays) in KeyMap.ByKey)
        {
            if (state.GetKey(key) && !Array.Exists(rays, r => Raylib.IsKeyDown(r)))
                state.ReleaseKey(key);
        }

        _touches.Clear();
        FeedFinger(state, mouse);
        FeedPinch(mouse, wheel.Y);
        state.SetTouches(_touches);
        _lastMouse = mouse;
    }

    /// <summary>Catches up with a button whose change the window missed (focus lost while held).</summary>
    private static void Sync(InputState state, KeyCode key, bool down)
    {
        if (down && !state.GetKey(key))
            state.PressKey(key);
        else if (!down && state.GetKey(key))
            state.ReleaseKey(key);
    }

    private void FeedFinger(InputState state, Vector2 mouse)
    {
        bool down = state.GetKeyDown(KeyCode.Mouse0);
        bool up = state.GetKeyUp(KeyCode.Mouse0);
        if (down && !_fingerDown)
        {
            _fingerDown = true;
            EndPinch();
            _touches.Add(new Touch(0, mouse, Vector2.Zero, TouchPhase.Began));
            if (up)
            {
                _fingerDown = false;
                _touches[^1] = new Touch(0, mouse, Vector2.Zero, TouchPhase.Ended);
            }
            return;
        }
        if (!_fingerDown)
            return;
        Vector2 delta = mouse - _lastMouse;
        if (up || !state.GetKey(KeyCode.Mouse0))
        {
            _fingerDown = false;
            _touches.Add(new Touch(0, mouse, delta, TouchPhase.Ended));
        }
        else
        {
            _touches.Add(new Touch(0, mouse, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
    }

    private void FeedPinch(Vector2 mouse, float wheel)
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
            AddPinch(_pinchDistance, 0f, TouchPhase.Began);
            return;
        }
        float notches = _pendingWheel + wheel;
        _pendingWheel = 0;
        if (notches == 0)
        {
            AddPinch(_pinchDistance, 0f, TouchPhase.Ended);
            _pinching = false;
            return;
        }
        float next = MathF.Max(20f, _pinchDistance + notches * PinchPerNotch);
        AddPinch(next, next - _pinchDistance, TouchPhase.Moved);
        _pinchDistance = next;
    }

    private void EndPinch()
    {
        _pinching = false;
        _pendingWheel = 0;
    }

    /// <summary>Fingers 0 and 1 left and right of the pinch centre, <paramref name="distance"/> apart.</summary>
    private void AddPinch(float distance, float change, TouchPhase phase)
    {
        var half = new Vector2(distance * 0.5f, 0f);
        var move = new Vector2(change * 0.5f, 0f);
        _touches.Add(new Touch(0, _pinchCentre - half, -move, phase));
        _touches.Add(new Touch(1, _pinchCentre + half, move, phase));
    }
}

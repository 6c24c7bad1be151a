using System.Numerics;

namespace Vorn.Engine.Input;

/// <summary>
/// Input of one engine instance, fed by the desktop backend (or a test) before a frame and read by behaviours
/// during it. "Down" and "up" events last until the end of the frame they were fed before.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly List<Touch> _touches = [];

    /// <summary>Mouse position in pixels from the bottom-left corner (z is 0).</summary>
    public Vector3 MousePosition { get; set; }

    /// <summary>Wheel movement this frame (y is the usual wheel).</summary>
    public Vector2 MouseScrollDelta { get; set; }

    /// <summary>Whether a mouse is there at all (the desktop has one, a phone does not).</summary>
    public bool MousePresent { get; set; } = true;

    public IReadOnlyList<Touch> Touches => _touches;

    public void PressKey(KeyCode key)
    {
        if (_held.Add(key))
            _down.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        if (_held.Remove(key))
            _up.Add(key);
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        MouseScrollDelta = Vector2.Zero;
    }
}

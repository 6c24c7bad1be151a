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
    private readonly List<char> _typed = [];

    /// <summary>Mouse position in pixels from the bottom-left corner (z is 0).</summary>
    public Vector3 MousePosition { get; set; }

    /// <summary>Wheel movement this frame (y is the usual wheel).</summary>
    public Vector2 MouseScrollDelta { get; set; }

    /// <summary>Whether a mouse is there at all (the desktop has one, a phone does not).</summary>
    public bool MousePresent { get; set; } = true;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>
    /// Characters typed this frame, in order, as UTF-16 code units (a character outside the basic plane comes
    /// as its two surrogate halves). Text fields read them; keys such as backspace are not among them.
    /// </summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Adds a typed character (a Unicode code point) to this frame's <see cref="TypedCharacters"/>.
    /// Invalid code points and control characters are dropped.</summary>
    public void AddTypedCharacter(int codePoint)
    {
        if (codePoint is < 0x20 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF) || codePoint == 0x7F)
            return;
        if (codePoint < 0x10000)
        {
            _typed.Add((char)codePoint);
            return;
        }
        int v = codePoint - 0x10000;
        _typed.Add((char)(0xD800 + (v >> 10)));
        _typed.Add((char)(0xDC00 + (v & 0x3FF)));
    }

    /// <summary>Adds every character of <paramref name="text"/> as typed, surrogate pairs kept whole.</summary>
    public void AddTypedText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                AddTypedCharacter(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else
            {
                AddTypedCharacter(text[i]);
            }
        }
    }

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
        _typed.Clear();
        MouseScrollDelta = Vector2.Zero;
    }
}

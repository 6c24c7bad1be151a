using System.Text;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Input;

namespace Vorn.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it (the caret goes to the end); a press elsewhere, Return or Escape
/// ends the editing (Escape puts back the text it had when the editing began). While focused it takes the
/// frame's typed characters (<see cref="InputState.TypedCharacters"/>), each passed first through
/// <see cref="OnValidateInput"/>, which may refuse it by answering the null character; backspace and delete
/// remove the selection or the character (a surrogate pair as one), the arrows move the caret (with shift they
/// select), control-A selects all. Every change of the text runs <see cref="OnValueChanged"/>; the end of
/// editing runs <see cref="OnEndEdit"/>. All of it on the main thread, in the field's frame update.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private readonly StringBuilder _text = new();
    private string _shown = string.Empty;
    private string _textAtFocus = string.Empty;
    private int _caret;
    private int _anchor;

    /// <summary>Decides a typed character: given the text, the insertion index and the character, it returns the
    /// character to insert, or '\0' to refuse it.</summary>
    public delegate char ValidateInput(string text, int charIndex, char addedChar);

    /// <summary>The label showing the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown instead of the label while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters (UTF-16 code units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    /// <summary>The per-character check; null accepts everything.</summary>
    public ValidateInput? OnValidateInput { get; set; }

    /// <summary>Listeners of every change of the text, given the new text.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Listeners of the end of an editing, given the text.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Whether the caret shows now: while focused, blinking on and off every half second of unscaled time.</summary>
    public bool CaretShown => IsFocused && (int)(Timing.Time.UnscaledTime * 2f) % 2 == 0;

    /// <summary>The selected part of the text, as start and length (length 0: nothing selected).</summary>
    public (int Start, int Length) Selection => (SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>The caret, as an index into the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = System.Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Where the selection starts (the other end is the caret); equal to the caret when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = System.Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The text; setting it (from code) runs the value listeners when it differs and keeps the caret inside.</summary>
    public string Text
    {
        get => _shown;
        set
        {
            value ??= string.Empty;
            if (value == _shown)
                return;
            _text.Clear().Append(value);
            if (CharacterLimit > 0 && _text.Length > CharacterLimit)
                _text.Length = CharacterLimit;
            _caret = System.Math.Min(_caret, _text.Length);
            _anchor = System.Math.Min(_anchor, _text.Length);
            Changed();
        }
    }

    /// <summary>Focuses the field for typing, the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable())
            return;
        IsFocused = true;
        _textAtFocus = _shown;
        _caret = _anchor = _text.Length;
    }

    /// <summary>Ends the editing (if focused) and runs the end-of-editing listeners.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        OnEndEdit.Invoke(_shown);
    }

    /// <summary>A click focuses the field (event system, main thread).</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId is -2 or -3)
            return;
        ActivateInputField();
    }

    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!IsFocused)
            return;
        if (PressedElsewhere())
        {
            DeactivateInputField();
            return;
        }
        InputState input = Input.Input.State;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            Text = _textAtFocus;
            DeactivateInputField();
            return;
        }
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (control && input.GetKeyDown(KeyCode.A))
        {
            _anchor = 0;
            _caret = _text.Length;
        }
        if (input.GetKeyDown(KeyCode.LeftArrow))
            MoveCaret(-1, shift);
        if (input.GetKeyDown(KeyCode.RightArrow))
            MoveCaret(1, shift);
        if (!ReadOnly && input.GetKeyDown(KeyCode.Backspace))
            Erase(forward: false);
        if (!ReadOnly && input.GetKeyDown(KeyCode.Delete))
            Erase(forward: true);
        IReadOnlyList<char> typed = input.TypedCharacters;
        if (!ReadOnly && !control)
        {
            for (int i = 0; i < typed.Count; i++)
                Append(typed[i]);
        }
        if (input.GetKeyDown(KeyCode.Return))
            DeactivateInputField();
    }

    /// <summary>Offers one character to the field as if typed: validated, then inserted over the selection.</summary>
    public void Append(char c)
    {
        if (ReadOnly)
            return;
        if (OnValidateInput is { } validate)
        {
            c = validate(_shown, SelectionStart, c);
            if (c == '\0')
                return;
        }
        int start = SelectionStart, end = SelectionEnd;
        if (CharacterLimit > 0 && _text.Length - (end - start) >= CharacterLimit)
            return;
        _text.Remove(start, end - start).Insert(start, c);
        _caret = _anchor = start + 1;
        Changed();
    }

    private int SelectionStart => System.Math.Min(_caret, _anchor);

    private int SelectionEnd => System.Math.Max(_caret, _anchor);

    private void MoveCaret(int by, bool select)
    {
        int to = _caret + by;
        if (by < 0 && to > 0 && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1]))
            to--;
        if (by > 0 && to < _text.Length && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1]))
            to++;
        _caret = System.Math.Clamp(to, 0, _text.Length);
        if (!select)
            _anchor = _caret;
    }

    private void Erase(bool forward)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (start == end)
        {
            if (forward && end < _text.Length)
                end += end + 1 < _text.Length && char.IsSurrogatePair(_text[end], _text[end + 1]) ? 2 : 1;
            else if (!forward && start > 0)
                start -= start > 1 && char.IsSurrogatePair(_text[start - 2], _text[start - 1]) ? 2 : 1;
        }
        if (start == end)
            return;
        _text.Remove(start, end - start);
        _caret = _anchor = start;
        Changed();
    }

    private void Changed()
    {
        _shown = _text.ToString();
        Refresh();
        OnValueChanged.Invoke(_shown);
    }

    private void Refresh()
    {
        if (TextComponent != null)
            TextComponent.Value = _shown;
        if (Placeholder != null)
            Placeholder.Enabled = _shown.Length == 0;
    }

    private bool PressedElsewhere()
    {
        InputState input = Input.Input.State;
        System.Numerics.Vector2 at;
        if (input.MousePresent && input.GetKeyDown(KeyCode.Mouse0))
            at = new System.Numerics.Vector2(input.MousePosition.X, input.MousePosition.Y);
        else if (!input.MousePresent && input.Touches.Count > 0 && input.Touches[0].Phase == TouchPhase.Began)
            at = input.Touches[0].Position;
        else
            return false;
        System.Numerics.Vector3 local = Transform.InverseTransformPoint(new System.Numerics.Vector3(at, 0f));
        return !((Objects.RectTransform)Transform).Rect.Contains(new System.Numerics.Vector2(local.X, local.Y));
    }
}

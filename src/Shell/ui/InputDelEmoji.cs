using System.Text.RegularExpressions;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// Keeps emoji out of a text field: every character the user adds is refused when it matches one of
/// <see cref="patterns"/> (tried in order); by default any UTF-16 surrogate (so both halves of a character
/// outside the basic plane) and the code points U+2702 to U+27B0. It also shows the field's text in
/// <see cref="tex"/> at the end of editing and in <see cref="tex1"/> at every change. A reference the template
/// left unset disables only what needs it. Main thread, inside the field's frame update.
/// </summary>
public class InputDelEmoji : Behaviour
{
    /// <summary>The refusing patterns, regular expressions matched against the one-character string.</summary>
    public List<string> patterns = [];

    public InputField? input;

    /// <summary>Shows the text at the end of editing.</summary>
    public Text? tex;

    /// <summary>Shows the text at every change.</summary>
    public Text? tex1;

    /// <summary>Appends a pattern.</summary>
    public void AddPatterns(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        patterns.Add(s);
    }

    /// <summary>Removes every pattern; <paramref name="s"/> is ignored.</summary>
    public void ClearPatterns(string s) => patterns.Clear();

    /// <summary>The field's per-character check: the character, or '\0' when a pattern refuses it.</summary>
    public char Filter(string text, int charIndex, char addedChar)
    {
        if (patterns.Count == 0)
            return addedChar;
        string one = addedChar.ToString();
        for (int i = 0; i < patterns.Count; i++)
        {
            if (Regex.IsMatch(one, patterns[i]))
                return '\0';
        }
        return addedChar;
    }

    protected override void Awake()
    {
        patterns.Add(@"\p{Cs}");
        patterns.Add(@"[\u2702-\u27B0]");
        if (input == null)
            return;
        input.OnValidateInput = Filter;
        input.OnEndEdit.AddListener(ShowEnd);
        input.OnValueChanged.AddListener(ShowChange);
    }

    protected override void OnDestroy()
    {
        if (input == null)
            return;
        input.OnEndEdit.RemoveListener(ShowEnd);
        input.OnValueChanged.RemoveListener(ShowChange);
        if (input.OnValidateInput == Filter)
            input.OnValidateInput = null;
    }

    private void ShowEnd(string text)
    {
        if (tex != null)
            tex.Value = text;
    }

    private void ShowChange(string text)
    {
        if (tex1 != null)
            tex1.Value = text;
    }
}

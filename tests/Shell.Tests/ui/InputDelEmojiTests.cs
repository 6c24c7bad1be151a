using Vorn.Engine.UI;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class InputDelEmojiTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly InputField _field;
    private readonly InputDelEmoji _filter;
    private readonly Text _ended;
    private readonly Text _changed;

    public InputDelEmojiTests()
    {
        Image box = _rig.Add<Image>(null, "name", 100, 100, 400, 60, inactive: true);
        _field = box.GameObject.AddComponent<InputField>();
        _field.TextComponent = _rig.Add<Text>(box, "text", 0, 0, 400, 60);
        _ended = _rig.Add<Text>(null, "ended", 0, 300, 400, 60);
        _changed = _rig.Add<Text>(null, "changed", 0, 400, 400, 60);
        _filter = box.GameObject.AddComponent<InputDelEmoji>();
        _filter.input = _field;
        _filter.tex = _ended;
        _filter.tex1 = _changed;
        box.GameObject.SetActive(true);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Clicks the field, types <paramref name="text"/> and presses Return.</summary>
    private void Type(string text)
    {
        _rig.Play(new Timeline().Mouse(0, 200, 130, false).Mouse(1, 200, 130, true).Mouse(2, 200, 130, false).Type(4, text), 6);
        Vorn.Engine.Input.Input.State.PressKey(Vorn.Engine.Input.KeyCode.Return);
        _rig.Step();
        Vorn.Engine.Input.Input.State.ReleaseKey(Vorn.Engine.Input.KeyCode.Return);
        _rig.Step();
    }

    [Theory]
    [InlineData("Ann😀e", "Anne")] // both halves of a character outside the basic plane
    [InlineData("a\u2702b\u27B0c\u2701\u27B1", "abc\u2701\u27B1")] // the range's ends refused, their neighbours kept
    [InlineData("Zoë 李", "Zoë 李")]
    public void Emoji_are_refused_as_they_are_typed(string typed, string kept)
    {
        Type(typed);

        Assert.Equal(kept, _field.Text);
        Assert.Equal(kept, _changed.Value);
        Assert.Equal(kept, _ended.Value);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void After_ClearPatterns_every_character_is_accepted()
    {
        _filter.ClearPatterns("ignored");
        Type("a😀\u2702");
        Assert.Equal("a😀\u2702", _field.Text);

        _filter.AddPatterns("[0-9]");
        _field.Text = string.Empty;
        Type("r2d2");
        Assert.Equal("rd", _field.Text);
    }
}

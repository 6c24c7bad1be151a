using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Math;
using Vorn.Engine.Platform;
using Vorn.Engine.UI;
using static Vorn.Engine.Tests.UI.UiScene;

namespace Vorn.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Canvas _canvas;

    public ControlTests()
    {
        EventSystem();
        _canvas = Canvas();
    }

    public void Dispose() => _engine.Dispose();

    private static void Tap(TestEngine engine, float x, float y) =>
        new MouseTimeline().At(0, x, y, false).At(1, x, y, true).At(2, x, y, false).Play(engine, 4);

    [Fact]
    public void A_hovered_button_shows_its_highlighted_colour_and_a_pressed_one_fades_to_the_pressed_colour()
    {
        Button button = Add<Image>(_canvas, "b", 100, 100, 100, 100).GameObject.AddComponent<Button>();
        button.HighlightedColor = new Color(0.9f, 0.9f, 1f, 1f);
        button.FadeDuration = 0.04f;
        _engine.Step();
        new MouseTimeline().At(0, 150, 150, false).Play(_engine, 10);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.Equal(button.HighlightedColor, button.TargetGraphic!.TintColor);

        new MouseTimeline().At(0, 150, 150, true).Play(_engine, 2);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.NotEqual(button.PressedColor, button.TargetGraphic.TintColor);
        _engine.Step(5, 0.01);
        Assert.Equal(button.PressedColor, button.TargetGraphic.TintColor);
    }

    [Fact]
    public void Toggles_of_a_group_switch_each_other_off_and_the_one_on_stays_on()
    {
        var group = new Vorn.Engine.Objects.GameObject("group").AddComponent<ToggleGroup>();
        Toggle a = Add<Image>(_canvas, "a", 100, 100, 100, 100).GameObject.AddComponent<Toggle>();
        Toggle b = Add<Image>(_canvas, "b", 300, 100, 100, 100).GameObject.AddComponent<Toggle>();
        Image check = Add<Image>(b, "check", 0, 0, 20, 20);
        b.Graphic = check;
        a.Group = group;
        b.Group = group;
        var heard = new List<string>();
        a.OnValueChanged.AddListener(v => heard.Add("a " + v));
        b.OnValueChanged.AddListener(v => heard.Add("b " + v));
        _engine.Step();

        Tap(_engine, 150, 150);
        Tap(_engine, 350, 150);
        Assert.True(check.Enabled);
        Tap(_engine, 350, 150);

        Assert.Equal(["a True", "a False", "b True"], heard);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        group.AllowSwitchOff = true;
        Tap(_engine, 350, 150);
        Assert.False(b.IsOn);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void A_text_field_takes_typed_characters_through_its_check_and_ends_on_Return()
    {
        InputField field = Add<Image>(_canvas, "field", 100, 100, 300, 50).GameObject.AddComponent<InputField>();
        Text label = Add<Text>(field, "text", 0, 0, 300, 50);
        field.TextComponent = label;
        field.CharacterLimit = 8;
        field.OnValidateInput = (_, _, c) => char.IsDigit(c) ? '\0' : c;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        _engine.Step();

        new MouseTimeline().At(0, 150, 120, false).At(1, 150, 120, true).At(2, 150, 120, false)
            .Type(4, "ab1c😀").Keys(6, KeyCode.Backspace).Keys(7).Type(8, "defghij").Keys(9, KeyCode.Return).Play(_engine, 11);

        Assert.Equal("abcdefgh", field.Text);
        Assert.Equal("abcdefgh", label.Value);
        Assert.Equal(["abcdefgh"], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Escape_puts_back_the_text_the_editing_began_with_and_a_press_elsewhere_ends_it()
    {
        InputField field = Add<Image>(_canvas, "field", 100, 100, 300, 50).GameObject.AddComponent<InputField>();
        field.Text = "kept";
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        _engine.Step();

        new MouseTimeline().At(0, 150, 120, false).At(1, 150, 120, true).At(2, 150, 120, false)
            .Type(4, "xyz").Keys(5, KeyCode.Escape).Keys(6)
            .At(8, 150, 120, true).At(9, 150, 120, false).Type(10, "!").At(12, 900, 600, true).At(13, 900, 600, false).Play(_engine, 15);

        Assert.Equal(["kept", "kept!"], ended);
        Assert.Equal("kept!", field.Text);
    }

    [Fact]
    public void Rich_text_takes_its_tags_out_and_a_click_on_a_link_reports_its_target()
    {
        RichText text = Add<RichText>(_canvas, "news", 100, 100, 600, 40);
        text.FontSize = 20;
        text.Value = "See <a href=\"https://example.org/n\">news</a> <quad name=gem/> now";
        var clicked = new List<string>();
        text.OnHrefClick.AddListener(clicked.Add);
        _engine.Step();

        Assert.Equal("See news   now", text.DisplayText);
        Assert.Equal([new RichText.Link("https://example.org/n", 4, 8)], text.Links);
        Assert.Equal([new RichText.InlineImage("gem", 9)], text.Images);
        // Ten pixels a character: the link's words sit between x = 140 and 180 on the first line.
        Tap(_engine, 105, 130);
        Tap(_engine, 165, 130);
        Assert.Equal(["https://example.org/n"], clicked);
    }

    [Fact]
    public void A_shown_web_view_opens_its_page_in_the_browser_once()
    {
        var opened = new List<string>();
        Action<string> before = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try
        {
            WebView view = new Vorn.Engine.Objects.GameObject("web").AddComponent<WebView>();
            view.LoadUrl("https://example.org/help");
            Assert.Empty(opened);
            view.SetVisibility(true);
            view.SetVisibility(true);
            Assert.Equal(["https://example.org/help"], opened);
        }
        finally
        {
            Application.UrlOpener = before;
        }
    }

    [Fact]
    public void Typed_characters_outside_the_basic_plane_arrive_as_surrogate_pairs_and_last_one_frame()
    {
        InputState state = Input.Input.State;
        state.AddTypedCharacter(0x1F600);
        state.AddTypedCharacter('a');
        state.AddTypedCharacter(0x7F);
        state.AddTypedCharacter(0xD800);
        Assert.Equal(['\uD83D', '\uDE00', 'a'], state.TypedCharacters);
        _engine.Step();
        Assert.Empty(state.TypedCharacters);
    }

    [Fact]
    public void A_mask_hides_the_parts_of_what_lies_below_it_that_stick_out_from_hit_tests()
    {
        Image view = Add<Image>(_canvas, "view", 100, 100, 200, 200);
        RectMask2D mask = view.GameObject.AddComponent<RectMask2D>();
        Add<Image>(view, "cell", 0, 150, 200, 100);

        Assert.Equal("cell", HitNames(new Vector2(150, 270))[0]);
        Assert.Empty(HitNames(new Vector2(150, 320)));
        mask.Enabled = false;
        Assert.Equal(["cell"], HitNames(new Vector2(150, 320)));
    }
}

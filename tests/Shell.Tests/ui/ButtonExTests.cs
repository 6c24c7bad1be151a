using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class ButtonExTests : IDisposable
{
    private static readonly Color LabelColor = new(0.2f, 0.6f, 1f, 1f);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color IconNormal = new(1f, 0.9f, 0.1f, 1f);
    private static readonly Color IconOff = new(0.3f, 0.3f, 0.3f, 1f);
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (T Button, Text Label, Image Icon) Make<T>(Action<T> template) where T : Button, new()
    {
        Image back = _rig.Add<Image>(null, "button", 100, 100, 200, 100, inactive: true);
        T button = back.GameObject.AddComponent<T>();
        Text label = _rig.Add<Text>(back, "Text_tab", 10, 10, 100, 80);
        label.Color = LabelColor;
        Image icon = _rig.Add<Image>(back, "Image_icon", 150, 10, 40, 40);
        template(button);
        back.GameObject.SetActive(true);
        return (button, label, icon);
    }

    private void Press() => _rig.Play(new Timeline().Mouse(0, 150, 150, false).Mouse(1, 150, 150, true), 3);

    private void Release() => _rig.Play(new Timeline().Mouse(0, 150, 150, false), 2);

    [Fact]
    public void A_disabled_ButtonEx_shows_the_same_label_and_icon_colour_as_while_pressed()
    {
        (ButtonEx button, Text label, Image icon) = Make<ButtonEx>(b =>
        {
            b._disableColor = Grey;
            b._changeIconColor = true;
            b._normalIconColor = IconNormal;
            b._disableIconColor = IconOff;
        });
        _rig.Step();
        Assert.Equal(LabelColor, label.Color);
        Assert.Equal(IconNormal, icon.Color);

        Press();
        Assert.Equal(Grey, label.Color);
        Assert.Equal(IconOff, icon.Color);
        Release();
        Assert.Equal(LabelColor, label.Color);
        Assert.Equal(IconNormal, icon.Color);

        button.Interactable = false;
        _rig.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(Grey, label.Color);
        Assert.Equal(IconOff, icon.Color);
    }

    [Fact]
    public void Without_an_icon_child_only_the_label_is_recoloured()
    {
        Image back = _rig.Add<Image>(null, "button", 100, 100, 200, 100, inactive: true);
        ButtonEx button = back.GameObject.AddComponent<ButtonEx>();
        Text label = _rig.Add<Text>(back, "label", 10, 10, 100, 80);
        button._changeIconColor = true;
        button._disableColor = Grey;
        back.GameObject.SetActive(true);

        Press();
        Assert.Equal(Grey, label.Color);
        Assert.DoesNotContain(_rig.Captured.Entries, e => e.Level == Vorn.Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void ButtonExHub_moves_Text_tab_while_pressed_and_puts_it_back()
    {
        var pressedAt = new System.Numerics.Vector3(5, -4, 0);
        (ButtonExHub button, Text label, _) = Make<ButtonExHub>(b =>
        {
            b._changeTextPos = true;
            b._disablePos = pressedAt;
            b._disableColor = Grey;
        });
        System.Numerics.Vector3 home = label.Transform.LocalPosition;
        _rig.Step();

        Press();
        Assert.Equal(pressedAt, label.Transform.LocalPosition);
        Assert.Equal(Grey, label.Color);
        Release();
        Assert.Equal(home, label.Transform.LocalPosition);
        Assert.Equal(LabelColor, label.Color);
        Assert.NotNull(button);
    }
}

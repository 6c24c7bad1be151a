using Vorn.Engine.Math;
using Vorn.Engine.UI;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class TogglePreferenceHubTests : IDisposable
{
    private static readonly Color Off = new(0.4f, 0.4f, 0.4f, 1f);
    private static readonly Color On = new(1f, 0.8f, 0f, 1f);
    private readonly UiRig _rig = new();
    private readonly Toggle _toggle;
    private readonly Text _label;
    private readonly Image _background;

    public TogglePreferenceHubTests()
    {
        Image back = _rig.Add<Image>(null, "music", 100, 100, 200, 100, inactive: true);
        _toggle = back.GameObject.AddComponent<Toggle>();
        _background = _rig.Add<Image>(back, "Background", 0, 0, 200, 100);
        _label = _rig.Add<Text>(back, "label", 10, 10, 100, 80);
        _label.Color = Off;
        TogglePreferenceHub hub = back.GameObject.AddComponent<TogglePreferenceHub>();
        hub._turnOffBackground = true;
        hub._colorOn = On;
        back.GameObject.SetActive(true);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    private void Tap() => _rig.Play(new Timeline().Mouse(0, 150, 150, false).Mouse(1, 150, 150, true).Mouse(2, 150, 150, false), 4);

    [Fact]
    public void Switching_on_hides_Background_and_switching_off_shows_it_again()
    {
        Assert.True(_background.Enabled);
        Tap();
        Assert.True(_toggle.IsOn);
        Assert.False(_background.Enabled);
        Assert.Equal(On, _label.Color);

        Tap();
        Assert.False(_toggle.IsOn);
        Assert.True(_background.Enabled);
        Assert.Equal(Off, _label.Color);
    }

    [Fact]
    public void Pressing_an_off_toggle_previews_the_on_colour_and_leaving_without_release_restores_it()
    {
        _rig.Play(new Timeline().Mouse(0, 150, 150, false).Mouse(1, 150, 150, true), 3);
        Assert.Equal(On, _label.Color);
        Assert.False(_toggle.IsOn);

        _rig.Play(new Timeline().Mouse(0, 700, 500, true), 2);
        Assert.Equal(Off, _label.Color);
        _rig.Play(new Timeline().Mouse(0, 700, 500, false), 2);
        Assert.False(_toggle.IsOn);
        Assert.Equal(Off, _label.Color);
    }
}

using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class DoubleClickButtonTests : IDisposable
{
    private readonly UiRig _rig = new(frameSeconds: 0.01);
    private readonly List<int> _doubleClicks = [];
    private readonly DoubleClickButton _button;
    private int _clicks;

    public DoubleClickButtonTests()
    {
        _button = _rig.Add<Image>(null, "shortcut", 100, 100, 200, 100).GameObject.AddComponent<DoubleClickButtonHub>();
        _button.onDoubleClick.AddListener(() => _doubleClicks.Add(_rig.Frame));
        _button.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>A press at each given frame, released 5 frames later, all over the button.</summary>
    private static Timeline Presses(params int[] at)
    {
        var t = new Timeline().Mouse(0, 150, 150, false);
        foreach (int f in at)
            t.Mouse(f, 150, 150, true).Mouse(f + 5, 150, 150, false);
        return t;
    }

    [Fact]
    public void Two_presses_300_ms_apart_raise_a_double_click_at_the_second_release()
    {
        _rig.Play(Presses(10, 40), 60);

        Assert.Equal([45], _doubleClicks);
        Assert.Equal(2, _clicks);
        Assert.Null(_button.m_firstTime);
        Assert.Null(_button.m_secondTime);
    }

    [Fact]
    public void Presses_450_ms_apart_raise_nothing_and_the_next_press_starts_a_new_pair()
    {
        _rig.Play(Presses(10, 55), 70);
        Assert.Empty(_doubleClicks);

        _rig.Play(Presses(10, 40), 60);
        Assert.Equal([70 + 45], _doubleClicks);
    }

    [Fact]
    public void Leaving_the_button_between_the_presses_cancels_the_pair()
    {
        var t = new Timeline().Mouse(0, 150, 150, false)
            .Mouse(10, 150, 150, true).Mouse(15, 150, 150, false)
            .Mouse(20, 800, 600, false).Mouse(25, 150, 150, false)
            .Mouse(30, 150, 150, true).Mouse(35, 150, 150, false);
        _rig.Play(t, 50);

        Assert.Empty(_doubleClicks);
    }
}

using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using Vorn.Shell.Audio;

namespace Vorn.Shell.Tests.Audio;

public sealed class AudioPlayTests : IDisposable
{
    private readonly SoundBundle _sound = new();
    private readonly List<string> _played = [];

    public AudioPlayTests()
    {
        AudioController c = _sound.Controller;
        // What the scripts register: a key is the clip's name in sound/ui, and plays at most three copies.
        c.onGetSoundPlayPathCallBack.Add(key => "sound/ui/" + key);
        c.onLuaClickSoundPlay.Add((key, loop) =>
        {
            _played.Add($"{key} {loop}");
            return c.SoundPlay("sound/ui/" + key, 1f, loop, 3);
        });
    }

    public void Dispose() => _sound.Dispose();

    private AudioButtonPlay NewButton(bool interactable)
    {
        var go = new GameObject("Ok");
        go.AddComponent<RectTransform>();
        go.AddComponent<Button>().Interactable = interactable;
        AudioButtonPlay play = go.AddComponent<AudioButtonPlay>();
        play.m_strSoundKey = "click";
        return play;
    }

    [Fact]
    public void A_looping_AudioPlay_keeps_its_id_and_stops_it_when_its_object_goes()
    {
        var go = new GameObject("Siren");
        AudioPlay play = go.AddComponent<AudioPlay>();
        play.m_strSoundKey = "alarm";
        play.m_bloop = true;
        Assert.Equal(-1, play.m_nEffectId);
        _sound.Engine.Step();
        Assert.Equal(1, play.m_nEffectId);
        Assert.Equal(["alarm1"], _sound.Children());
        Assert.Equal(1, _sound.Controller.AudioDictionary["sound/ui/alarm"]);

        EngineObject.Destroy(go);
        _sound.Engine.Step();
        Assert.Empty(_sound.Children());
        Assert.Equal(0, _sound.Controller.AudioDictionary["sound/ui/alarm"]);
    }

    [Fact]
    public void A_one_shot_AudioPlay_leaves_its_sound_to_end_by_itself()
    {
        var go = new GameObject("Bell");
        go.AddComponent<AudioPlay>().m_strSoundKey = "click";
        _sound.Engine.Step();
        EngineObject.Destroy(go);
        _sound.Engine.Step();
        Assert.Equal(["SoundClip"], _sound.Children());
        Assert.Equal(["click False"], _played);
    }

    [Fact]
    public void A_button_plays_on_press_only_while_it_is_interactable()
    {
        AudioButtonPlay enabled = NewButton(interactable: true);
        AudioButtonPlay disabled = NewButton(interactable: false);
        Assert.NotNull(disabled.m_btn);
        disabled.OnPointerDown(new Vorn.Engine.EventSystems.PointerEventData(null));
        disabled.onClick();
        Assert.Empty(_played);
        Assert.Empty(_sound.Children());

        enabled.OnPointerDown(new Vorn.Engine.EventSystems.PointerEventData(null));
        Assert.Equal(["click False"], _played);
        Assert.Equal(["SoundClip"], _sound.Children());
        disabled.m_btn!.Interactable = true;
        disabled.onClick();
        Assert.Equal(2, _played.Count);
    }

    [Fact]
    public void Without_the_Sound_object_a_button_stays_silent()
    {
        EngineObject.DestroyImmediate(_sound.Controller.GameObject);
        AudioButtonPlay play = NewButton(interactable: true);
        Assert.Null(play.m_AudioController);
        play.onClick();
        Assert.Empty(_played);
    }
}

using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Input;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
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

    private AudioButtonPlay NewButton(bool interactable, float x = 100)
    {
        if (EventSystem.Current == null)
        {
            var events = new GameObject("EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<PointerInputModule>();
        }
        Screen.Width = 1280;
        Screen.Height = 720;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = new GameObject("Ok");
        go.AddComponent<Image>();
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(x, 100);
        go.AddComponent<Button>().Interactable = interactable;
        AudioButtonPlay play = go.AddComponent<AudioButtonPlay>();
        play.m_strSoundKey = "click";
        return play;
    }

    /// <summary>The mouse goes down at (x, 150) for one frame; the release comes a frame later.</summary>
    private void Press(float x)
    {
        Input.State.MousePosition = new Vector3(x, 150, 0);
        Input.State.PressKey(KeyCode.Mouse0);
        _sound.Engine.Step();
    }

    private void Release()
    {
        Input.State.ReleaseKey(KeyCode.Mouse0);
        _sound.Engine.Step();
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
        AudioButtonPlay enabled = NewButton(interactable: true, x: 100);
        AudioButtonPlay disabled = NewButton(interactable: false, x: 600);
        _sound.Engine.Step();
        Assert.NotNull(disabled.m_btn);

        Press(650);
        Release();
        Assert.Empty(_played);
        Assert.Empty(_sound.Children());

        Press(150);
        Assert.Equal(["click False"], _played); // on press, before the release
        Assert.Equal(["SoundClip"], _sound.Children());
        Release();
        Assert.Single(_played);

        disabled.m_btn!.Interactable = true;
        Press(650);
        Release();
        Assert.Equal(2, _played.Count);
        enabled.onClick();
        Assert.Equal(3, _played.Count);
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

    [Fact]
    public void AudioPlay_without_the_Sound_object_warns_and_stays_silent()
    {
        EngineObject.DestroyImmediate(_sound.Controller.GameObject);
        var go = new GameObject("Lonely");
        AudioPlay play = go.AddComponent<AudioPlay>();
        play.m_strSoundKey = "alarm";
        play.m_bloop = true;
        _sound.Engine.Step();
        EngineObject.Destroy(go);
        _sound.Engine.Step();
        Assert.Equal(-1, play.m_nEffectId);
        Assert.Empty(_played);
        Assert.Contains(_sound.Engine.Captured.Messages(Vorn.Engine.Logging.LogLevel.Warning), w => w.Contains("Lonely") && w.Contains("\"Sound\""));
    }
}

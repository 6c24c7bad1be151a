using Vorn.Engine.Audio;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;
using Vorn.Shell.Audio;

namespace Vorn.Shell.Tests.Audio;

public sealed class AudioControllerTests : IDisposable
{
    private const string Click = "sound/ui/click";
    private const string Alarm = "sound/ui/alarm";
    private readonly SoundBundle _sound = new();

    private AudioController Controller => _sound.Controller;

    public void Dispose() => _sound.Dispose();

    private int Count(string name) => Controller.AudioDictionary.TryGetValue(name, out int n) ? n : int.MinValue;

    [Fact]
    public void A_third_copy_within_the_clip_length_is_refused_and_plays_again_afterwards()
    {
        Assert.Equal(-1, Controller.SoundPlay(Click, 1f, false, 2));
        Assert.Equal(-1, Controller.SoundPlay(Click, 1f, false, 2));
        Assert.Equal(["SoundClip", "SoundClip"], _sound.Children());
        AudioSource second = Controller.LastAudioSource!;

        Assert.Equal(-1, Controller.SoundPlay(Click, 1f, false, 2));
        Assert.Equal(["SoundClip", "SoundClip"], _sound.Children());
        Assert.Same(second, Controller.LastAudioSource);
        Assert.Equal(2, Count(Click));

        _sound.Engine.Step(3, 0.1);
        Assert.True(second.IsPlaying);
        _sound.Engine.Step(3, 0.1); // 0.6 s: the clip has played, its children are gone and the count is back
        Assert.Empty(_sound.Children());
        Assert.Equal(0, Count(Click)); // a count at 0 stays in the map

        Controller.SoundPlay(Click, 1f, false, 2);
        Assert.Equal(["SoundClip"], _sound.Children());
        Assert.True(Controller.LastAudioSource!.IsPlaying);
        Assert.Equal(1, Count(Click));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_one_shot_is_counted_for_its_length_times_the_time_scale_of_game_time(float scale)
    {
        // 0.5 s × scale of game time is 0.5 s of real time, as long as the clip plays.
        Time.TimeScale = scale;
        Controller.SoundPlay(Click, 1f, false, 1);
        _sound.Engine.Step(4, 0.1);
        Assert.Equal(-1, Controller.SoundPlay(Click, 1f, false, 1));
        Assert.Equal(["SoundClip"], _sound.Children());
        _sound.Engine.Step(2, 0.1);
        Assert.Equal(0, Count(Click));
        Assert.Empty(_sound.Children());
    }

    [Fact]
    public void Looping_effects_after_id_7_get_ids_8_and_9_and_children_named_after_them()
    {
        Controller.m_llEffectId = 7;
        Assert.Equal(8, Controller.SoundPlay(Alarm, 0.5f, true, 5));
        Assert.Equal(9, Controller.SoundPlay(Alarm, 0.5f, true, 5));
        Assert.Equal(["alarm8", "alarm9"], _sound.Children());
        Assert.Equal(2, Count(Alarm));
        _sound.Engine.Step(15, 0.1); // past the clip's length: looping sounds keep playing and keep their count
        Assert.Equal(["alarm8", "alarm9"], _sound.Children());
        Assert.True(Controller.LastAudioSource!.IsPlaying);
        Assert.Equal(0.5f, Controller.LastAudioSource.Volume);
        Assert.Equal(2, Count(Alarm));
    }

    [Theory]
    [InlineData("sound/ui/alarm8", new[] { "alarm9" })]
    [InlineData("alarm9", new[] { "alarm8" })]
    [InlineData("/alarm8", new[] { "alarm8", "alarm9" })] // a "/" only in front is part of the name
    [InlineData("sound/ui/alarm7", new[] { "alarm8", "alarm9" })]
    [InlineData("", new[] { "alarm8", "alarm9" })]
    public void SoundStop_destroys_the_child_its_path_names_and_keeps_the_count(string name, string[] left)
    {
        Controller.m_llEffectId = 7;
        Controller.SoundPlay(Alarm, 1f, true, 5);
        Controller.SoundPlay(Alarm, 1f, true, 5);
        Controller.SoundStop(name);
        Assert.Equal(left, _sound.Children());
        _sound.Engine.Step();
        Assert.Equal(left, Controller.Transform.Children.Select(c => c.GameObject.Name).ToArray());
        Assert.Equal(2, Count(Alarm));
    }

    [Fact]
    public void Stopping_by_effect_id_lowers_the_count_to_0_and_below_0_forgets_the_sound()
    {
        Controller.onGetSoundPlayPathCallBack.Add(key => key == "alarm" ? Alarm : null);
        long id = Controller.SoundPlay(Alarm, 1f, true, 5);
        Controller.SoundStopBySoundEffectId("alarm", id);
        Assert.Empty(_sound.Children());
        Assert.Equal(0, Count(Alarm));
        Controller.SoundStopBySoundEffectId("alarm", id);
        Assert.False(Controller.AudioDictionary.ContainsKey(Alarm));
        Controller.SoundStopBySoundEffectId("unknown", id); // names nothing: nothing happens
    }

    [Fact]
    public void BGMPlay_twice_leaves_one_LoopSound_that_loops()
    {
        Controller.BGMPlay("sound/ui/theme", 0.8f);
        Controller.BGMPlay("sound/ui/theme", 0.6f);
        _sound.Engine.Step();
        Assert.Equal(["LoopSound"], Controller.Transform.Children.Select(c => c.GameObject.Name).ToArray());
        AudioSource music = Controller.BGMAudioSource!;
        Assert.Equal(0.6f, music.Volume);
        _sound.Engine.Step(30, 0.1); // 3 s of a 2 s clip
        Assert.True(music.IsPlaying);

        Controller.BGMSetVolume(0.25f);
        Controller.BGMPause();
        Assert.True(music.IsPaused);
        Controller.BGMReplay();
        Assert.True(music.IsPlaying);
        Assert.Equal(0.25f, music.Volume);
        Controller.BGMStop();
        Assert.Null(Controller.BGMAudioSource);
        Assert.Empty(_sound.Children());
        Controller.BGMPlay("", 1f);
        Assert.Null(Controller.BGMAudioSource);
    }

    [Fact]
    public void PlayOnceBGMAudioClip_keeps_the_previous_music_and_its_child_after_the_end()
    {
        Controller.BGMPlay("sound/ui/theme", 1f);
        AudioClip clip = Controller.GetAudioClip(Click, AudioController.eResType.CLIP)!;
        Assert.Null(Controller.GetAudioClip(Click, AudioController.eResType.AB));
        Controller.PlayOnceBGMAudioClip(clip, 1f, null);
        Controller.PlayOnceBGMAudioClip(clip, 1f, "Fanfare");
        _sound.Engine.Step(10, 0.1);
        Assert.Equal(["LoopSound", "BGMSound", "Fanfare"], _sound.Children());
        Assert.Equal("Fanfare", Controller.BGMAudioSource!.GameObject.Name);
        Assert.False(Controller.BGMAudioSource.IsPlaying);
    }

    [Fact]
    public void SoundAllPause_and_SoundAllPlay_spare_the_music()
    {
        Controller.BGMPlay("sound/ui/theme", 1f);
        Controller.SoundPlay(Alarm, 1f, true, 5);
        AudioSource effect = Controller.LastAudioSource!;
        Controller.SoundAllPause();
        Assert.True(effect.IsPaused);
        Assert.True(Controller.BGMAudioSource!.IsPlaying);
        Controller.BGMPause();
        Controller.SoundAllPlay();
        Assert.True(effect.IsPlaying);
        Assert.True(Controller.BGMAudioSource.IsPaused);

        Controller.SoundPause("ignored");
        Assert.True(effect.IsPaused);
    }

    [Fact]
    public void Minimising_holds_every_sound_and_restoring_goes_on_with_them()
    {
        Controller.BGMPlay("sound/ui/theme", 1f);
        Controller.SoundPlay(Alarm, 1f, true, 5);
        AudioSource effect = Controller.LastAudioSource!;
        Controller.SoundPlay(Click, 1f, true, 5);
        Controller.LastAudioSource!.Pause(); // paused by the game: stays paused
        GameLoop.SetPaused(true);
        Assert.True(effect.IsPaused);
        Assert.True(Controller.BGMAudioSource!.IsPaused);
        GameLoop.SetPaused(false);
        Assert.True(effect.IsPlaying);
        Assert.True(Controller.BGMAudioSource.IsPlaying);
        Assert.True(Controller.LastAudioSource.IsPaused);
    }

    [Fact]
    public void A_callback_list_with_a_result_answers_its_last_handler()
    {
        Assert.Equal(-1, Controller.onClickSoundPlay("click", false));
        var calls = new List<string>();
        Controller.onLuaClickSoundPlay.Add((key, loop) => { calls.Add($"first {key} {loop}"); return 3; });
        Controller.onLuaClickSoundPlay.Add((key, loop) => { calls.Add($"second {key} {loop}"); return 5; });
        Assert.Equal(5, Controller.onClickSoundPlay("click", true));
        Assert.Equal(["first click True", "second click True"], calls);
    }

    [Fact]
    public void A_clip_that_cannot_be_decoded_plays_nothing_and_is_reported_once()
    {
        Assert.Equal(-1, Controller.SoundPlay("sound/ui/bad", 1f, false, 2));
        Assert.Equal(-1, Controller.SoundPlay("sound/ui/bad", 1f, true, 2));
        Controller.BGMPlay("sound/ui/bad", 1f);
        Controller.PlayOnceBGMAudioClip(Controller.GetAudioClip("sound/ui/bad", AudioController.eResType.CLIP), 1f, null);
        _sound.Engine.Step();
        Assert.Equal(["BGMSound"], _sound.Children()); // the clip was handed over as it is, and stays silent
        Assert.False(Controller.BGMAudioSource!.IsPlaying);
        Assert.Equal(0, Controller.m_llEffectId);
        Assert.Equal(0, Count("sound/ui/bad"));
        Assert.Single(_sound.Errors, e => e.Contains("'bad'") && e.Contains("could not be decoded"));
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_is_not_counted()
    {
        Assert.Equal(-1, Controller.SoundPlay("sound/ui/none", 1f, true, 2));
        Assert.Equal(-1, Controller.SoundPlay("nobundle/none", 1f, false, 2));
        Assert.Empty(_sound.Children());
        Assert.Equal(0, Count("sound/ui/none"));
        Assert.Equal(0, Controller.m_llEffectId);
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object_and_the_first_keeps_playing()
    {
        Controller.BGMPlay("sound/ui/theme", 1f);
        AudioController second = SoundBundle.NewController();
        _sound.Engine.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(Controller, AudioController.Instance);
        Assert.False(Controller.GameObject.IsDestroyed);
        Assert.True(Controller.BGMAudioSource!.IsPlaying);
        Assert.Same(Controller, GameObject.Find("Sound")!.GetComponent<AudioController>());
    }

    [Fact]
    public void GetAbAudioClip_waits_one_frame_and_gives_nothing()
    {
        var routine = Controller.GetAbAudioClip("sound/ui/click");
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.False(routine.MoveNext());
    }
}

using Vorn.Engine.Audio;
using Vorn.Shell.Audio;

namespace Vorn.Shell.Tests.Audio;

/// <summary>
/// The player's sound switch on the sound player: off, no effect starts, whoever asks for it, and the effects
/// already playing fall silent while the music plays on; on again, both are heard.
/// </summary>
public sealed class AudioControllerSoundSwitchTests : IDisposable
{
    private const string Click = "sound/ui/click";
    private const string Alarm = "sound/ui/alarm";
    private readonly SoundBundle _sound = new();

    private AudioController Controller => _sound.Controller;

    public void Dispose() => _sound.Dispose();

    [Fact]
    public void Off_no_effect_starts_and_none_is_counted()
    {
        Controller.SoundOn = false;

        Assert.Equal(-1, Controller.SoundPlay(Click, 1f, false, 3));
        Assert.Equal(-1, Controller.SoundPlay(Alarm, 1f, true, 3));
        Assert.Empty(_sound.Children());
        Assert.False(Controller.AudioDictionary.ContainsKey(Click));

        Controller.SoundOn = true;
        Assert.Equal(Controller.m_llEffectId + 1, Controller.SoundPlay(Alarm, 1f, true, 3));
        Assert.Equal(-1, Controller.SoundPlay(Click, 1f, false, 3));
        Assert.Equal(2, _sound.Children().Length);
    }

    [Fact]
    public void Off_mutes_the_effects_already_playing_but_not_the_music()
    {
        Controller.BGMPlay("sound/ui/theme", 0.5f);
        Controller.SoundPlay(Alarm, 1f, true, 3);
        AudioSource alarm = Controller.LastAudioSource!;
        AudioSource music = Controller.BGMAudioSource!;

        Controller.SoundOn = false;

        Assert.True(alarm.Mute);
        Assert.False(music.Mute);
        Assert.True(alarm.IsPlaying);

        Controller.SoundOn = true;

        Assert.False(alarm.Mute);
        Assert.Empty(_sound.Errors);
    }
}

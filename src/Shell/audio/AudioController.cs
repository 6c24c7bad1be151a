using System.Collections;
using AssetBundles;
using Vorn.Engine.Audio;
using Vorn.Engine.Events;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Routines;
using Vorn.Engine.Timing;
using Vorn.Shell.Core;

namespace Vorn.Shell.Audio;

/// <summary>
/// Music and sound effects for the scripts, on the persistent scene object "Sound". Every sound plays on its own
/// child object (one audio source), so it can be found by name and stopped by destroying that child. Sound names
/// are bundle paths: "sound/ui/alarm" is the clip "alarm" of the bundle "sound/ui.ab". One-shot effects are
/// counted per name while their clip lasts, so a sound can be held to a number of copies at once; looping
/// effects get an id to be stopped by. Which sound a key means is the scripts' choice, through
/// <see cref="onLuaClickSoundPlay"/> and <see cref="onGetSoundPlayPathCallBack"/>. Failures (a missing or
/// undecodable clip) play nothing and are logged; nothing is thrown into the scripts. Main thread only.
/// </summary>
public class AudioController : Behaviour
{
    private const string OneShotName = "SoundClip";
    private const string LoopMusicName = "LoopSound";
    private const string OnceMusicName = "BGMSound";

    private readonly List<AudioSource> _heldInBackground = [];

    /// <summary>What <see cref="GetAudioClip"/> is asked for.</summary>
    public enum eResType
    {
        AB = 0,
        CLIP = 1,
    }

    /// <summary>The one live controller; set on creation, cleared when it is destroyed.</summary>
    public static AudioController? Instance { get; private set; }

    /// <summary>Copies of each sound counted as playing, by sound name. A count at 0 stays; one below 0 goes.</summary>
    public Dictionary<string, int> AudioDictionary { get; } = [];

    /// <summary>The current music, or none.</summary>
    public AudioSource? BGMAudioSource { get; set; }

    /// <summary>The most recently started effect.</summary>
    public AudioSource? LastAudioSource { get; set; }

    /// <summary>The last looping-effect id issued; the next is one more.</summary>
    public long m_llEffectId;

    private bool _soundOn = true;

    /// <summary>
    /// The player's sound switch, set by the scripts on the main thread. Off, <see cref="SoundPlay"/> starts nothing
    /// (whoever asks, the scripts' own effects included) and the effects already playing are muted; on again, they
    /// are heard again. The music is not an effect: the scripts' music switch starts and stops it.
    /// </summary>
    public bool SoundOn
    {
        get => _soundOn;
        set
        {
            _soundOn = value;
            IReadOnlyList<AudioSource> sources = AudioSource.ActiveSources;
            for (int i = 0; i < sources.Count; i++)
            {
                if (!ReferenceEquals(sources[i], BGMAudioSource))
                    sources[i].Mute = !value;
            }
        }
    }

    /// <summary>Registered by the scripts: plays the sound of a key and answers its effect id. Run on the main
    /// thread by <see cref="onClickSoundPlay"/>, <see cref="AudioPlay"/> and <see cref="AudioButtonPlay"/>.</summary>
    public CallbackList<SoundPlayActionCallback> onLuaClickSoundPlay = new();

    /// <summary>Registered by the scripts: the sound name of a key. Run on the main thread by
    /// <see cref="SoundStopBySoundEffectId"/>.</summary>
    public CallbackList<SoundPlayPathCallBack> onGetSoundPlayPathCallBack = new();

    /// <summary>The first controller registers itself and lives across scene loads; a later one removes its own object.</summary>
    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Clears <see cref="Instance"/> when it is this controller.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>
    /// The window minimised (or restored): holds every playing sound, music included, as a phone does when the
    /// game goes to the background, and goes on with exactly those when it comes back.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            IReadOnlyList<AudioSource> sources = AudioSource.ActiveSources;
            for (int i = 0; i < sources.Count; i++)
            {
                if (sources[i].IsPlaying)
                {
                    sources[i].Pause();
                    _heldInBackground.Add(sources[i]);
                }
            }
            return;
        }
        foreach (AudioSource source in _heldInBackground)
        {
            if (source != null)
                source.UnPause();
        }
        _heldInBackground.Clear();
    }

    /// <summary>
    /// Plays a sound unless <paramref name="audioCount"/> copies of it are counted already. A looping sound plays
    /// on a child named after its last path component and its new id ("alarm8") and answers that id; a one-shot
    /// plays on "SoundClip", is counted until its clip has played (length × time scale of game time) and answers -1.
    /// A missing or undecodable clip plays nothing, is not counted and answers -1, and so does every sound while
    /// <see cref="SoundOn"/> is off.
    /// </summary>
    public long SoundPlay(string audioname, float volume, bool loop, int audioCount)
    {
        if (string.IsNullOrEmpty(audioname) || !_soundOn)
            return -1;
        if (AudioDictionary.TryGetValue(audioname, out int count))
        {
            if (count >= audioCount)
                return -1;
        }
        else
        {
            AudioDictionary[audioname] = 0;
        }
        AudioClip? clip = PlayableClip(audioname);
        if (clip is null)
            return -1;
        long id = -1;
        if (loop)
        {
            id = ++m_llEffectId;
            PlayClip(clip, LastComponent(audioname) + id, volume, loop: true, destroyAtEnd: false);
        }
        else
        {
            PlayClip(clip, OneShotName, volume, loop: false, destroyAtEnd: true);
            StartCoroutine(UncountAfter(audioname, clip.Length * Time.TimeScale));
        }
        AudioDictionary[audioname] = AudioDictionary.GetValueOrDefault(audioname) + 1;
        return id;
    }

    /// <summary>Pauses the most recently started effect; the name is not used.</summary>
    public void SoundPause(string audioname)
    {
        if (LastAudioSource != null)
            LastAudioSource.Pause();
    }

    /// <summary>Pauses every audio source in the scenes except the current music.</summary>
    public void SoundAllPause()
    {
        IReadOnlyList<AudioSource> sources = AudioSource.ActiveSources;
        for (int i = 0; i < sources.Count; i++)
        {
            if (!ReferenceEquals(sources[i], BGMAudioSource))
                sources[i].Pause();
        }
    }

    /// <summary>Goes on with every paused audio source in the scenes except the current music.</summary>
    public void SoundAllPlay()
    {
        IReadOnlyList<AudioSource> sources = AudioSource.ActiveSources;
        for (int i = 0; i < sources.Count; i++)
        {
            if (!ReferenceEquals(sources[i], BGMAudioSource))
                sources[i].UnPause();
        }
    }

    /// <summary>
    /// Destroys the controller's direct child of that name (a path such as "sound/ui/alarm8" names the child
    /// "alarm8"), stopping its sound. Its count is left as it is.
    /// </summary>
    public void SoundStop(string audioname)
    {
        if (string.IsNullOrEmpty(audioname))
            return;
        string name = audioname.Length > 1 && audioname.IndexOf('/', 1) >= 0 ? LastComponent(audioname) : audioname;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            if (child.Name != name || child.IsDestroyPending)
                continue;
            child.GetComponent<AudioSource>()?.Stop();
            Destroy(child);
            return;
        }
    }

    /// <summary>
    /// Stops the looping effect <paramref name="effectSoundId"/> of a sound key (its sound name from
    /// <see cref="onGetSoundPlayPathCallBack"/>) and lowers that sound's count by 1. A key that names nothing does nothing.
    /// </summary>
    public void SoundStopBySoundEffectId(string audioname, long effectSoundId)
    {
        string? path = RunLast(onGetSoundPlayPathCallBack, audioname, static (h, key) => h(key), null);
        if (string.IsNullOrEmpty(path))
            return;
        SoundStop(path + effectSoundId);
        Uncount(path);
    }

    /// <summary>Stops the current music and, when the name's clip loads, plays it looping on a new "LoopSound" child as the music.</summary>
    public void BGMPlay(string bgmname, float volume)
    {
        BGMStop();
        if (string.IsNullOrEmpty(bgmname) || PlayableClip(bgmname) is not { } clip)
            return;
        BGMAudioSource = PlayClip(clip, LoopMusicName, volume, loop: true, destroyAtEnd: false);
    }

    /// <summary>Sets the music's volume (0..1).</summary>
    public void BGMSetVolume(float volume)
    {
        if (BGMAudioSource != null)
            BGMAudioSource.Volume = volume;
    }

    /// <summary>Pauses the music.</summary>
    public void BGMPause()
    {
        if (BGMAudioSource != null)
            BGMAudioSource.Pause();
    }

    /// <summary>Plays the music again from its beginning.</summary>
    public void BGMReplay()
    {
        if (BGMAudioSource != null)
            BGMAudioSource.Play();
    }

    /// <summary>Destroys the music's object and forgets it.</summary>
    public void BGMStop()
    {
        if (BGMAudioSource != null)
        {
            BGMAudioSource.Stop();
            Destroy(BGMAudioSource.GameObject);
        }
        BGMAudioSource = null;
    }

    /// <summary>
    /// Plays <paramref name="audioClip"/> once on a new child named <paramref name="name"/> (or "BGMSound") and
    /// makes it the music. The previous music goes on, and the child stays after the clip has ended.
    /// </summary>
    public void PlayOnceBGMAudioClip(AudioClip? audioClip, float volume, string? name)
    {
        BGMAudioSource = PlayClip(audioClip, string.IsNullOrEmpty(name) ? OnceMusicName : name, volume, loop: false, destroyAtEnd: false);
    }

    /// <summary>What the scripts' <see cref="onLuaClickSoundPlay"/> answers (its last handler's id), or -1 when none is registered.</summary>
    public long onClickSoundPlay(string soundName, bool loop) =>
        RunLast(onLuaClickSoundPlay, (soundName, loop), static (h, a) => h(a.soundName, a.loop), -1L);

    /// <summary><see cref="eResType.CLIP"/>: the clip of a sound name, loaded now from its bundle; <see cref="eResType.AB"/>: none.</summary>
    public AudioClip? GetAudioClip(string name, eResType type)
    {
        if (type != eResType.CLIP || string.IsNullOrEmpty(name))
            return null;
        int slash = name.LastIndexOf('/');
        string bundle = (slash < 0 ? "" : name[..slash]) + AppConst.SUFFIX;
        return AssetBundleManager.LoadAssetSync(bundle, name[(slash + 1)..], typeof(AudioClip)) as AudioClip;
    }

    /// <summary>A frame routine that waits one frame and ends without a result.</summary>
    public IEnumerator GetAbAudioClip(string name)
    {
        yield return null;
    }

    /// <summary>The clip of a sound name if it can be played; an undecodable one is reported once and taken as none.</summary>
    private AudioClip? PlayableClip(string audioname)
    {
        AudioClip? clip = GetAudioClip(audioname, eResType.CLIP);
        if (clip is null)
            return null;
        if (clip.IsReadable)
            return clip;
        clip.ReportUndecodable();
        return null;
    }

    private AudioSource? PlayClip(AudioClip? clip, string childName, float volume, bool loop, bool destroyAtEnd)
    {
        if (clip is null)
            return null;
        var child = new GameObject(childName);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        AudioSource source = child.AddComponent<AudioSource>();
        source.Pitch = 1f;
        source.Volume = volume;
        source.Loop = loop;
        source.Clip = clip;
        source.Play();
        LastAudioSource = source;
        if (destroyAtEnd && !loop)
            StartCoroutine(DestroyAfter(child, clip.Length * Time.TimeScale));
        return source;
    }

    private static IEnumerator DestroyAfter(GameObject child, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(child);
    }

    private IEnumerator UncountAfter(string audioname, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Uncount(audioname);
    }

    /// <summary>Lowers a counted sound's count by 1; a count that drops below 0 is removed, one at 0 stays.</summary>
    private void Uncount(string audioname)
    {
        if (!AudioDictionary.TryGetValue(audioname, out int count))
            return;
        if (--count < 0)
            AudioDictionary.Remove(audioname);
        else
            AudioDictionary[audioname] = count;
    }

    private static string LastComponent(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Runs every handler in order and answers the last one's result (<paramref name="none"/> when the list is empty).</summary>
    private static TResult RunLast<TDelegate, TArgument, TResult>(
        CallbackList<TDelegate> list, TArgument argument, Func<TDelegate, TArgument, TResult> invoke, TResult none)
        where TDelegate : Delegate
    {
        TResult result = none;
        IReadOnlyList<TDelegate> handlers = list.Handlers;
        for (int i = 0; i < handlers.Count; i++)
        {
            try
            {
                result = invoke(handlers[i], argument);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"A {typeof(TDelegate).Name} handler failed");
            }
        }
        return result;
    }
}

using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Audio;

/// <summary>
/// Plays a keyed sound for as long as its object exists: the scripts' <see cref="AudioController.onLuaClickSoundPlay"/>
/// starts it before the first frame, and a looping one is stopped by its id when the object goes. Needs the
/// "Sound" object with its controller when it is created. Main thread only.
/// </summary>
public class AudioPlay : Behaviour
{
    /// <summary>The sound key handed to the scripts.</summary>
    public string m_strSoundKey = "";

    /// <summary>Whether the sound loops.</summary>
    public bool m_bloop;

    /// <summary>The looping effect's id, -1 while there is none.</summary>
    public long m_nEffectId = -1;

    /// <summary>The controller on "Sound", taken on creation.</summary>
    public AudioController? m_AudioController;

    /// <summary>Takes the controller from the scene object "Sound".</summary>
    protected override void Awake()
    {
        m_AudioController = GameObject.Find("Sound")?.GetComponent<AudioController>();
        if (m_AudioController == null)
            Log.Warning($"AudioPlay on '{GameObject.Name}': there is no \"Sound\" object with an AudioController; it stays silent.");
    }

    /// <summary>Starts the sound through the scripts and keeps its effect id.</summary>
    protected override void Start()
    {
        if (m_AudioController != null)
            m_nEffectId = m_AudioController.onClickSoundPlay(m_strSoundKey, m_bloop);
    }

    /// <summary>Stops a looping sound by its id while the controller is alive.</summary>
    protected override void OnDestroy()
    {
        if (m_nEffectId != -1 && m_AudioController != null)
            m_AudioController.SoundStopBySoundEffectId(m_strSoundKey, m_nEffectId);
    }
}

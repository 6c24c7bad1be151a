using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Shell.Audio;

/// <summary>
/// Plays a keyed click sound when a pointer goes down on its button (on press, not on release), through the
/// scripts' <see cref="AudioController.onLuaClickSoundPlay"/>, while the button is interactable. Without the
/// "Sound" object or a button it stays silent. Main thread only.
/// </summary>
public class AudioButtonPlay : Behaviour, IPointerDownHandler
{
    /// <summary>The sound key handed to the scripts.</summary>
    public string m_strSoundKey = "";

    /// <summary>The button on the same object, taken on creation.</summary>
    public Button? m_btn;

    /// <summary>The controller on "Sound", taken on creation when it exists.</summary>
    public AudioController? m_AudioController;

    /// <summary>Takes the controller from "Sound" and the button from its own object.</summary>
    protected override void Awake()
    {
        m_AudioController = GameObject.Find("Sound")?.GetComponent<AudioController>();
        m_btn = GetComponent<Button>();
    }

    /// <summary>Called by the event system on the main thread when a pointer is pressed on the object.</summary>
    public void OnPointerDown(PointerEventData eventData) => onClick();

    /// <summary>Plays the click sound if the controller and the button exist and the button is interactable.</summary>
    public void onClick()
    {
        if (m_AudioController == null || m_btn == null || !m_btn.Interactable)
            return;
        m_AudioController.onClickSoundPlay(m_strSoundKey, false);
    }
}

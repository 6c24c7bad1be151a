using System.Globalization;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>
/// A frame-rate readout in the immediate-mode overlay, at the top of the screen from its middle. It sets the
/// target frame rate to 60 on creation and measures frames over at least <see cref="m_UpdateShowDeltaTime"/>
/// of real time (so at 60 frames a second, every frame). Main thread: frame update and overlay pass.
/// </summary>
public class FPSShowHelp : Behaviour, IOnGui
{
    /// <summary>Real time of the last measurement.</summary>
    public float m_LastUpdateShowTime;

    /// <summary>Shortest real time between two measurements.</summary>
    public float m_UpdateShowDeltaTime = 0.01f;

    /// <summary>Frames since the last measurement.</summary>
    public int m_FrameUpdate;

    /// <summary>The last measured rate.</summary>
    public float m_FPS;

    /// <summary>The label: "FPS: " and the rate.</summary>
    public void OnGUI(ImmediateGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        gui.Label(new Rect(Screen.Width / 2, 0, 100, 100), "FPS: " + m_FPS.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Awake() => Screen.TargetFrameRate = 60;

    protected override void OnEnable() => ImmediateGui.Current.Register(this);

    protected override void OnDisable() => ImmediateGui.Current.Unregister(this);

    protected override void Start() => m_LastUpdateShowTime = Time.RealtimeSinceStartup;

    protected override void Update()
    {
        m_FrameUpdate++;
        float now = Time.RealtimeSinceStartup;
        if (now - m_LastUpdateShowTime >= m_UpdateShowDeltaTime)
        {
            m_FPS = m_FrameUpdate / (now - m_LastUpdateShowTime);
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
    }
}

using Vorn.Engine.Objects;

namespace Vorn.Shell.Cameras;

/// <summary>
/// The battle scene's camera: the city camera's pan, glide, zoom, flight and move-by-UI mode inside a border the
/// scripts can move (x 3 to 11, y −4 to 0 and zoom −19 to −8 from creation on, whatever the scene stored). It
/// reports no taps and binds no script functions: the scripts learn of touches through
/// <see cref="TouchCameraBase.RaycastDownFun"/> and the move-by-UI lists. Closing the fingers at or beyond the
/// farthest zoom puts the camera exactly there. Runs on the main thread inside the engine's frame callbacks.
/// </summary>
public class BattleSceneTouchMove : TouchCameraBase
{
    /// <summary>The border's left edge.</summary>
    public float m_xDiff = -4f;

    /// <summary>The border's right edge.</summary>
    public float m_xDiffRight = 22f;

    /// <summary>The border's top edge.</summary>
    public float m_yDiffUp = 3f;

    /// <summary>The border's bottom edge.</summary>
    public float m_yDiffDown = -17f;

    /// <summary>A battle camera starts nearer in than the city's.</summary>
    public BattleSceneTouchMove() => m_maxScaleZ = -8f;

    /// <inheritdoc />
    protected override float BorderLeft => m_xDiff;

    /// <inheritdoc />
    protected override float BorderRight => m_xDiffRight;

    /// <inheritdoc />
    protected override float BorderTop => m_yDiffUp;

    /// <inheritdoc />
    protected override float BorderBottom => m_yDiffDown;

    /// <inheritdoc />
    protected override bool LogsTouchDownHits => false;

    /// <summary>Creation: the battle's zoom range and border first, replacing what the scene stored; then the
    /// city camera's creation.</summary>
    protected override void Awake()
    {
        m_maxScaleZ = -8f;
        m_minScaleZ = -19f;
        m_xDiff = 3f;
        m_xDiffRight = 11f;
        m_yDiffUp = 0f;
        m_yDiffDown = -4f;
        base.Awake();
    }

    /// <inheritdoc />
    protected override void OnPinchClosedAtFarthest()
    {
        Transform controlled = m_transform!;
        controlled.Position = controlled.Position with { Z = m_minScaleZ };
    }
}

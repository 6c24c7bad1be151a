using System.Numerics;

namespace Vorn.Shell.Cameras;

/// <summary>The world-map camera for a PvE map: its rectangle is small and in plain plane coordinates. Main
/// thread only.</summary>
public class PveSceneTouchMove : BigSceneTouchMove
{
    /// <summary>Clamps x to [<see cref="BigSceneTouchMove.m_BeginX"/>, <see cref="BigSceneTouchMove.m_EndX"/>] and y
    /// to [<see cref="BigSceneTouchMove.m_BeginY"/>, <see cref="BigSceneTouchMove.m_EndY"/>] on the plane and puts
    /// the camera there at <paramref name="z"/>.</summary>
    public override void borderChange(float x, float y, float z) =>
        Transform.Position = new Vector3(System.Math.Clamp(x, m_BeginX, System.Math.Max(m_BeginX, m_EndX)),
            System.Math.Clamp(y, m_BeginY, System.Math.Max(m_BeginY, m_EndY)), z);

    /// <summary>The creation step of the world-map camera, then the PvE rectangle (−2, 3) to (3, 6).</summary>
    protected override void Awake()
    {
        base.Awake();
        m_BeginX = -2;
        m_BeginY = 3;
        m_EndX = 3;
        m_EndY = 6;
    }
}

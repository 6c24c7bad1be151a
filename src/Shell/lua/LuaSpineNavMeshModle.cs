using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Lua;

/// <summary>
/// A skeletal model that walks with its navigation agent: a target other than (0, 0, 0) starts a walk after
/// the frame updates; while the agent walks the model faces left or right along the path; when it arrives
/// the target goes back to (0, 0, 0) and "MoveEnd" is reported once. Main thread only.
/// </summary>
public class LuaSpineNavMeshModle : LuaSpineModleBase
{
    /// <summary>The rotation (Euler degrees) of the model while it walks towards larger x.</summary>
    public Vector3 _turnRound = new(0f, 180f, 0f);

    /// <summary>A line for the scripts (to draw the path); the shell does not use it.</summary>
    public LineRenderer? _lineRenderer;

    /// <summary>Stores the target; the walk starts after this frame's updates.</summary>
    public override void setMoveTarget(float x, float y, float z) => m_vectMoveTarget = new Vector3(x, y, z);

    /// <summary>Stores the speed and gives it to the agent.</summary>
    public override void setSpeed(float fSpeed)
    {
        m_fSpeed = fSpeed;
        if (m_Agent != null)
            m_Agent.Speed = fSpeed;
    }

    /// <summary>Faces the model along the agent's path, or ends the walk.</summary>
    protected override void Update()
    {
        // Without an agent there is no walk to follow (a script may still set m_bBeginMove).
        if (m_bBeginWalkToLink || !m_bBeginMove || m_Agent == null)
            return;
        IReadOnlyList<Vector3> corners = m_Agent.PathCorners;
        if (m_Agent.RemainingDistance >= 0.01f && corners.Count > 1)
        {
            m_rootModelTransform!.Rotation = m_Agent.Transform.Position.X < corners[1].X
                ? EulerAngles.ToQuaternion(_turnRound)
                : Quaternion.Identity;
            return;
        }
        m_bBeginMove = false;
        m_vectMoveTarget = Vector3.Zero;
        onFrameEvent("MoveEnd");
    }

    /// <summary>Starts the walk to a stored target.</summary>
    protected override void LateUpdate()
    {
        if (m_vectMoveTarget == Vector3.Zero || m_bBeginMove || m_Agent == null)
            return;
        m_bBeginMove = true;
        m_Agent.Destination = m_vectMoveTarget;
    }
}

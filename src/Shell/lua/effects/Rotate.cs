using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Shell.Lua;

/// <summary>Spins its object about the vertical axis at 100 degrees a second of game time, from the orientation it started in. Main thread only.</summary>
public class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    /// <summary>The Euler angles in degrees set every frame.</summary>
    protected internal Vector3 angle;

    /// <summary>Starts from the object's own orientation.</summary>
    protected override void Start() => angle = Transform.EulerAngles;

    /// <summary>Turns on by this frame's share.</summary>
    protected override void Update()
    {
        angle.Y += Time.DeltaTime * DegreesPerSecond;
        Transform.EulerAngles = angle;
    }
}

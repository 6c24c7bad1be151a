using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Shell.Lua;

/// <summary>
/// A projectile that flies to <see cref="target"/> on a ballistic arc: straight towards it at <see cref="speed"/>
/// along the ground, up and down under <see cref="g"/> so that it comes back to its start height at the target,
/// its nose turning from pointing up to pointing down on the way. At every physics step it finds itself within
/// 0.2 of the target it reports "EndFly" through <c>onFrameEventFun</c>; what happens then is the scripts' affair.
/// Set <see cref="g"/>, <see cref="target"/> and <see cref="speed"/> before its first frame. Main thread only.
/// </summary>
public class Bullet : LuaObjectBaseBehaviour
{
    private const float RadiansToDegrees = 57.29577951308232f;
    private const float ArrivalDistance = 0.2f;

    /// <summary>Downward pull, units per second squared.</summary>
    public float g = 0.8f;

    /// <summary>The world point flown to.</summary>
    public Vector3 target;

    /// <summary>Speed towards the target, units per second.</summary>
    public float speed = 4f;

    /// <summary>Upward speed at launch.</summary>
    protected internal float verticalSpeed;

    /// <summary>From the launch point to the target.</summary>
    protected internal Vector3 moveDirection;

    /// <summary>Degrees per second the nose turns down.</summary>
    protected internal float angleSpeed;

    /// <summary>The launch pitch, degrees above level.</summary>
    protected internal float angle;

    /// <summary>Seconds flown.</summary>
    protected internal float time;

    /// <summary>Works out the arc from where the bullet stands now: half the flight is spent rising.</summary>
    protected override void onStart()
    {
        Vector3 start = Transform.Position;
        float d = Vector3.Distance(start, target);
        float toTop = d / speed * 0.5f;
        verticalSpeed = g * toTop;
        Transform.LookAt(target);
        angle = MathF.Atan(verticalSpeed / speed) * RadiansToDegrees;
        Vector3 euler = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(-angle, euler.Y, euler.Z);
        // Launched on the target already there is no time to turn in (and 0 / 0 would make the pitch NaN).
        angleSpeed = toTop > 0f ? angle / toTop : 0f;
        moveDirection = target - start;
    }

    /// <summary>One step of the flight, or the arrival report (on every step while it stays there).</summary>
    protected override void FixedUpdate()
    {
        Vector3 position = Transform.Position;
        if (Vector3.Distance(position, target) < ArrivalDistance)
        {
            onFrameEvent("EndFly");
            return;
        }
        float dt = Time.FixedDeltaTime;
        time += dt;
        Vector3 along = moveDirection.LengthSquared() > 0f ? Vector3.Normalize(moveDirection) : Vector3.Zero;
        position += along * (speed * dt);
        position += Vector3.UnitY * ((verticalSpeed - time * g) * dt);
        Transform.Position = position;
        Vector3 euler = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(angleSpeed * time - angle, euler.Y, euler.Z);
    }
}

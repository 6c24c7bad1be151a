using System.Numerics;
using Vorn.Engine.Logging;
using Vorn.Engine.Physics;
using Vorn.Lua;

namespace Vorn.Shell.Cameras;

/// <summary>
/// The city scene's camera: pans, glides and zooms inside the fixed border x −4 to 22, y −17 to 3, and turns a
/// short touch into a ray cast against heroes and buildings whose result goes to the script's "raycast_fun" or
/// "raycastnull_fun"; a gesture that ended as a drag, and every release of the left mouse button with no touch,
/// runs <see cref="TouchCameraBase.RayCastMoveRaycastNullFun"/>. <see cref="m_bLockMoveScene"/> holds the camera
/// still under pans. Runs on the main thread inside the engine's frame callbacks.
/// </summary>
public class SceneTouchMove : TouchCameraBase
{
    /// <summary>Pans through the border check (one finger, move-by-UI scrolling) leave the camera where it is;
    /// pinch, wheel, spring back and flights still move it.</summary>
    public bool m_bLockMoveScene;

    /// <summary>The scripts' "raycast_fun", or null.</summary>
    protected Raycast? RaycastFun;

    /// <inheritdoc />
    protected override float BorderLeft => -4f;

    /// <inheritdoc />
    protected override float BorderRight => 22f;

    /// <inheritdoc />
    protected override float BorderTop => 3f;

    /// <inheritdoc />
    protected override float BorderBottom => -17f;

    /// <inheritdoc />
    protected override bool PansLocked => m_bLockMoveScene;

    /// <summary>The binding hook: "raycast_fun", "raycastnull_fun" and "raycastmove_fun" from the script
    /// environment (which falls back to the globals); a name not defined leaves its callback unset.</summary>
    protected override void BindScriptFunctions()
    {
        ForgetScriptFunctions();
        if (FindScriptFunction("raycast_fun") is { } raycast)
            RaycastFun = hit => raycast.TryCall(out _, hit);
        if (FindScriptFunction("raycastnull_fun") is { } raycastNull)
            RaycastNullFun = () => raycastNull.TryCall(out _);
        if (FindScriptFunction("raycastmove_fun") is { } raycastMove)
            RaycastMove = () => raycastMove.TryCall(out _);
    }

    /// <inheritdoc />
    protected override void ForgetScriptFunctions()
    {
        RaycastFun = null;
        base.ForgetScriptFunctions();
    }

    /// <summary>A drag when it ended at least <see cref="TouchCameraBase.MOVE_DIFF_LENTH"/> pixels from where it
    /// began; otherwise a tap, ray cast at <paramref name="position"/>.</summary>
    protected override void OnGestureEnded(Vector2 position)
    {
        if (Vector2.Distance(m_beginMousePosition, position) >= MOVE_DIFF_LENTH)
        {
            RayCastMoveRaycastNullFun.Invoke(static handler => handler());
            return;
        }
        Log.Info("show UI");
        if (ScreenPointToRayEx(position, out RaycastHit hit))
        {
            Log.Info(NameOf(hit));
            RaycastFun?.Invoke(hit);
        }
        else
        {
            RaycastNullFun?.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnMouseReleased() => RayCastMoveRaycastNullFun.Invoke(static handler => handler());
}

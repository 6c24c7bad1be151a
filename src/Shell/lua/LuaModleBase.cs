using System.Numerics;
using Vorn.Engine.Events;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Shell.Lua;

/// <summary>
/// A model that walks in a straight line to a target in its parent's space, at most <see cref="m_fSpeed"/> units
/// a second, and reports every arrival once as the frame event "MoveEnd" (it stops within 0.1 of the target,
/// without snapping onto it). The scripts follow it through callback lists. Main thread only.
/// </summary>
public class LuaModleBase : Behaviour
{
    /// <summary>Run before the first frame update.</summary>
    public CallbackList<Action> onEnter = new();

    /// <summary>Run on destruction.</summary>
    public CallbackList<Action> onDestroy = new();

    /// <summary>Run with the name of every frame event ("MoveEnd" on arrival).</summary>
    public CallbackList<Action<string>> onFrameEventFun = new();

    /// <summary>The target, in the parent's coordinates.</summary>
    protected Vector3 m_vectMoveTarget;

    /// <summary>Whether the model is walking.</summary>
    public bool m_bBeginMove;

    /// <summary>Walking speed, units a second.</summary>
    protected float m_fSpeed;

    /// <summary>Walks to (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>).</summary>
    public virtual void setMoveTarget(float x, float y, float z)
    {
        m_vectMoveTarget = new Vector3(x, y, z);
        m_bBeginMove = true;
    }

    /// <summary>Sets the walking speed.</summary>
    public virtual void setSpeed(float fSpeed) => m_fSpeed = fSpeed;

    /// <summary>Not walking yet.</summary>
    protected override void Awake() => m_bBeginMove = false;

    /// <summary>Runs <see cref="onEnter"/>.</summary>
    protected override void Start() => onEnter.Invoke(static handler => handler());

    /// <summary>Runs <see cref="onDestroy"/>.</summary>
    protected override void OnDestroy() => onDestroy.Invoke(static handler => handler());

    /// <summary>One step towards the target, or the end of the walk.</summary>
    protected override void Update()
    {
        if (!m_bBeginMove)
            return;
        Vector3 position = Transform.LocalPosition;
        Vector3 toGo = m_vectMoveTarget - position;
        float distance = toGo.Length();
        if (distance > 0.1f)
        {
            float step = m_fSpeed * Time.DeltaTime;
            Transform.LocalPosition = step >= distance ? m_vectMoveTarget : position + toGo / distance * step;
        }
        else
        {
            m_bBeginMove = false;
            onFrameEvent("MoveEnd");
        }
    }

    /// <summary>Runs <see cref="onFrameEventFun"/> with <paramref name="strActName"/> (animation events call it by name).</summary>
    protected void onFrameEvent(string strActName) => onFrameEventFun.Run(strActName);
}

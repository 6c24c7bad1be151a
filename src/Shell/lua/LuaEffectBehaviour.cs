using Vorn.Engine.Events;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Lua;

/// <summary>An effect whose life the scripts follow through callback lists: creation, first frame,
/// destruction and named frame events. Main thread only.</summary>
public class LuaEffectBehaviour : Behaviour
{
    /// <summary>Run on creation.</summary>
    public CallbackList<Action> onInit = new();

    /// <summary>Run before the first frame update.</summary>
    public CallbackList<Action> onEnter = new();

    /// <summary>Run on destruction.</summary>
    public CallbackList<Action> onDestroy = new();

    /// <summary>Run with the name of every frame event.</summary>
    public CallbackList<Action<string>> onFrameEventFun = new();

    /// <summary>Runs <see cref="onInit"/>.</summary>
    protected override void Awake() => onInit.Invoke(static handler => handler());

    /// <summary>Runs <see cref="onEnter"/>.</summary>
    protected override void Start() => onEnter.Invoke(static handler => handler());

    /// <summary>Runs <see cref="onDestroy"/>.</summary>
    protected override void OnDestroy() => onDestroy.Invoke(static handler => handler());

    /// <summary>Runs <see cref="onFrameEventFun"/> with <paramref name="strActName"/> (animation events call it by name).</summary>
    protected void onFrameEvent(string strActName) => onFrameEventFun.Run(strActName);
}

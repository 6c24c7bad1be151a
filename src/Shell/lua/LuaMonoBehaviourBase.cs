using Vorn.Engine.Objects;

namespace Vorn.Shell.Lua;

/// <summary>The base of the script behaviours: creation, first frame, destruction and named frame events.</summary>
public abstract class LuaMonoBehaviourBase : Behaviour
{
    /// <summary>Creation step.</summary>
    protected abstract override void Awake();

    /// <summary>First-frame step.</summary>
    protected abstract override void Start();

    /// <summary>Destruction step.</summary>
    protected abstract override void OnDestroy();

    /// <summary>A named frame event (animation events call it with the event's name).</summary>
    public abstract void onFrameEvent(string strActName);
}

using System.Numerics;
using Vorn.Engine.Events;
using Vorn.Engine.Isometric;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Shell.Lua;

/// <summary>
/// A scene object that follows a map object: <see cref="setBindData"/> places it over the map object, in front
/// by a depth taken from the isometric position. The scripts follow it through callback lists; subclasses add
/// their per-frame logic in <see cref="UpdateLogic"/>. Main thread only.
/// </summary>
public class LuaObjectBaseBehaviour : Behaviour
{
    /// <summary>Run before the first frame update.</summary>
    public CallbackList<Action> onEnter = new();

    /// <summary>Run on destruction.</summary>
    public CallbackList<Action> onDestroy = new();

    /// <summary>Run with the name of every frame event.</summary>
    public CallbackList<Action<string>> onFrameEventFun = new();

    /// <summary>The map object followed.</summary>
    protected Transform? m_gameoObjectTransform;

    /// <summary>The UI attached to it.</summary>
    protected Transform? m_uiCanvasByTransform;

    /// <summary>The canvas on <see cref="m_uiCanvasByTransform"/>.</summary>
    protected Canvas? m_canvas;

    /// <summary>The depth this object was placed at.</summary>
    protected float m_fPoxZ;

    /// <summary>
    /// Follows <paramref name="gameoObjectTransform"/> with the UI <paramref name="uiCanvasByTransform"/>: takes
    /// that UI's canvas and moves this object to the map object's world x and y, at depth (X + Y) / 1000 + 10
    /// from the map object's isometric position.
    /// </summary>
    public void setBindData(Transform gameoObjectTransform, Transform uiCanvasByTransform)
    {
        m_gameoObjectTransform = gameoObjectTransform;
        m_uiCanvasByTransform = uiCanvasByTransform;
        m_canvas = uiCanvasByTransform?.GetComponent<Canvas>();
        IsoObject? iso = gameoObjectTransform?.GetComponent<IsoObject>();
        if (gameoObjectTransform == null || iso == null)
        {
            // Nothing to take the depth from: the object stays where it is.
            Log.Error("setBindData: " + (gameoObjectTransform == null ? "no object" : gameoObjectTransform.Name + " has no isometric object"));
            return;
        }
        m_fPoxZ = (iso.Position.X + iso.Position.Y) / 1000f + 10f;
        Vector3 world = gameoObjectTransform.Position;
        Transform.Position = new Vector3(world.X, world.Y, m_fPoxZ);
    }

    /// <summary>The head UI follows by itself; nothing to do.</summary>
    public void updateHeadUI()
    {
    }

    /// <summary>Runs <see cref="onEnter"/>, then <see cref="onStart"/>.</summary>
    protected override void Start()
    {
        onEnter.Invoke(static handler => handler());
        onStart();
    }

    /// <summary>After <see cref="onEnter"/>, before the first frame update; nothing here.</summary>
    protected virtual void onStart()
    {
    }

    /// <summary>Runs <see cref="UpdateLogic"/>.</summary>
    protected override void Update() => UpdateLogic();

    /// <summary>A subclass's per-frame logic; nothing here.</summary>
    protected virtual void UpdateLogic()
    {
    }

    /// <summary>Runs <see cref="updateHeadUI"/>.</summary>
    protected override void FixedUpdate() => updateHeadUI();

    /// <summary>Forgets what it followed, then runs <see cref="onDestroy"/>.</summary>
    protected override void OnDestroy()
    {
        m_gameoObjectTransform = null;
        m_uiCanvasByTransform = null;
        m_canvas = null;
        onDestroy.Invoke(static handler => handler());
    }

    /// <summary>Runs <see cref="onFrameEventFun"/> with <paramref name="strActName"/> (animation events call it by name).</summary>
    protected void onFrameEvent(string strActName) => onFrameEventFun.Run(strActName);
}

using System.Collections;
using Vorn.Engine.Loop;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Objects;

/// <summary>
/// A component with a life-cycle that the frame loop drives. All hooks run on the main thread, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> inside <see cref="GameObject.AddComponent{T}"/> (or on the object's first activation);</item>
/// <item><see cref="OnEnable"/> right after it, and whenever the behaviour becomes enabled and active again;</item>
/// <item><see cref="Start"/> once, at the start of the first frame after it was added, before any per-frame hook;</item>
/// <item>per frame: <see cref="FixedUpdate"/> for each physics step due, then <see cref="Update"/>, then waiting
/// routines resume, then <see cref="LateUpdate"/> once every behaviour's update has run;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, and <see cref="OnDestroy"/> when destroyed
/// (only for a behaviour that was awoken).</item>
/// </list>
/// A hook that throws is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Live; // taking part in the frame loop (promoted from the pending list)
    internal readonly HookSet Hooks;

    protected Behaviour()
    {
        Hooks = HookSet.For(GetType());
    }

    /// <summary>Whether the per-frame hooks run. Changing it runs <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            EngineRuntime.Current.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, and its scene object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Starts a frame routine owned by this behaviour. Its first step runs inside this call; it then resumes
    /// according to what it yields (see <see cref="RoutineRunner"/>). Stops when the scene object is deactivated
    /// or destroyed. On an inactive object nothing runs and a finished handle is returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineRuntime.Current.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour; a finished or foreign handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine) => EngineRuntime.Current.Routines.Stop(this, routine);

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() => EngineRuntime.Current.Routines.StopAll(this);

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void RunOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void RunOnApplicationQuit() => OnApplicationQuit();

    /// <summary>The engine's side of becoming enabled and active, after <see cref="OnEnable"/> (registries join here).</summary>
    internal virtual void OnEngineEnable()
    {
    }

    /// <summary>The engine's side of stopping being enabled and active, after <see cref="OnDisable"/>.</summary>
    internal virtual void OnEngineDisable()
    {
    }

    /// <summary>Creation: runs inside AddComponent, or on first activation of an inactive object.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>The behaviour became enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first per-frame step of this behaviour.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Once per frame.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Once per frame, after every behaviour's <see cref="Update"/>.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>At every physics step (fixed time step, <see cref="Timing.Time.FixedDeltaTime"/>).</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>The behaviour stopped being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>The behaviour is being destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application window gained (true) or lost (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>The application is about to quit.</summary>
    protected virtual void OnApplicationQuit()
    {
    }
}

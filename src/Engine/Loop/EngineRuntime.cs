using Vorn.Engine.Audio;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Routines;
using Vorn.Engine.Scenes;
using Vorn.Engine.Serialization;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Loop;

/// <summary>
/// All state of one engine instance: clock, scenes, behaviours, routines, input. There is one current instance
/// per process (the shell's classes reach it through static fronts); tests replace it with
/// <see cref="GameLoop.Reset"/>.
/// </summary>
internal sealed class EngineRuntime
{
    private static EngineRuntime s_current = new(new EngineOptions());

    private readonly List<Component> _components = [];
    private readonly List<Behaviour> _live = [];
    private readonly List<Behaviour> _pending = [];
    private readonly List<EngineObject> _endOfFrameDestroys = [];
    private readonly List<(EngineObject Obj, double At)> _timedDestroys = [];
    private long _creationCounter;
    private bool _destroyedSinceCompact;

    public EngineRuntime(EngineOptions options)
    {
        Clock = new Clock(options.TimeSource ?? new StopwatchTimeSource());
        Scenes = new SceneRegistry(this, options.FirstSceneName);
        Routines = new RoutineRunner(Clock);
        Input = new InputState();
        Audio = options.Audio ?? new HeadlessAudioBackend();
        InputBackend = options.Input;
        Pipeline = new RenderPipeline(this, options.Rendering);
        AssetResolver = options.AssetResolver;
    }

    public static EngineRuntime Current => s_current;

    public static void Replace(EngineRuntime runtime) => s_current = runtime;

    public Clock Clock { get; }
    public SceneRegistry Scenes { get; }
    public RoutineRunner Routines { get; }
    public InputState Input { get; }

    /// <summary>Plays the audio sources (the headless backend unless the options gave one).</summary>
    public IAudioBackend Audio { get; }

    /// <summary>Feeds <see cref="Input"/> before each frame; null when only tests feed it.</summary>
    public IInputBackend? InputBackend { get; }

    /// <summary>Resolves documents' asset references when a build is given no resolver; null when the options gave none.</summary>
    public AssetResolver? AssetResolver { get; }

    /// <summary>Culls, orders and draws through the render backend.</summary>
    public RenderPipeline Pipeline { get; }

    /// <summary>Enabled cameras on active objects, in creation order.</summary>
    public List<Camera> Cameras { get; } = [];

    /// <summary>Enabled canvases on active objects (roots and nested), in the order they were enabled.</summary>
    public List<UI.Canvas> Canvases { get; } = [];

    /// <summary>Enabled audio sources on active objects, in the order they were enabled.</summary>
    public List<AudioSource> AudioSources { get; } = [];

    /// <summary>Renderers cameras can see, by sorting layer and order in layer.</summary>
    public RendererRegistry Renderers { get; } = new();

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>Enabled UI hit testers, in the order they were enabled.</summary>
    public List<EventSystems.BaseRaycaster> Raycasters { get; } = [];

    /// <summary>Enabled event systems; the last is the current one.</summary>
    public List<EventSystems.EventSystem> EventSystems { get; } = [];
    public bool InFrame { get; private set; }
    public bool Paused { get; private set; }
    public bool QuitRequested { get; set; }

    public void Register(Component component)
    {
        component.CreationOrder = ++_creationCounter;
        _components.Add(component);
        component.OnAttached();
        if (component is not Behaviour b)
            return;
        _pending.Add(b);
        if (b.GameObject.ActiveInHierarchy)
            Activate(b);
    }

    private static void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.RunAwake(), "Awake");
        }
        if (b.Enabled && !b.EnabledCalled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            b.OnEngineEnable();
            Call(b, static x => x.RunOnEnable(), "OnEnable");
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            b.OnEngineDisable();
            Call(b, static x => x.RunOnDisable(), "OnDisable");
        }
    }

    public void RefreshEnabled(Behaviour b)
    {
        if (!b.IsAttached || b.IsDestroyed)
            return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy)
            Activate(b);
        else
            Deactivate(b);
    }

    public void OnActivationChanged(GameObject go)
    {
        bool active = go.ActiveInHierarchy;
        foreach (Component c in go.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is Renderer renderer)
                renderer.RefreshRegistration();
            if (c is not Behaviour b || b.IsDestroyed)
                continue;
            if (active && b.GameObject.ActiveInHierarchy)
                Activate(b);
            else if (!b.GameObject.ActiveInHierarchy)
            {
                Deactivate(b);
                Routines.StopAll(b);
            }
        }
    }

    /// <summary>Runs one frame. See <see cref="GameLoop.Step"/> for the order.</summary>
    public void Step(double unscaledDelta)
    {
        if (InFrame)
            throw new InvalidOperationException("A frame step cannot start inside another frame step.");
        InFrame = true;
        try
        {
            Clock.BeginFrame(unscaledDelta);
            MainThread.Drain();
            Scenes.RunQueued();
            _live.AddRange(_pending);
            _pending.Clear();

            int count = _live.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour b = _live[i];
                if (!b.Started && !b.IsDestroyed && b.IsActiveAndEnabled)
                {
                    b.Started = true;
                    Call(b, static x => x.RunStart(), "Start");
                }
            }

            while (Clock.TryBeginFixedStep())
            {
                for (int i = 0; i < count; i++)
                {
                    Behaviour b = _live[i];
                    if (b.Hooks.FixedUpdate && b.Started && !b.IsDestroyed && b.IsActiveAndEnabled)
                        Call(b, static x => x.RunFixedUpdate(), "FixedUpdate");
                }
            }
            Clock.EndFixedSteps();

            for (int i = 0; i < count; i++)
            {
                Behaviour b = _live[i];
                if (b.Hooks.Update && b.Started && !b.IsDestroyed && b.IsActiveAndEnabled)
                    Call(b, static x => x.RunUpdate(), "Update");
            }

            Routines.Step();

            for (int i = 0; i < count; i++)
            {
                Behaviour b = _live[i];
                if (b.Hooks.LateUpdate && b.Started && !b.IsDestroyed && b.IsActiveAndEnabled)
                    Call(b, static x => x.RunLateUpdate(), "LateUpdate");
            }

            RunDueDestroys();
        }
        finally
        {
            Input.EndFrame();
            InFrame = false;
        }
        // Compacting walks every component; only a frame that destroyed something needs it.
        if (_destroyedSinceCompact)
        {
            _destroyedSinceCompact = false;
            _live.RemoveAll(static b => b.IsDestroyed);
            _components.RemoveAll(static c => c.IsDestroyed);
        }
    }

    private void RunDueDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].At <= Clock.Time)
            {
                _endOfFrameDestroys.Add(_timedDestroys[i].Obj);
                _timedDestroys.RemoveAt(i);
            }
        }
        // Destroying can ask for more destruction (a hook destroying another object); take turns until none is left.
        while (_endOfFrameDestroys.Count > 0)
        {
            EngineObject[] batch = _endOfFrameDestroys.ToArray();
            _endOfFrameDestroys.Clear();
            foreach (EngineObject obj in batch)
                DestroyNow(obj);
        }
    }

    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        if (delaySeconds > 0)
        {
            _timedDestroys.Add((obj, Clock.Time + delaySeconds));
            return;
        }
        if (!InFrame)
        {
            DestroyNow(obj);
            return;
        }
        if (obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        if (obj is GameObject go)
        {
            foreach (Component c in go.GetComponentsInChildren<Component>(includeInactive: true))
                c.IsDestroyPending = true;
        }
        _endOfFrameDestroys.Add(obj);
    }

    public void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Log.Error($"Destroying the transform of '{t.Name}' is not allowed; destroy the object instead.");
                t.IsDestroyPending = false;
                break;
            case Component c:
                DestroyComponent(c);
                if (c.IsAttached)
                    c.GameObject.RemoveComponentEntry(c);
                break;
            default:
                obj.IsDestroyed = true;
                obj.IsDestroyPending = false;
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        go.IsDestroyPending = true;
        foreach (Transform child in go.Transform.Children.ToArray())
            DestroyGameObject(child.GameObject);
        foreach (Component c in go.Components.ToArray())
        {
            if (c is not Transform)
                DestroyComponent(c);
        }
        Transform? parent = go.Transform.Parent;
        if (parent is not null && !parent.IsDestroyed)
            go.Transform.SetParent(null, worldPositionStays: false);
        Scenes.RemoveRoot(go);
        go.SetScene(null);
        go.Transform.IsDestroyed = true;
        go.IsDestroyed = true;
        _destroyedSinceCompact = true;
        go.IsDestroyPending = false;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
            Deactivate(b);
            Routines.StopAll(b);
            if (b.Awoken)
                Call(b, static x => x.RunOnDestroy(), "OnDestroy");
            _pending.Remove(b);
        }
        c.OnRemovedFromEngine();
        c.IsDestroyed = true;
        _destroyedSinceCompact = true;
        c.IsDestroyPending = false;
    }

    /// <summary>Destroys every object of every scene, the persistent one included.</summary>
    public void DestroyAll()
    {
        foreach (Scene scene in Scenes.Loaded.Append(Scenes.Persistent).ToArray())
        {
            foreach (GameObject root in scene.Roots.ToArray())
                DestroyNow(root);
        }
    }

    public IEnumerable<Component> FindComponents(Type type, bool includeInactive)
    {
        foreach (Component c in _components)
        {
            if (!c.IsUsable || !type.IsInstanceOfType(c))
                continue;
            if (!includeInactive && !c.GameObject.ActiveInHierarchy)
                continue;
            yield return c;
        }
    }

    /// <summary>Calls a hook on every awoken behaviour of an active object (pause, focus, quit).</summary>
    public void Broadcast(Action<Behaviour> hook, string name)
    {
        foreach (Behaviour b in _live.Concat(_pending).ToArray())
        {
            if (!b.IsDestroyed && b.Awoken && b.IsActiveAndEnabled)
                Call(b, hook, name);
        }
    }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        Broadcast(b => b.RunOnApplicationPause(paused), "OnApplicationPause");
    }

    private static void Call(Behaviour b, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.{name} on '{SafeName(b)}' failed");
        }
    }

    private static string SafeName(Behaviour b) => b.IsAttached ? b.GameObject.Name : "?";
}

using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Scenes;

/// <summary>The scene state of one engine instance; <see cref="SceneManager"/> is its public face.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _sources = [];
    private readonly List<(AsyncOperation Op, Action Run)> _queued = [];

    public SceneRegistry(EngineRuntime runtime, string firstSceneName)
    {
        _runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        Active = new Scene(firstSceneName) { IsLoaded = true };
        Loaded.Add(Active);
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public List<Scene> Loaded { get; } = [];
    public Scene Persistent { get; }
    public Scene Active { get; private set; }

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public void AddSource(Func<string, Action<Scene>?> source) => _sources.Add(source);

    public void RemoveSource(Func<string, Action<Scene>?> source) => _sources.Remove(source);

    public Action<Scene>? Resolve(string name)
    {
        if (_builders.TryGetValue(name, out Action<Scene>? build))
            return build;
        foreach (Func<string, Action<Scene>?> source in _sources)
        {
            Action<Scene>? found = source(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public Scene? Load(string name, LoadSceneMode mode)
    {
        Action<Scene>? build = Resolve(name);
        if (build is null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because no scene of that name is known.");
            return null;
        }
        return LoadNow(name, build, mode);
    }

    public AsyncOperation? LoadAsync(string name, LoadSceneMode mode)
    {
        Action<Scene>? build = Resolve(name);
        if (build is null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because no scene of that name is known.");
            return null;
        }
        var op = new AsyncOperation();
        _queued.Add((op, () => LoadNow(name, build, mode)));
        return op;
    }

    public AsyncOperation? UnloadAsync(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent)
            return null;
        var op = new AsyncOperation();
        _queued.Add((op, () => Unload(scene)));
        return op;
    }

    /// <summary>Runs the loads and unloads asked for since the last frame, in order (frame start).</summary>
    public void RunQueued()
    {
        if (_queued.Count == 0)
            return;
        var batch = _queued.ToArray();
        _queued.Clear();
        foreach ((AsyncOperation op, Action run) in batch)
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Scene operation failed");
            }
            op.SetDone();
        }
    }

    private Scene LoadNow(string name, Action<Scene> build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (Scene old in Loaded.ToArray())
                Unload(old, allowLast: true);
        }

        var scene = new Scene(name);
        Loaded.Add(scene);
        Scene previousActive = Active;
        Active = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{name}' failed");
        }
        finally
        {
            // An additive load leaves the active scene where it was; the new objects were still made in the new one.
            if (mode == LoadSceneMode.Additive && previousActive.IsLoaded)
                Active = previousActive;
        }
        scene.IsLoaded = true;
        if (Active != previousActive)
            ActiveSceneChanged?.Invoke(previousActive, Active);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(Scene scene, bool allowLast = false)
    {
        if (!scene.IsLoaded)
            return;
        if (!allowLast && Loaded.Count == 1)
        {
            Log.Warning($"Unloading the last loaded scene '{scene.Name}' is not supported; it stays loaded.");
            return;
        }
        foreach (GameObject root in scene.Roots.ToArray())
            _runtime.DestroyNow(root);
        scene.Roots.Clear();
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (Active == scene && Loaded.Count > 0)
        {
            Active = Loaded[0];
            ActiveSceneChanged?.Invoke(scene, Active);
        }
        SceneUnloaded?.Invoke(scene);
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene == Persistent)
            return false;
        if (scene != Active)
        {
            Scene old = Active;
            Active = scene;
            ActiveSceneChanged?.Invoke(old, scene);
        }
        return true;
    }

    /// <summary>Makes the object a root of <paramref name="scene"/> (the active scene when none is given).</summary>
    public void AddRoot(GameObject go, Scene? scene = null)
    {
        Scene target = scene is { IsLoaded: true } ? scene : Active;
        target.AddRoot(go);
        go.SetScene(target);
    }

    public void KeepAlive(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c when c.IsAttached => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
            return;
        if (go.Transform.Parent is not null)
        {
            Log.Warning("DontDestroyOnLoad only works for root objects; its root is kept instead.");
            go = go.Transform.Root.GameObject;
        }
        Scene? current = go.Scene;
        if (current == Persistent)
            return;
        current?.RemoveRoot(go);
        Persistent.AddRoot(go);
        go.SetScene(Persistent);
    }

    public void RemoveRoot(GameObject go) => go.Scene?.RemoveRoot(go);

    public GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        string[] parts = name.Trim('/').Split('/');
        foreach (Scene scene in Loaded.Append(Persistent))
        {
            foreach (GameObject root in scene.Roots)
            {
                GameObject? found = parts.Length == 1 ? FindDeep(root, name) : FindPath(root, parts);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    private static GameObject? FindDeep(GameObject go, string name)
    {
        if (!go.IsUsable || !go.ActiveSelf)
            return null;
        if (go.Name == name)
            return go;
        foreach (Transform child in go.Transform.Children)
        {
            GameObject? found = FindDeep(child.GameObject, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static GameObject? FindPath(GameObject root, string[] parts)
    {
        if (root.Name != parts[0] || !root.IsUsable || !root.ActiveSelf)
            return null;
        Transform? t = root.Transform.Find(string.Join('/', parts.Skip(1)));
        return t is not null && t.GameObject.IsUsable && t.GameObject.ActiveInHierarchy ? t.GameObject : null;
    }
}

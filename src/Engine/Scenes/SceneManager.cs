using Vorn.Engine.Loop;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Scenes;

/// <summary>
/// Loads and unloads scenes by name. A scene comes from a registered builder (code now; scene files register
/// theirs when a bundle is loaded). Main thread only; the notifications run inside the load or unload call.
/// </summary>
public static class SceneManager
{
    private static SceneRegistry Registry => EngineRuntime.Current.Scenes;

    /// <summary>Raised after a scene has loaded and its objects were created (before their first frame).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene has been unloaded and its objects destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    /// <summary>Raised when the scene that receives new objects changes (old, new).</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }

    /// <summary>Registers (or replaces) how a scene is built; the builder creates the scene's objects.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => Registry.Register(name, build);

    /// <summary>Adds a source asked for scenes that are not registered (bundles add theirs).</summary>
    public static void AddSceneSource(Func<string, Action<Scene>?> source) => Registry.AddSource(source);

    public static void RemoveSceneSource(Func<string, Action<Scene>?> source) => Registry.RemoveSource(source);

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public static bool CanLoad(string name) => Registry.Resolve(name) is not null;

    /// <summary>Loads a scene now. An unknown name is logged and changes nothing; returns the scene or null.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(name, mode);

    /// <summary>
    /// Loads a scene at the start of the next frame and completes the returned operation then. An unknown name is
    /// logged and gives null.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.LoadAsync(name, mode);

    /// <summary>Unloads a loaded scene at the start of the next frame; null when it is not loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Registry.UnloadAsync(scene);

    /// <summary>Unloads the first loaded scene of that name; null when none is loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        Scene? scene = GetSceneByName(name);
        return scene is null ? null : Registry.UnloadAsync(scene);
    }

    /// <summary>The scene that new objects join.</summary>
    public static Scene GetActiveScene() => Registry.Active;

    /// <summary>Makes a loaded scene the one new objects join; false for a scene not loaded.</summary>
    public static bool SetActiveScene(Scene scene) => Registry.SetActive(scene);

    /// <summary>Number of loaded scenes, the persistent one not counted.</summary>
    public static int SceneCount => Registry.Loaded.Count;

    public static Scene GetSceneAt(int index) => Registry.Loaded[index];

    public static Scene? GetSceneByName(string name) => Registry.Loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>The scene that holds objects kept alive across scene loads.</summary>
    public static Scene PersistentScene => Registry.Persistent;
}

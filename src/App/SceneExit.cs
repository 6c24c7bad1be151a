using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Scenes;

namespace Vorn.App;

/// <summary>
/// Ends the run a fixed number of frames after a named scene has loaded (--until-scene), and tells the app
/// afterwards whether it loaded at all. Lives on a persistent object of its own. Main thread.
/// </summary>
internal sealed class SceneExit : Behaviour
{
    private int _framesLeft = -1;

    /// <summary>The scene to wait for.</summary>
    public string SceneName = "";

    /// <summary>Frames to run once it has loaded.</summary>
    public int Frames = AppOptions.FramesAfterScene;

    /// <summary>Whether the scene has loaded (the run may have ended before its frames after it were run).</summary>
    public bool Reached => _framesLeft >= 0 || _ended;

    private bool _ended;

    /// <summary>Puts the behaviour on a new persistent object and returns it.</summary>
    public static SceneExit Install(string sceneName)
    {
        var go = new GameObject("SceneExit");
        DontDestroyOnLoad(go);
        SceneExit exit = go.AddComponent<SceneExit>();
        exit.SceneName = sceneName;
        return exit;
    }

    protected override void Awake() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroy() => SceneManager.SceneLoaded -= OnSceneLoaded;

    protected override void Update()
    {
        if (_framesLeft < 0)
            return;
        if (_framesLeft-- == 0)
        {
            _ended = true;
            Log.Info($"Ending the run: scene {SceneName} has run {Frames} frames.");
            GameLoop.RequestQuit();
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == SceneName && _framesLeft < 0)
            _framesLeft = Frames;
    }
}

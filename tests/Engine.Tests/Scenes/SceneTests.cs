using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tests.Loop;

namespace Vorn.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _events = [];

    public SceneTests()
    {
        Recorder.Journal.Clear();
        Recorder.NextTag = "r";
        SceneManager.RegisterScene("Town", _ => new GameObject("Hall").AddComponent<Recorder>());
        SceneManager.RegisterScene("Map", _ => new GameObject("Tiles"));
        SceneManager.SceneLoaded += (s, m) => _events.Add($"loaded {s.Name} {m}");
        SceneManager.SceneUnloaded += s => _events.Add($"unloaded {s.Name}");
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void SingleLoadReplacesScenesButKeepsPersistentObjects()
    {
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var doomed = new GameObject("Doomed");

        Scene town = SceneManager.LoadScene("Town")!;

        Assert.True(doomed == null);
        Assert.False(keeper == null);
        Assert.Same(SceneManager.PersistentScene, keeper.Scene);
        Assert.Same(town, SceneManager.GetActiveScene());
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal(["unloaded Untitled", "loaded Town Single"], _events);
        // The scene's behaviours were created during the load, before the notification.
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);
        Assert.Same(town, GameObject.Find("Hall")!.Scene);
        Assert.NotNull(GameObject.Find("Keeper"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheOthersAndTheActiveScene()
    {
        Scene town = SceneManager.LoadScene("Town")!;
        Scene map = SceneManager.LoadScene("Map", LoadSceneMode.Additive)!;

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Same(town, SceneManager.GetActiveScene());
        Assert.Same(map, GameObject.Find("Tiles")!.Scene);
        Assert.NotNull(GameObject.Find("Hall"));
        Assert.Equal("loaded Map Additive", _events[^1]);
    }

    [Fact]
    public void AsyncLoadAndUnloadHappenAtTheNextFrame()
    {
        var op = SceneManager.LoadSceneAsync("Town")!;
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("Hall"));

        _engine.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("Hall"));

        SceneManager.LoadSceneAsync("Map", LoadSceneMode.Additive);
        _engine.Step();
        var unload = SceneManager.UnloadSceneAsync("Town")!;
        _engine.Step();
        Assert.True(unload.IsDone);
        Assert.Null(GameObject.Find("Hall"));
        Assert.Equal("unloaded Town", _events[^1]);
        Assert.Equal("Map", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndChangesNothing()
    {
        var before = new GameObject("Stays");
        Assert.Null(SceneManager.LoadScene("Nowhere"));
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.False(before == null);
        Assert.Empty(_events);
        Assert.Equal(2, _engine.Captured.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void ScenesFromASourceLoadLikeRegisteredOnes()
    {
        SceneManager.AddSceneSource(name => name == "FromFile" ? _ => new GameObject("Loaded") : null);
        Assert.True(SceneManager.CanLoad("FromFile"));
        SceneManager.LoadScene("FromFile");
        Assert.NotNull(GameObject.Find("Loaded"));
    }
}

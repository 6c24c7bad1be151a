using Vorn.Engine.Objects;
using Vorn.Engine.Tests.Loop;

namespace Vorn.Engine.Tests.Objects;

public sealed class ObjectTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Marker : Behaviour;

    [Fact]
    public void DestroyedObjectsCompareEqualToNull()
    {
        var go = new GameObject("x");
        Marker m = go.AddComponent<Marker>();
        EngineObject alias = go;
        Assert.True(go != null);
        Assert.True(go);

        EngineObject.Destroy(go);

        Assert.True(go.Equals(null));
        Assert.False(go is null); // the managed reference is still there; only the engine's equality says dead
        Assert.False(go);
        Assert.True(m == null);
        Assert.True(alias == null);
        Assert.True(go == null);
    }

    [Fact]
    public void DeferredDestroyHidesTheObjectFromSearchesAtOnce()
    {
        Recorder.NextTag = "r";
        Recorder r = new GameObject("target").AddComponent<Recorder>();
        bool seenAfterDestroy = true;
        var killer = new GameObject("killer").AddComponent<Recorder>();
        killer.On["Update"] = _ =>
        {
            EngineObject.Destroy(r.GameObject);
            seenAfterDestroy = GameObject.Find("target") is not null
                || EngineObject.FindObjectsOfType<Recorder>().Contains(r);
        };
        _engine.Step();
        Assert.False(seenAfterDestroy);
        Assert.True(r == null);
    }

    [Fact]
    public void TimedDestroyWaitsForGameTime()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.25f);
        _engine.Step(2, 0.1);
        Assert.False(go == null);
        _engine.Step(1, 0.1);
        Assert.True(go == null);
    }

    [Fact]
    public void FindByNameAndTypeSkipInactiveUnlessAsked()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        Marker m = child.AddComponent<Marker>();

        Assert.Same(child, GameObject.Find("Child"));
        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Same(m, EngineObject.FindObjectOfType<Marker>());

        root.SetActive(false);
        Assert.Null(GameObject.Find("Child"));
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.Single(EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndBack()
    {
        Recorder.Journal.Clear();
        Recorder.NextTag = "r";
        var off = new GameObject("off");
        off.SetActive(false);
        Recorder r = new GameObject("mover").AddComponent<Recorder>();
        Recorder.Journal.Clear();

        r.Transform.SetParent(off.Transform);
        r.Transform.SetParent(null);

        Assert.Equal(["r.OnDisable", "r.OnEnable"], Recorder.Journal);
        Assert.Throws<InvalidOperationException>(() => off.Transform.SetParent(off.Transform));
    }

    [Fact]
    public void AFreshEngineDestroysTheObjectsOfTheOldOne()
    {
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        Marker m = new GameObject("plain").AddComponent<Marker>();

        Vorn.Engine.Loop.GameLoop.Reset();

        Assert.True(kept == null);
        Assert.True(m == null);
        Assert.Null(GameObject.Find("kept"));
    }

    [Fact]
    public void AComponentTypeMustBeAddable()
    {
        var go = new GameObject("g");
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Behaviour)));
        EngineObject.Destroy(go);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Marker>());
    }
}

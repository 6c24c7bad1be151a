using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class SetterExtensionTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void GameObjectSetters_ReachItsTransform_PositionInWorldSpace()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);

        child.SetPosition(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.Equal(new Vector3(-9, 2, 3), child.Transform.LocalPosition);

        child.SetLocalPosition(4, 5, 6);
        child.SetLocalScale(2, 2, 2);
        Assert.Equal(new Vector3(4, 5, 6), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Fact]
    public void TransformSetters_SetPositionScaleAndEulerAngles()
    {
        Transform t = new GameObject("t").Transform;

        t.SetPosition(1, 2, 3);
        t.SetLocalScale(3, 2, 1);
        t.SetLocalEulerAngles(0, 90, 0);

        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(new Vector3(3, 2, 1), t.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), t.LocalEulerAngles) < 1e-3f, t.LocalEulerAngles.ToString());
    }

    [Fact]
    public void RectTransformSetters_SetPositionAndSize()
    {
        var go = new GameObject("ui");
        RectTransform rect = go.AddComponent<RectTransform>();

        rect.SetPosition(1, 2, 0);
        rect.SetLocalPosition(5, 6, 0);
        rect.SetSizeDelta(200, 50);

        Assert.Equal(new Vector3(5, 6, 0), rect.LocalPosition);
        Assert.Equal(new Vector2(200, 50), rect.SizeDelta);
    }

    [Fact]
    public void Setters_OnMissingOrDestroyedTargets_DoNothing()
    {
        var dead = new GameObject("dead");
        RectTransform deadRect = dead.AddComponent<RectTransform>();
        EngineObject.DestroyImmediate(dead);

        foreach (GameObject? go in new[] { null, dead })
        {
            go.SetPosition(1, 1, 1);
            go.SetLocalPosition(1, 1, 1);
            go.SetLocalScale(1, 1, 1);
        }
        foreach (Transform? t in new Transform?[] { null, deadRect })
        {
            t.SetPosition(1, 1, 1);
            t.SetLocalPosition(1, 1, 1);
            t.SetLocalScale(1, 1, 1);
            t.SetLocalEulerAngles(1, 1, 1);
        }
        foreach (RectTransform? r in new[] { null, deadRect })
        {
            r.SetPosition(1, 1, 1);
            r.SetLocalPosition(1, 1, 1);
            r.SetSizeDelta(1, 1);
        }

        Assert.Equal(Vector3.Zero, deadRect.LocalPosition);
        Assert.Equal(new Vector2(100, 100), deadRect.SizeDelta);
    }

    [Fact]
    public void IsNull_IsTrueForMissingAndDestroyedObjects()
    {
        var live = new GameObject("live");
        var dead = new GameObject("dead");
        EngineObject.DestroyImmediate(dead);

        Assert.True(((EngineObject?)null).IsNull());
        Assert.True(dead.IsNull());
        Assert.False(live.IsNull());
    }
}

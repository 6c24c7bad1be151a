using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Rendering;

public sealed class RegistryTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public RegistryTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public void Dispose() => _engine.Dispose();

    public enum Kind { Camera, Canvas, Renderer, AudioSource }

    public enum Removal { Disable, DeactivateObject, DeactivateParent, DestroyComponent, DestroyObject, DestroyInFrame }

    private static Component Make(Kind kind, GameObject go) => kind switch
    {
        Kind.Camera => go.AddComponent<Camera>(),
        Kind.Canvas => go.AddComponent<Canvas>(),
        Kind.Renderer => go.AddComponent<TestRenderer>(),
        _ => go.AddComponent<AudioSource>(),
    };

    private static bool Registered(Component c)
    {
        return c switch
        {
            Camera cam => Camera.AllCameras.Contains(cam),
            Canvas canvas => Canvas.GetRootCanvasesInDrawOrder().Contains(canvas),
            Renderer r => r.IsVisibleInScene && VisibleToProbe(r),
            AudioSource s => AudioSource.ActiveSources.Contains(s),
            _ => false,
        };
    }

    private static bool VisibleToProbe(Renderer r)
    {
        var probe = new GameObject("probe camera");
        Camera cam = probe.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var visible = new List<Renderer>();
        RenderPipeline.Current.GetVisibleRenderers(cam, visible);
        EngineObject.DestroyImmediate(probe);
        return visible.Contains(r);
    }

    private static void SetEnabled(Component c, bool on)
    {
        if (c is Behaviour b)
            b.Enabled = on;
        else
            ((Renderer)c).Enabled = on;
    }

    public static TheoryData<Kind, Removal> Cases()
    {
        var data = new TheoryData<Kind, Removal>();
        foreach (Kind k in Enum.GetValues<Kind>())
        {
            foreach (Removal r in Enum.GetValues<Removal>())
                data.Add(k, r);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Leaves_its_registry_at_once_and_comes_back_when_enabled_again(Kind kind, Removal removal)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("thing");
        go.Transform.SetParent(parent.Transform);
        Component c = Make(kind, go);
        Assert.True(Registered(c), "registered when added");

        switch (removal)
        {
            case Removal.Disable:
                SetEnabled(c, false);
                break;
            case Removal.DeactivateObject:
                go.SetActive(false);
                break;
            case Removal.DeactivateParent:
                parent.SetActive(false);
                break;
            case Removal.DestroyComponent:
                EngineObject.DestroyImmediate(c);
                break;
            case Removal.DestroyObject:
                EngineObject.DestroyImmediate(go);
                break;
            case Removal.DestroyInFrame:
                var killer = new GameObject("killer").AddComponent<Killer>();
                killer.Target = go;
                _engine.Step();
                break;
        }
        Assert.False(Registered(c), "gone after " + removal);

        if (removal is Removal.Disable or Removal.DeactivateObject or Removal.DeactivateParent)
        {
            SetEnabled(c, true);
            go.SetActive(true);
            parent.SetActive(true);
            Assert.True(Registered(c), "back when enabled again");
        }
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target;

        protected override void Update() => Destroy(Target);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_tagged_camera_in_creation_order()
    {
        Assert.Null(Camera.Main);
        Camera untagged = new GameObject("plain").AddComponent<Camera>();
        Camera first = new GameObject("first") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Camera second = new GameObject("second") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true; // back at its place in creation order, not at the end
        Assert.Same(first, Camera.Main);
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Same(second, Camera.Main);
        second.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Equal([untagged], Camera.AllCameras);
    }

    [Fact]
    public void A_canvas_moved_under_another_is_no_longer_a_root()
    {
        Canvas outer = new GameObject("outer").AddComponent<Canvas>();
        Canvas inner = new GameObject("inner").AddComponent<Canvas>();
        Assert.Equal([outer, inner], Canvas.GetRootCanvasesInDrawOrder());
        inner.Transform.SetParent(outer.Transform);
        Assert.Equal([outer], Canvas.GetRootCanvasesInDrawOrder());
    }

    [Fact]
    public void A_renderer_moved_to_another_layer_leaves_the_old_group()
    {
        SortingLayer.Add("Top");
        TestRenderer r = new GameObject("r").AddComponent<TestRenderer>();
        r.Box = new Bounds(Vector3.Zero, Vector3.One);
        r.SortingLayerName = "Top";
        Assert.Equal("Top", r.SortingLayerName);
        r.SortingLayerName = "no such layer";
        Assert.Equal(SortingLayer.DefaultName, r.SortingLayerName);
        Assert.True(VisibleToProbe(r));
        r.Enabled = false;
        r.SortingOrder = 4; // a disabled renderer changing its order does not come back
        Assert.False(VisibleToProbe(r));
    }
}

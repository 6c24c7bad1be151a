using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Lua.Effects;

public sealed class VisibleControlTests : IDisposable
{
    private readonly LuaTestScope _scope = new();
    private readonly List<string> _heard = [];
    private readonly GameObject _root;
    private readonly GameObject _heroUI;
    private readonly GameObject _model;
    private readonly GameObject _sprite;
    private readonly Camera _camera;

    /// <summary>A map object: root with "HeroUI", "Model" and a holder whose child carries the sprite.</summary>
    public VisibleControlTests()
    {
        Screen.Width = 800;
        Screen.Height = 600;
        _camera = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _root = new GameObject("building");
        _heroUI = Child(_root, "HeroUI");
        _model = Child(_root, "Model");
        _sprite = Child(Child(_root, "holder"), "sprite");
        var texture = new Texture2D("t", 64, 64, []);
        _sprite.AddComponent<SpriteRenderer>().Sprite = new Sprite("s", texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        // Two kinds of receiver on the root: a callback behaviour and a model.
        _root.AddComponent<LuaEffectBehaviour>().onFrameEventFun.Add(e => _heard.Add("effect " + e));
        _root.AddComponent<LuaModleBaseHub>().onFrameEventFun.Add(e => _heard.Add("model " + e));
    }

    public void Dispose() => _scope.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    [Fact]
    public void Out_of_view_at_start_it_hides_the_model_on_the_first_frame_and_says_so_once()
    {
        _root.Transform.Position = new Vector3(500, 0, 0);
        VisibleControl control = _sprite.AddComponent<VisibleControlHub>();

        _scope.Engine.Step();
        Assert.False(_heroUI.ActiveSelf);
        Assert.False(_model.ActiveSelf);
        _scope.Engine.Step(10);

        Assert.Equal(["effect HideModel", "model HideModel"], _heard);
        Assert.False(control.m_bShow);
        Assert.Same(_root, control.m_OjbectRoot);
    }

    [Fact]
    public void In_view_nothing_is_said_and_each_later_change_is_said_once()
    {
        _sprite.AddComponent<VisibleControl>();

        _scope.Engine.Step(3);
        Assert.Empty(_heard);
        _root.Transform.Position = new Vector3(500, 0, 0);
        _scope.Engine.Step(3);
        _root.Transform.Position = Vector3.Zero;
        _scope.Engine.Step(3);

        Assert.Equal(["effect HideModel", "model HideModel", "effect ShowModel", "model ShowModel"], _heard);
        Assert.True(_heroUI.ActiveSelf);
        Assert.True(_model.ActiveSelf);
    }

    [Fact]
    public void Without_a_main_camera_the_model_counts_as_seen()
    {
        _root.Transform.Position = new Vector3(500, 0, 0);
        _sprite.AddComponent<VisibleControl>();
        _scope.Engine.Step();
        Assert.False(_model.ActiveSelf);

        EngineObject.DestroyImmediate(_camera.GameObject);
        _scope.Engine.Step(2);

        Assert.True(_model.ActiveSelf);
        Assert.Equal(["effect HideModel", "model HideModel", "effect ShowModel", "model ShowModel"], _heard);
    }

    [Fact]
    public void A_script_behaviour_on_the_root_hears_the_change_through_its_script_object()
    {
        LuaBehaviour script = _root.AddComponent<LuaBehaviourHub>();
        LuaTestScope.Run("""
            subject:Bind({
              onInitCtrl = function() end,
              onEnter = function() end,
              update = function() end,
              onExit = function() end,
              onFrameEvent = function(self, name) events[#events + 1] = name end,
            })
            """, "subject", script);
        _root.Transform.Position = new Vector3(500, 0, 0);
        _sprite.AddComponent<VisibleControl>();

        _scope.Engine.Step(2);

        Assert.Equal("HideModel", LuaTestScope.Events);
    }

    [Fact]
    public void A_sprite_without_a_grandparent_still_switches_its_state_without_anyone_to_tell()
    {
        var loose = new GameObject("loose sprite");
        loose.Transform.Position = new Vector3(500, 0, 0);
        loose.AddComponent<SpriteRenderer>().Sprite = _sprite.GetComponent<SpriteRenderer>()!.Sprite;
        VisibleControl control = loose.AddComponent<VisibleControl>();

        _scope.Engine.Step(2);

        Assert.False(control.m_bShow);
        Assert.Null(control.m_OjbectRoot);
        Assert.Empty(_heard);
        Assert.True(_model.ActiveSelf);
    }
}

using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Isometric;
using Vorn.Engine.Math;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Lua;

public sealed class CallbackBehaviourTests : IDisposable
{
    private readonly LuaTestScope _scope = new();
    private readonly List<string> _frameEvents = [];

    public void Dispose() => _scope.Dispose();

    private TestEngine Engine => _scope.Engine;

    [Fact]
    public void Effect_lists_filled_by_a_script_run_on_creation_first_frame_and_destruction()
    {
        var go = new GameObject("effect");
        go.SetActive(false);
        var effect = go.AddComponent<LuaEffectBehaviour>();
        LuaTestScope.Run("""
            for _, name in ipairs({ "onInit", "onEnter", "onDestroy" }) do
              subject[name]:Add(function() events[#events + 1] = name end)
            end
            """, "subject", effect);
        go.SetActive(true);
        Engine.Step();
        EngineObject.DestroyImmediate(go);

        Assert.Equal("onInit onEnter onDestroy", LuaTestScope.Events);
    }

    [Fact]
    public void A_model_walks_in_its_parent_space_and_reports_its_arrival_once_without_snapping()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var go = new GameObject("model");
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var model = go.AddComponent<LuaModleBaseHub>();
        model.onFrameEventFun.Add(_frameEvents.Add);
        model.setSpeed(1f);
        model.setMoveTarget(1f, 0f, 0f);

        Engine.Step(5, 0.1);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 4);
        Engine.Step(20, 0.1);

        Assert.Equal(["MoveEnd"], _frameEvents);
        Assert.False(model.m_bBeginMove);
        Assert.InRange(go.Transform.LocalPosition.X, 0.9f, 1f);
    }

    [Fact]
    public void A_model_with_speed_zero_never_arrives()
    {
        var model = new GameObject("model").AddComponent<LuaModleBase>();
        model.onFrameEventFun.Add(_frameEvents.Add);
        model.setMoveTarget(0f, 0f, 5f);

        Engine.Step(100, 0.1);

        Assert.Empty(_frameEvents);
        Assert.True(model.m_bBeginMove);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
    }

    [Fact]
    public void Skeletal_events_of_the_model_child_become_frame_events()
    {
        var go = new GameObject("hero");
        go.AddComponent<NavMeshAgent>();
        var child = new GameObject("model");
        child.Transform.SetParent(go.Transform);
        var skeleton = child.AddComponent<SkeletonAnimation>();
        var model = go.AddComponent<LuaSpineModleBase>();
        model.onFrameEventFun.Add(_frameEvents.Add);

        skeleton.RaiseEvent("footstep");

        Assert.Same(skeleton, model.m_skeletonAnimation);
        Assert.False(model.m_Agent!.UpdateRotation);
        Assert.Equal(["footstep"], _frameEvents);
    }

    [Fact]
    public void A_navigation_model_faces_its_way_and_ends_each_walk_once()
    {
        var go = new GameObject("hero");
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        var model = go.AddComponent<LuaSpineNavMeshModle>();
        model.onFrameEventFun.Add(_frameEvents.Add);
        model.setSpeed(2f);
        Assert.Equal(2f, agent.Speed);

        model.setMoveTarget(4f, 0f, 0f);
        Engine.Step(3, 0.1);
        Assert.True(model.m_bBeginMove);
        Assert.Equal(EulerAngles.ToQuaternion(0, 180, 0), go.Transform.Rotation);
        Engine.Step(30, 0.1);
        Assert.Equal(["MoveEnd"], _frameEvents);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);

        model.setMoveTarget(1f, 0f, 0f);
        Engine.Step(3, 0.1);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        Engine.Step(30, 0.1);
        Assert.Equal(["MoveEnd", "MoveEnd"], _frameEvents);
    }

    [Fact]
    public void A_navigation_model_given_the_origin_never_starts_a_walk()
    {
        var go = new GameObject("hero");
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        var model = go.AddComponent<LuaSpineNavMeshModle>();
        model.onFrameEventFun.Add(_frameEvents.Add);

        model.setMoveTarget(0f, 0f, 0f);
        Engine.Step(10, 0.1);

        Assert.False(model.m_bBeginMove);
        Assert.False(agent.HasPath);
        Assert.Empty(_frameEvents);
    }

    [Fact]
    public void An_object_bound_to_a_map_object_sits_over_it_at_a_depth_from_its_isometric_position()
    {
        var building = new GameObject("building");
        building.Transform.Position = new Vector3(3, 4, 50);
        building.AddComponent<IsoObject>().Position = new Vector3(200, 300, 0);
        var ui = new GameObject("ui");
        ui.AddComponent<Canvas>();
        var head = new GameObject("head").AddComponent<LuaObjectBaseBehaviourHub>();

        LuaTestScope.Run("subject:setBindData(CS.GameObject.Find('building').Transform, CS.GameObject.Find('ui').Transform)", "subject", head);

        Assert.Equal(new Vector3(3, 4, 10.5f), head.Transform.Position);
    }

    [Fact]
    public void A_line_does_not_scroll_before_its_length_is_set_and_then_wraps_to_it()
    {
        var go = new GameObject("line");
        go.SetActive(false);
        var lenth = new GameObject("Lenth");
        lenth.Transform.SetParent(go.Transform);
        lenth.Transform.LocalScale = new Vector3(1, 0.2f, 1);
        Material material = lenth.AddComponent<SpriteRenderer>().Material;
        LuatLineBehaviour line = go.AddComponent<LuatLineBehaviour>();
        go.SetActive(true);

        Engine.Step(5, 0.1);
        Assert.Equal(Vector2.Zero, material.GetTextureOffset("_MainTex"));

        line.setLenth(2f);
        Assert.Equal(new Vector3(2, 0.2f, 1), lenth.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), lenth.Transform.LocalPosition);
        Assert.Equal(new Vector2(2, 1), material.GetTextureScale("_MainTex"));

        line.m_fSpeed = 1f;
        Engine.Step(5, 0.1);
        Assert.Equal(1.5f, material.GetTextureOffset("_MainTex").X, 4);
        Engine.Step(12, 0.12);
        Assert.Equal(0.06f, material.GetTextureOffset("_MainTex").X, 4);
        Engine.Step(1, 0.12);
        Assert.Equal(2f, material.GetTextureOffset("_MainTex").X, 4);

        line.setShowMoveLine(false);
        Engine.Step(3, 0.1);
        Assert.Equal(2f, material.GetTextureOffset("_MainTex").X, 4);
    }
}

using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Scenes;

public sealed class NavMeshModelWalkTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _frameEvents = [];

    public void Dispose() => _engine.Dispose();

    private static void Tagged(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<NavMeshSourceTag>();
    }

    [Fact]
    public void A_navigation_model_walks_round_a_building_and_ends_its_walk_once()
    {
        Tagged("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Tagged("building", new Vector3(0, 2, 0), new Vector3(6, 4, 6));
        var sources = new List<NavMeshBuildSource>();
        NavMeshSourceTag.Collect(sources);
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, new Bounds(Vector3.Zero, new Vector3(40, 10, 40)))!);
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(-8, 0, 0.5f);
        NavMeshAgent agent = hero.AddComponent<NavMeshAgent>();
        var model = hero.AddComponent<LuaSpineNavMeshModle>();
        model.onFrameEventFun.Add(_frameEvents.Add);
        model.setSpeed(5f);

        model.setMoveTarget(8f, 0f, 0.5f);
        var walked = new List<Vector3>();
        for (int i = 0; i < 200 && _frameEvents.Count == 0; i++)
        {
            _engine.Step(1, 0.05);
            walked.Add(hero.Transform.Position);
        }
        _engine.Step(5, 0.05);

        Assert.Equal(["MoveEnd"], _frameEvents);
        Assert.Equal(8f, hero.Transform.Position.X, 0.3f);
        Assert.DoesNotContain(walked, p => MathF.Abs(p.X) < 3.3f && MathF.Abs(p.Z) < 3.3f);
        Assert.Contains(walked, p => MathF.Abs(p.Z) > 3.3f);
        Assert.False(model.m_bBeginMove);
        Assert.False(agent.HasPath);
    }
}

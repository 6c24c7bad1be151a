using System.Numerics;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void An_agent_walks_round_a_box_between_it_and_its_goal()
    {
        NavWorld.Ground();
        NavWorld.Block(0, 0, new Vector3(4, 3, 12));
        NavWorld.BuildAndRegister();
        var go = new GameObject("hero");
        go.Transform.Position = new Vector3(-8, 0, 0);
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;

        agent.Destination = new Vector3(8, 0, 0);

        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.PathCorners.Count >= 3);
        Assert.True(agent.RemainingDistance > 17f, $"remaining {agent.RemainingDistance}");
        var walked = new List<Vector3>();
        for (int i = 0; i < 200 && agent.HasPath; i++)
        {
            _engine.Step(1, 0.05);
            walked.Add(go.Transform.Position);
        }
        Assert.False(agent.HasPath);
        Assert.Equal(8f, go.Transform.Position.X, 0.3f);
        Assert.Equal(0f, go.Transform.Position.Z, 0.3f);
        // Never inside the box, and never closer to it than about the agent's radius.
        Assert.DoesNotContain(walked, p => MathF.Abs(p.X) < 2.3f && MathF.Abs(p.Z) < 6.3f);
        Assert.Contains(walked, p => MathF.Abs(p.Z) > 6f);
        // No step is longer than the speed allows.
        for (int i = 1; i < walked.Count; i++)
            Assert.True(Vector3.Distance(walked[i - 1], walked[i]) <= 4f * 0.05f + 1e-3f);
    }

    [Fact]
    public void An_agent_re_plans_when_its_nav_mesh_is_rebuilt_with_a_new_obstacle()
    {
        NavWorld.Ground();
        NavMeshData data = NavWorld.BuildAndRegister();
        var go = new GameObject("hero");
        go.Transform.Position = new Vector3(-8, 0, 0);
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Destination = new Vector3(8, 0, 0);
        Assert.Equal(2, agent.PathCorners.Count);

        NavWorld.Block(0, 0, new Vector3(4, 3, 12));
        var sources = new List<NavMeshBuildSource>();
        NavMeshSourceTag.Collect(sources);
        Assert.True(NavMeshBuilder.UpdateNavMeshData(data, NavMesh.GetSettingsByID(0), sources, NavWorld.Box));
        _engine.Step(1, 0.05);

        Assert.True(agent.PathCorners.Count >= 3, $"{agent.PathCorners.Count} corners after the rebuild");
    }

    [Fact]
    public void Without_a_nav_mesh_the_agent_walks_the_straight_line()
    {
        var go = new GameObject("hero");
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Destination = new Vector3(1, 0, 0);

        Assert.False(agent.IsOnNavMesh);
        _engine.Step(5, 0.1);

        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
        Assert.False(agent.HasPath);
    }
}

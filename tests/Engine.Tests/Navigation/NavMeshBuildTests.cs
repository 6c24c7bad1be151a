using System.Numerics;
using Vorn.Engine.Logging;
using Vorn.Engine.Math;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Tests.Navigation;

public sealed class NavMeshBuildTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_box_with_no_sources_builds_an_empty_mesh_and_says_so_in_the_log()
    {
        var sources = new List<NavMeshBuildSource>();
        NavMeshSourceTag.Collect(sources);

        NavMeshData? data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, NavWorld.Box);

        Assert.NotNull(data);
        Assert.True(data.IsEmpty);
        Assert.Equal(1, data.BuildCount);
        Assert.Empty(_engine.Captured.Messages(LogLevel.Error));
        string line = Assert.Single(_engine.Captured.Messages(LogLevel.Warning));
        Assert.Equal("Nav mesh build: nothing walkable inside the box at (0, 2, 0) of size (40, 10, 40) (0 sources); the nav mesh is empty", line);
        NavMesh.AddNavMeshData(data);
        Assert.Empty(NavMesh.CalculateTriangulation().Indices);
    }

    [Fact]
    public void An_asynchronous_build_of_nothing_completes_empty_at_a_frame_start()
    {
        var data = new NavMeshData();
        AsyncOperation op = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavMesh.GetSettingsByID(0), [], NavWorld.Box);

        StepUntil(() => op.IsDone);

        Assert.True(data.IsEmpty);
        Assert.Equal(1, data.BuildCount);
        Assert.Single(_engine.Captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Sources_come_from_tagged_objects_only_boxes_and_meshes()
    {
        NavWorld.Ground();
        var untagged = new GameObject("untagged");
        untagged.AddComponent<BoxCollider>();
        var mesh = new GameObject("mesh");
        mesh.AddComponent<MeshCollider>().SetMesh([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2]);
        mesh.AddComponent<NavMeshSourceTag>();
        var own = new GameObject("own");
        var geometry = new NavMeshGeometry();
        geometry.SetMesh([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [0, 1, 2]);
        own.AddComponent<NavMeshGeometryFilter>().Geometry = geometry;
        NavMeshSourceTag disabled = own.AddComponent<NavMeshSourceTag>();
        disabled.Enabled = false;

        var sources = new List<NavMeshBuildSource>();
        NavMeshSourceTag.Collect(sources);

        Assert.Equal([NavMeshBuildSourceShape.Box, NavMeshBuildSourceShape.Mesh], sources.Select(s => s.Shape));
        Assert.Equal(new Vector3(40, 1, 40), sources[0].Size);
        Assert.Equal(new Vector3(0, -0.5f, 0), sources[0].Transform.Translation);
    }

    [Fact]
    public void A_path_goes_round_a_wall_and_the_triangulation_leaves_the_wall_out()
    {
        NavWorld.Ground();
        NavWorld.Block(0, 0, new Vector3(2, 3, 16));
        NavWorld.BuildAndRegister();

        var corners = new List<Vector3>();
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), corners));

        Assert.True(corners.Count >= 3, $"{corners.Count} corners");
        Assert.Equal(-8f, corners[0].X, 0.2f);
        Assert.Equal(8f, corners[^1].X, 0.2f);
        foreach (Vector3 turn in corners.Skip(1).SkipLast(1))
            Assert.True(MathF.Abs(turn.Z) > 8.1f, $"turn at {turn} is not past the wall's end");
        NavMeshTriangulation triangulation = NavMesh.CalculateTriangulation();
        Assert.NotEmpty(triangulation.Indices);
        Assert.All(triangulation.Indices, i => Assert.InRange(i, 0, triangulation.Vertices.Length - 1));
        Assert.DoesNotContain(triangulation.Vertices, v => MathF.Abs(v.X) < 0.9f && MathF.Abs(v.Z) < 7.9f && v.Y < 1f);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.5f));
    }

    [Fact]
    public void Removed_data_takes_its_polygons_with_it()
    {
        NavWorld.Ground();
        var sources = new List<NavMeshBuildSource>();
        NavMeshSourceTag.Collect(sources);
        NavMeshData data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, NavWorld.Box)!;
        NavMeshDataInstance instance = NavMesh.AddNavMeshData(data);
        Assert.True(instance.Valid);
        Assert.NotEmpty(NavMesh.CalculateTriangulation().Indices);

        NavMesh.RemoveNavMeshData(instance);

        Assert.False(instance.Valid);
        Assert.Empty(NavMesh.CalculateTriangulation().Indices);
        Assert.False(NavMesh.CalculatePath(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), []));
    }

    [Fact]
    public void An_older_build_finishing_after_a_newer_one_on_the_same_data_is_dropped()
    {
        NavWorld.Ground();
        var sources = new List<NavMeshBuildSource>();
        NavMeshSourceTag.Collect(sources);
        var data = new NavMeshData();
        AsyncOperation older = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavMesh.GetSettingsByID(0), sources, NavWorld.Box);
        // The newer build (of nothing) is synchronous, so it is handed over before the older one.
        Assert.True(NavMeshBuilder.UpdateNavMeshData(data, NavMesh.GetSettingsByID(0), [], NavWorld.Box));
        Assert.True(data.IsEmpty);

        StepUntil(() => older.IsDone);

        Assert.True(data.IsEmpty);
        Assert.Equal(1, data.BuildCount);
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(0, 0)]
    public void Settings_are_known_for_the_default_agent_type_only(int agentType, int expectedId)
    {
        NavMeshBuildSettings settings = NavMesh.GetSettingsByID(agentType);
        Assert.Equal(expectedId, settings.AgentTypeId);
        Assert.Equal(0.5f, settings.AgentRadius);
        Assert.Equal(2f, settings.AgentHeight);
    }

    private void StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the build did not finish within 30 seconds");
            Thread.Sleep(2);
            _engine.Step(1, 0.02);
        }
    }
}

using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Engine.Timing;
using Vorn.Shell.Scenes;

namespace Vorn.Shell.Tests.Scenes;

public sealed class My_LocalNavMeshBuilderTests : IDisposable
{
    private readonly CapturingLogSink _log = new();

    public My_LocalNavMeshBuilderTests()
    {
        Log.Enabled = true;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        GameLoop.Reset();
    }

    /// <summary>After each frame's updates: which data the builder holds and whether its registration is live.</summary>
    private sealed class BuilderWatch : Behaviour
    {
        public My_LocalNavMeshBuilder? Builder;
        public readonly List<NavMeshData?> Data = [];
        public readonly List<NavMeshDataInstance> Instances = [];

        protected override void LateUpdate()
        {
            Data.Add(Builder!.m_NavMesh);
            Instances.Add(Builder.m_Instance);
        }
    }

    /// <summary>A fresh engine whose input is the timeline: keys held from frame to frame, in order.</summary>
    private static void Engine(params (int Frame, string[] Keys)[] timeline)
    {
        string frames = string.Join(",", timeline.Select(e => $"{{ \"frame\": {e.Frame}, \"keys\": [{string.Join(",", e.Keys.Select(k => $"\"{k}\""))}] }}"));
        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource(), Input = InputReplay.Parse($"{{ \"frames\": [{frames}] }}") });
    }

    private static void Run(int frames) => new HeadlessHost { MaxFrames = frames, FrameRate = 0, FixedFrameDelta = 1.0 / 60 }.Run();

    private static void WaitForBuild(My_LocalNavMeshBuilder builder)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (builder.m_Operation is { IsDone: false })
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the build did not finish within 30 seconds");
            Thread.Sleep(2);
            GameLoop.Step(1.0 / 60);
        }
    }

    private static void Ground()
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(10, 3.5f, -5);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        ground.AddComponent<NavMeshSourceTag>();
    }

    [Fact]
    public void The_build_box_follows_the_tracked_object_in_tenths_of_its_size()
    {
        Engine((1, ["A"]), (2, []));
        Ground();
        var tracked = new GameObject("hero");
        tracked.Transform.Position = new Vector3(13, 5, -3);
        var builder = new GameObject("builder").AddComponent<My_LocalNavMeshBuilder>();
        builder.m_Tracked = tracked.Transform;

        Run(3);
        WaitForBuild(builder);

        Assert.Equal(new Bounds(new Vector3(8, 4, -8), new Vector3(80, 20, 80)), builder.m_NavMesh!.SourceBounds);
        Assert.Equal(new Bounds(new Vector3(8, 4, -8), new Vector3(80, 20, 80)), builder.QuantizedBounds());
        Assert.False(builder.m_NavMesh.IsEmpty);
        Assert.Single(builder.m_Sources);
    }

    [Fact]
    public void Three_frames_of_the_A_key_start_three_builds_each_on_fresh_data()
    {
        Engine((1, ["A"]), (4, ["D"]), (5, ["Space"]), (6, []));
        Ground();
        var builder = new GameObject("builder").AddComponent<My_LocalNavMeshBuilderHub>();
        builder.Transform.Position = new Vector3(13, 5, -3);
        BuilderWatch watch = builder.GameObject.AddComponent<BuilderWatch>();
        watch.Builder = builder;

        Run(8);
        WaitForBuild(builder);

        Assert.Null(watch.Data[0]);
        NavMeshData?[] built = [watch.Data[1], watch.Data[2], watch.Data[3]];
        Assert.All(built, Assert.NotNull);
        Assert.Equal(3, built.Distinct().Count());
        // Nothing after the A key's frames starts a build: D, another key and no key keep the third data.
        Assert.All(watch.Data.Skip(4), d => Assert.Same(built[2], d));
        // Each bake takes the previous registration out; only the last one is live.
        Assert.False(watch.Instances[1].Valid);
        Assert.False(watch.Instances[2].Valid);
        Assert.True(builder.m_Instance.Valid);
        Assert.Same(builder.Transform, builder.m_Tracked);
        Assert.False(builder.m_NavMesh!.IsEmpty);
    }

    [Fact]
    public void A_box_with_nothing_tagged_builds_empty_and_logs_it()
    {
        Engine((1, ["A"]), (2, []));
        var builder = new GameObject("builder").AddComponent<My_LocalNavMeshBuilder>();

        Run(3);
        WaitForBuild(builder);

        Assert.True(builder.m_NavMesh!.IsEmpty);
        Assert.Empty(builder.m_Sources);
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Equal(["Nav mesh build: nothing walkable inside the box at (0, 0, 0) of size (80, 20, 80) (0 sources); the nav mesh is empty"], _log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_D_key_shows_the_nav_mesh_in_the_builders_own_geometry()
    {
        // D stays held from frame 3 on: every frame after the build has finished shows its polygons.
        Engine((1, ["A"]), (2, []), (3, ["D"]));
        Ground();
        var go = new GameObject("builder");
        NavMeshGeometryFilter filter = go.AddComponent<NavMeshGeometryFilter>();
        filter.Geometry = new NavMeshGeometry();
        var builder = go.AddComponent<My_LocalNavMeshBuilder>();

        Run(4);
        WaitForBuild(builder);
        GameLoop.Step(1.0 / 60);

        Assert.Same(filter, builder.mf);
        Assert.Same(filter.Geometry, builder.m);
        NavMeshTriangulation triangulation = NavMesh.CalculateTriangulation();
        Assert.NotEmpty(triangulation.Indices);
        Assert.Equal(triangulation.Vertices, builder.m!.Vertices);
        Assert.Equal(triangulation.Indices, builder.m.Triangles);
    }
}

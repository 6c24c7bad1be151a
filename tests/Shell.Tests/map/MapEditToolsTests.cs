using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Input;
using Vorn.Engine.Isometric;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

/// <summary>The map editing tools on scenes built here, writing into the fixture's data folder.</summary>
public sealed class MapEditToolsTests : IDisposable
{
    private readonly MapFixture _map = new();

    public void Dispose() => _map.Dispose();

    private string Data => Path.Combine(_map.Package.Root, "data");

    private IEnumerable<LogEntry> Errors => _map.Engine.Captured.Entries.Where(e => e.Level == LogLevel.Error);

    private static GameObject Piece(Transform map, string name, Vector3 iso, params string[] parts)
    {
        var piece = new GameObject(name);
        piece.Transform.SetParent(map);
        piece.AddComponent<IsoObject>().Position = iso;
        foreach (string part in parts)
            new GameObject(part).Transform.SetParent(piece.Transform);
        return piece;
    }

    private MapConfigEdit Tool(string mapName)
    {
        var tool = new GameObject("tool").AddComponent<MapConfigEdit>();
        tool.m_strMapName = mapName;
        return tool;
    }

    private static string OneEntry(string file) => File.ReadAllText(file).TrimEnd();

    [Fact]
    public void HalvesRoundToTheEvenCellAndAnOldFileIsReplaced()
    {
        var map = new GameObject("map");
        Piece(map.Transform, "a", new Vector3(0.5f, 1.5f, 0), "ground_1_m@7", "ground_2@");
        Piece(map.Transform, "b", new Vector3(-2.5f, 2.5f, 0), "effect@fire", "ground_1@");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "round.txt"), "stale\n");
        Tool("round");

        _map.Engine.Step();

        Assert.Empty(Errors);
        Assert.Equal(
            """{"arrItemInfo":[{"k":"0_2","t":3,"v":"7"},{"k":"-2_2","t":0,"v":""}],"arrGroundDecorateInfo":[{"k":"0_2","t":0,"v":""}],"arrEffectInfo":[{"k":"-2_2","t":0,"v":"fire"}]}""",
            OneEntry(Path.Combine(Data, "round.txt")));
        Assert.Contains("MapConfigEdit: ground_1_m@7 on 0_2", _map.Infos);
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("sub/name")]
    [InlineData("..")]
    [InlineData("a..b")]
    [InlineData("/tmp/vorn-absolute")]
    public void AMapNameThatCouldLeaveTheDataFolderIsRefusedAndNothingIsWritten(string name)
    {
        var map = new GameObject("map");
        Piece(map.Transform, "a", new Vector3(1, 1, 0), "ground_1@1");
        Tool(name);

        _map.Engine.Step();

        LogEntry error = Assert.Single(Errors);
        Assert.IsType<ArgumentException>(error.Exception);
        Assert.Contains($"\"{name}\" is refused", error.Message);
        Assert.False(File.Exists(Path.Combine(Data, name + ".txt")));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Data, name + ".txt"))));
        Assert.False(File.Exists("/tmp/vorn-absolute.txt"));
    }

    [Theory]
    [InlineData("ground_1_n")]
    [InlineData("effect")]
    [InlineData("ground_2")]
    public void AKnownPrefixWithNoAtStopsTheToolBeforeAnythingIsWritten(string part)
    {
        var map = new GameObject("map");
        Piece(map.Transform, "a", new Vector3(1, 1, 0), "ground_1@1", part);
        Tool("stopped");

        _map.Engine.Step();

        Assert.IsType<InvalidOperationException>(Assert.Single(Errors).Exception);
        Assert.False(File.Exists(Path.Combine(Data, "stopped.txt")));
    }

    [Fact]
    public void ANewCentreMovesTheToolsObjectOnce()
    {
        var world = new GameObject("world").AddComponent<IsoWorld>();
        var tool = Tool("centre");
        var iso = tool.GameObject.AddComponent<IsoObject>();
        _map.Engine.Step();

        tool.m_centerPosition = new Vector2(6, 2);
        _map.Engine.Step(3);

        Assert.Equal(new Vector3(4, -2, 0), iso.Position);
        Vector2 plane = world.IsoToScreen(new Vector3(4, -2, 0));
        Assert.Equal(new Vector3(plane.X, plane.Y, 0), tool.Transform.Position);
        Assert.Single(_map.Infos, m => m.StartsWith("MapConfigEdit: centre", StringComparison.Ordinal));
    }

    private void PieceFile(string name, string json)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, name + ".txt"), json + "\n");
    }

    [Fact]
    public void EditMapAllLaysTheFieldAndJoinsThePieces()
    {
        PieceFile("north", """{"arrItemInfo":[{"k":"40_40","t":3,"v":"9"}],"arrGroundDecorateInfo":[{"k":"40_40","t":0,"v":"rock"}],"arrEffectInfo":[]}""");
        PieceFile("south", """{"arrItemInfo":[{"k":"-10_0","t":0,"v":"1"}],"arrGroundDecorateInfo":[],"arrEffectInfo":[{"k":"-10_0","t":0,"v":"smoke"}]}""");
        var map = new GameObject("map");
        new GameObject("north").Transform.SetParent(map.Transform);
        new GameObject("south").Transform.SetParent(map.Transform);
        var all = new GameObject("all").AddComponent<EditMapAll>();

        _map.Engine.Step();

        Assert.Empty(Errors);
        Assert.Equal(34 * 34 + 2, all.m_mapVectMapItemInfo.Count);
        Assert.All(all.m_mapVectMapItemInfo.Values.Take(34 * 34), e => Assert.True(e.t == 1 && e.v is "1" or "2", $"{e.k} {e.t} {e.v}"));
        Assert.Equal("-4_-4", all.m_mapVectMapItemInfo.Keys.First());
        Assert.Equal("29_29", all.m_mapVectMapItemInfo.Keys.ElementAt(34 * 34 - 1));
        _map.With(("pvedata.ab", [("EditMap", File.ReadAllText(Path.Combine(Data, EditMapAll.OutputName)))]));
        _map.Loader.initPveMapDataInfo("EditMap");
        Assert.Equal(3, _map.Loader.m_mapVectMapItemInfo["40_40"].t);
        Assert.Equal("rock", _map.Loader.m_mapGroundDecorateInfo["40_40"].v);
        Assert.Equal(34 * 34 + 2, _map.Loader.m_mapVectMapItemInfo.Count);
    }

    [Theory]
    [InlineData("""{"arrItemInfo":[{"k":"40_40","t":3,"v":"again"}],"arrGroundDecorateInfo":[],"arrEffectInfo":[]}""", "already taken")]
    [InlineData("""{"arrItemInfo":[{"k":"5_5","t":3,"v":"on the field"}],"arrGroundDecorateInfo":[],"arrEffectInfo":[]}""", "already taken")]
    [InlineData("""{"arrItemInfo":[{"k":"x","t":3,"v":"1"}]""", "second.txt")]
    [InlineData(null, "missing")]
    public void EditMapAllStopsOnATakenKeyABadFileOrAMissingOneAndWritesNothing(string? second, string reason)
    {
        PieceFile("first", """{"arrItemInfo":[{"k":"40_40","t":3,"v":"9"}],"arrGroundDecorateInfo":[],"arrEffectInfo":[]}""");
        if (second is not null)
            PieceFile("second", second);
        var map = new GameObject("map");
        new GameObject("first").Transform.SetParent(map.Transform);
        new GameObject("second").Transform.SetParent(map.Transform);
        _ = new GameObject("all").AddComponent<EditMapAll>();

        _map.Engine.Step();

        Assert.Contains(reason, Assert.Single(Errors).Message);
        Assert.False(File.Exists(Path.Combine(Data, EditMapAll.OutputName)));
    }

    [Fact]
    public void APieceNamedOutsideTheDataFolderIsNotRead()
    {
        File.WriteAllText(Path.Combine(_map.Package.Root, "outside.txt"), """{"arrItemInfo":[],"arrGroundDecorateInfo":[],"arrEffectInfo":[]}""");
        new GameObject("../outside").Transform.SetParent(new GameObject("map").Transform);
        _ = new GameObject("all").AddComponent<EditMapAll>();

        _map.Engine.Step();

        Assert.IsType<ArgumentException>(Assert.Single(Errors).Exception);
    }

    [Fact]
    public void TheTestHelpersFaceTheirTargetAndStep()
    {
        var sphere = new GameObject("Sphere");
        sphere.Transform.Position = new Vector3(0, 0, 10);
        var walker = new GameObject("walker");
        walker.AddComponent<CharacterController>();
        var test = walker.AddComponent<TestHub>();
        var mapper = new GameObject("mapper");
        mapper.AddComponent<CharacterController>();
        var mapTest = mapper.AddComponent<MapTest>();
        mapTest.target = sphere.Transform;

        _map.Engine.Step(2, delta: 0.1);

        Assert.Equal(new Vector3(0, 0, 10), test.Direction);
        // The line of the second frame starts where the first frame's step ended.
        Assert.Equal(new DebugLine(new Vector3(0, 0, 0.005f), sphere.Transform.Position, DebugLine.Cyan), test.LastLine);
        Assert.Equal(0.01f, walker.Transform.Position.Z, 4);
        // One frame at 5 units a second toward the sphere, once.
        Assert.Equal(0.5f, mapper.Transform.Position.Z, 4);
        Assert.Equal(new Vector3(0, 0, 10), mapTest.LastLine!.Value.To);
        mapTest.TestMethod(42);
        Assert.Contains("42", _map.Infos);
        Assert.Equal([1, 2, 3], new TestClass().m_arrNum);
        Assert.Null(new GameObject("p").AddComponent<PathPoint>().Marker);
    }

    [Fact]
    public void MapTestsMouseButtonsDriveItsAnimator()
    {
        var go = new GameObject("hero");
        var animator = go.AddComponent<Animator>();
        animator.AddState("Idle", new AnimationClip { Length = 1f });
        animator.AddState("Attack", new AnimationClip { Length = 1f });
        go.AddComponent<MapTest>();
        _map.Engine.Step();

        var seen = new List<string>();
        foreach (int button in new[] { 0, 1, 2 })
        {
            Input.State.PressKey(KeyCode.Mouse0 + button);
            _map.Engine.Step();
            Input.State.ReleaseKey(KeyCode.Mouse0 + button);
            _map.Engine.Step();
            seen.Add($"{animator.GetInteger("state")} {animator.CurrentStateName}");
        }

        Assert.Equal(["2 Idle", "3 Idle", "3 Attack"], seen);
    }
}

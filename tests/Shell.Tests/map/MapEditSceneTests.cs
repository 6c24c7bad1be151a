using System.Numerics;
using Vorn.Engine.Isometric;
using Vorn.Engine.Labels;
using Vorn.Engine.Objects;
using Vorn.Engine.Serialization;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

/// <summary>
/// The content's development scene "MapEdit", opened headless: its <see cref="MapConfigEdit"/> writes the PvE map
/// file of the hand-built map into the data folder, and the map loader reads that file back from "pvedata.ab".
/// </summary>
public sealed class MapEditSceneTests : IDisposable
{
    private readonly MapFixture _map = new();

    public void Dispose() => _map.Dispose();

    private string Data => Path.Combine(_map.Package.Root, "data");

    private static string SceneText()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "VornShell.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "bundles", "scenes", "mapedit", "MapEdit.json"));
    }

    [Fact]
    public void TheSceneWritesItsMapAndTheLoaderReadsItBack()
    {
        GameObject[] roots = ObjectDocument.Parse("MapEdit.json", SceneText()).Instantiate();
        _map.Engine.Step(2);

        // piece_b (2.5, 3.4) rounds to the cell of piece_a (2, 3) and replaces its item, type and all; the ground
        // decoration stays. "deco" is no known prefix, and "note" has no isometric object.
        string written = File.ReadAllText(Path.Combine(Data, "mapedit_demo.txt"));
        Assert.Equal("""
            {"arrItemInfo":[{"k":"2_3","t":2,"v":"4"},{"k":"4_4","t":4,"v":"2"},{"k":"5_6","t":1,"v":"3"}],"arrGroundDecorateInfo":[{"k":"2_3","t":0,"v":"tree1"},{"k":"5_6","t":0,"v":"rock2"}],"arrEffectInfo":[{"k":"4_4","t":0,"v":"smoke"}]}
            """ + Environment.NewLine, written);
        Assert.Contains(written.TrimEnd(), _map.Infos);

        _map.With(("pvedata.ab", [("mapedit_demo", written)]));
        _map.Loader.initPveMapDataInfo("maps/mapedit_demo");
        Assert.Equal(["2_3=2:4", "4_4=4:2", "5_6=1:3"], _map.Loader.m_mapVectMapItemInfo.Select(e => $"{e.Key}={e.Value.t}:{e.Value.v}"));
        Assert.Equal(["2_3=0:tree1", "5_6=0:rock2"], _map.Loader.m_mapGroundDecorateInfo.Select(e => $"{e.Key}={e.Value.t}:{e.Value.v}"));

        // The tool's own object went to its logic centre (4, 2): isometric ((4 + 2) / 2, (2 − 4) / 2).
        GameObject tool = roots.Single(r => r.Name == "MapConfigEdit");
        Assert.Equal(new Vector3(3, -1, 0), tool.GetComponent<IsoObject>()!.Position);
        Assert.Equal(new Vector2(4, 2), tool.GetComponent<MapConfigEdit>()!.m_oldCenterPosition);
        // Each labelled piece shows its cell.
        GameObject pieceB = roots.Single(r => r.Name == "map").Transform.Find("piece_b")!.GameObject;
        Assert.Equal("2_3", pieceB.Transform.Find("name")!.GameObject.GetComponent<TextMesh>()!.Text);
    }
}

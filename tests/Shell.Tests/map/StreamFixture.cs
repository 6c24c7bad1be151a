using System.Numerics;
using System.Text;
using Vorn.Engine.Assets;
using Vorn.Engine.Isometric;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

/// <summary>
/// A small world in the real map library (41 × 41 cells with items and some ground decorations, the rest of the
/// 1330 × 1330 grid empty), the ground pictures' bundle with a picture for every name the world uses, the
/// loader's pools, and a map camera object carrying an isometric world (tile size 2) and a
/// <see cref="VisibleOrInvisible"/> with a 10 × 10 window. The library is one per process: the fixture sizes the
/// world afresh. Dispose closes it all.
/// </summary>
internal sealed class StreamFixture : IDisposable
{
    public const int Side = 41;
    public const float TileSize = 2f;
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];

    public static readonly string[] ItemNames = ["ground_1_n@1", "ground_1_n@2", "ground_1_n@3", "ground_1_m@4", "ground_1_h@5"];
    public static readonly string[] GroundNames = ["ground_2@1", "ground_2@2", "ground_2@3"];
    public static readonly string[] BarrierNames = ["ground_2@barrier1", "ground_2@barrier2", "ground_2@barrier3", "ground_2@barrier4"];

    public StreamFixture(Action<VisibleOrInvisible>? configure = null, Action<GameObject>? more = null, bool pvePictures = true, params (string name, string text)[] pveFiles)
    {
        foreach (string bundle in pvePictures ? ["uires/bigscene/ground.ab", "uires/pvescene/ground.ab"] : new[] { "uires/bigscene/ground.ab" })
            Map.Package.Add(bundle, w => Pictures(w, bundle.Contains("pve") ? PveNames : ItemNames.Concat(GroundNames).Concat(BarrierNames)));
        Map.With(("data.ab", [("EditMapIndexData", Index()), ("EditMapEffectData", "VME1 0\n"), ("EditMapEffectIndexData", "VMX1 0\n"), ("EditMapData_1", Rows())]), ("pvedata.ab", pveFiles));
        Map.Loader.Library = JsonDllLibrary.Shared;
        JsonDllLibrary.Shared.initDeleteMapData();
        JsonDllLibrary.Shared.initDeleteCopyMapData();
        Map.Loader.Init();
        Map.Loader.InitBigMapByChunks(1, false);

        Camera = new GameObject("MapCamera");
        Camera.SetActive(false);
        World = Camera.AddComponent<IsoWorld>();
        World.TileSize = TileSize;
        more?.Invoke(Camera);
        if (configure is not null)
        {
            Streaming = Camera.AddComponent<VisibleOrInvisible>();
            Streaming.m_nLogicXStep = 5;
            Streaming.m_nLogicYStep = 5;
            configure(Streaming);
        }
        Camera.SetActive(true);
    }

    /// <summary>The PvE pictures' names.</summary>
    public static readonly string[] PveNames = ["tree7", "ground_1_n@2", "ground_1_o@5", "ground_2@4", "ground_2_o@1", "ground_2@8"];

    public MapFixture Map { get; } = new();

    public GameObject Camera { get; }

    public IsoWorld World { get; }

    public VisibleOrInvisible Streaming { get; } = null!;

    /// <summary>The item on world cell (x, y) of the small world.</summary>
    public static string ItemAt(int x, int y) => ItemNames[(x + 2 * y) % ItemNames.Length];

    /// <summary>The ground decoration on world cell (x, y) of the small world, or null.</summary>
    public static string? GroundAt(int x, int y) => (x * 3 + y) % 4 == 0 ? GroundNames[(x + y) % GroundNames.Length] : null;

    /// <summary>Puts the camera at logic point (<paramref name="lx"/>, <paramref name="ly"/>).</summary>
    public void MoveTo(float lx, float ly) => Camera.Transform.Position = new Vector3(lx * TileSize, ly * TileSize * 0.5f, 0);

    public void Step(int frames = 1) => Map.Engine.Step(frames);

    /// <summary>The isometric cells of the window the streaming behaviour should show around logic centre
    /// (cx, cy) with stretches, worked out straight from the bounds (one row more below than above).</summary>
    public static SortedSet<(int, int)> Window(float cx, float cy, float sx, float sy, int dxp, int dxn, int dyp, int dyn)
    {
        int X = (int)cx, Y = (int)cy;
        var cells = new SortedSet<(int, int)>();
        for (int x = (int)(X - sx + dxn); x <= X + sx - 1 + dxp; x++)
        {
            for (int y = (int)(Y - sy - 1 + dyn); y <= Y + sy - 1 + dyp; y++)
            {
                if (((x + y) & 1) == 0)
                    cells.Add(((x + y) / 2, (y - x) / 2));
            }
        }
        return cells;
    }

    /// <summary>Every shown cell carries what the small world (or, beyond its bounds, a fallback) puts there.</summary>
    public void AssertShowsTheMap(int maxX = 1000, int maxY = 1000)
    {
        foreach (ItemDataInfo info in Streaming.m_mapVectShowCach.Values)
        {
            int isoX = (int)info.vectLogicIsoPt.X, isoY = (int)info.vectLogicIsoPt.Y;
            Assert.Equal(0, ((int)info.vectLogicPt.X + (int)info.vectLogicPt.Y) & 1);
            Assert.Equal(1, info.nRetain);
            GameObject item = info.itemObject!.itemObject!;
            Vector2 plane = World.IsoToScreen(new Vector3(isoX, isoY, 0));
            Assert.Equal(plane, new Vector2(item.Transform.Position.X, item.Transform.Position.Y));
            string itemName = info.itemObject.spriteRendererItem!.Sprite!.Name;
            string? groundName = info.itemGroundObject?.spriteRendererItem!.Sprite!.Name;
            bool inside = isoX > 0 && isoX <= maxX && isoY > 0 && isoY <= maxY;
            if (!inside)
            {
                Assert.Equal("ground_1_n@1", itemName);
                Assert.Contains(groundName, StreamFixture.BarrierNames);
            }
            else if (isoX < StreamFixture.Side && isoY < StreamFixture.Side)
            {
                Assert.Equal(StreamFixture.ItemAt(isoX, isoY), itemName);
                Assert.Equal(StreamFixture.GroundAt(isoX, isoY), groundName);
            }
            else
            {
                Assert.Equal("ground_1_n@1", itemName);
                Assert.Null(groundName);
            }
            if (info.itemGroundObject is { } ground)
                Assert.Equal(new Vector3(plane, (isoX + isoY) / 1000f + 10f), ground.itemObject!.Transform.Position);
        }
    }

    /// <summary>The isometric cells shown now.</summary>
    public SortedSet<(int, int)> Shown() =>
        new(Streaming.m_mapVectShowCach.Values.Select(i => ((int)i.vectLogicIsoPt.X, (int)i.vectLogicIsoPt.Y)));

    public ItemDataInfo Cell(int isoX, int isoY) => Streaming.m_mapVectShowCach[VisibleOrInvisible.CellKey(isoX, isoY)];

    private static string Index()
    {
        var text = new StringBuilder($"VMI1 {ItemNames.Length} {GroundNames.Length}\n");
        for (int i = 0; i < ItemNames.Length; i++)
            text.Append(i + 1).Append(' ').Append(ItemNames[i]).Append('\n');
        for (int i = 0; i < GroundNames.Length; i++)
            text.Append(3).Append(' ').Append(GroundNames[i]).Append('\n');
        return text.ToString();
    }

    private static string Rows()
    {
        var text = new StringBuilder("VMD1\n");
        for (int y = 0; y < Side; y++)
        {
            text.Append(y).Append(':');
            for (int x = 0; x < Side; x++)
            {
                text.Append(Array.IndexOf(ItemNames, ItemAt(x, y)));
                if (GroundAt(x, y) is { } ground)
                    text.Append('/').Append(Array.IndexOf(GroundNames, ground));
                text.Append(' ');
            }
            text.Append("-*").Append(1330 - Side).Append('\n');
        }
        return text.ToString();
    }

    private static void Pictures(AssetBundleWriter writer, IEnumerable<string> names)
    {
        foreach (string name in names)
            writer.AddTexture(name, Png, 8, 8, new SpriteDefinition(name, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)));
    }

    public void Dispose() => Map.Dispose();
}

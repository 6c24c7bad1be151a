using System.Runtime.InteropServices;
using Vorn.WorldGen;

namespace Vorn.Map.Native.Tests;

/// <summary>
/// The built libJsonDll.so through P/Invoke, fed the generator's texts: every cell answers what the generator
/// put there, whole chunks and split pieces give the same map, and a bad text reaches the log callback and
/// changes nothing. The library's maps are process-wide, so every test that touches it lives in this class.
/// </summary>
public sealed class LibraryTests : IDisposable
{
    private readonly List<string> _log = [];
    private readonly LogCallback _callback;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void LogCallback(IntPtr message);

    public LibraryTests()
    {
        _callback = message => _log.Add(Marshal.PtrToStringUTF8(message) ?? "");
        JsonDll.CallbackFunc(Marshal.GetFunctionPointerForDelegate(_callback));
        JsonDll.initDeleteMapData();
    }

    public void Dispose()
    {
        JsonDll.initDeleteMapData();
        JsonDll.initDeleteCopyMapData();
        JsonDll.CallbackFunc(IntPtr.Zero);
        GC.KeepAlive(_callback);
    }

    private static void Load(MapGrid map, bool pieces, int count)
    {
        JsonDll.initMap(map.Rows, map.Columns);
        JsonDll.initMapIndexData(MapTexts.Index());
        JsonDll.initMapEffectData(MapTexts.Effects(map));
        JsonDll.initMapEffectIndexData(MapTexts.EffectIndex());
        string[] texts = pieces ? MapTexts.Pieces(map, count) : MapTexts.Chunks(map, count);
        for (int n = 0; n < texts.Length; n++)
        {
            if (pieces)
                JsonDll.initMapDataByStr(texts[n], n + 1);
            else
                JsonDll.initMapData(texts[n]);
        }
    }

    private static void AssertMatches(MapGrid map)
    {
        for (int y = -1; y <= map.Rows; y++)
        {
            for (int x = -1; x <= map.Columns; x++)
            {
                JsonDll.Answer a = JsonDll.Query(x, y);
                if (x < 0 || y < 0 || x >= map.Columns || y >= map.Rows)
                {
                    Assert.Equal(new JsonDll.Answer(-1, "", -1, "", ""), a);
                    continue;
                }
                int at = y * map.Columns + x;
                TileName item = TileCatalog.Items[map.Items[at]];
                Assert.Equal((item.Type, item.Name), (a.ItemType, a.Item));
                if (map.Grounds[at] == MapGrid.None)
                    Assert.Equal((-1, ""), ((int)a.GroundType, a.Ground));
                else
                    Assert.Equal((TileCatalog.Grounds[map.Grounds[at]].Type, TileCatalog.Grounds[map.Grounds[at]].Name), (a.GroundType, a.Ground));
                Assert.Equal(map.Effects[at] == MapGrid.None ? "" : TileCatalog.Effects[map.Effects[at]], a.Effect);
            }
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 7)]
    [InlineData(true, 1)]
    [InlineData(true, 13)]
    public void Every_cell_answers_what_the_generator_made(bool pieces, int count)
    {
        MapGrid map = WorldGenerator.Generate(42, 150, 170);
        Load(map, pieces, count);
        Assert.Empty(_log);
        AssertMatches(map);
    }

    [Fact]
    public void A_bad_chunk_is_logged_and_changes_nothing()
    {
        MapGrid map = WorldGenerator.Generate(7, 40, 40);
        Load(map, pieces: false, count: 2);
        string good = MapTexts.Chunk(map, 0, 1);
        (string Text, string Reason)[] bad =
        [
            (good.Replace("0:", "40:"), "row number is larger"),
            ("VMD1\n0:0*39\n", "covers 39 of its 40 columns"),
            ("VMD1\n0:99999*40\n", "item index is larger"),
            (good + "1:\u00ff\n", "expected"),
        ];
        foreach ((string text, string reason) in bad)
        {
            _log.Clear();
            JsonDll.initMapData(text);
            Assert.Single(_log);
            Assert.Contains("initMapData", _log[0]);
            Assert.Contains(reason, _log[0]);
        }
        _log.Clear();
        JsonDll.initMapData(null);
        JsonDll.initMap(10, 10);
        Assert.Equal(2, _log.Count);
        Assert.Contains("null", _log[0]);
        Assert.Contains("already sized 40 x 40", _log[1]);
        AssertMatches(map);
    }

    [Fact]
    public void The_written_bundle_sources_load_in_the_loaders_call_order()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-world-{Guid.NewGuid():N}");
        try
        {
            var o = new WorldOptions(77, 60, 60, 3, 20, 24, 2);
            WorldContent.Write(o, folder, _ => { });
            string Text(string bundle, string asset)
            {
                string description = File.ReadAllText(Path.Combine(folder, bundle, "bundle.json"));
                Assert.Contains($"\"name\": \"{asset}\"", description);
                return File.ReadAllText(Path.Combine(folder, bundle, asset + ".txt"));
            }

            MapGrid world = WorldGenerator.Generate(o.Seed, o.Rows, o.Columns);
            foreach (bool split in new[] { true, false })
            {
                JsonDll.initDeleteMapData();
                JsonDll.initMap(o.Rows, o.Columns);
                JsonDll.initMapIndexData(Text("data", "EditMapIndexData"));
                JsonDll.initMapEffectData(Text("data", "EditMapEffectData"));
                JsonDll.initMapEffectIndexData(Text("data", "EditMapEffectIndexData"));
                for (int n = 1; n <= o.Chunks; n++)
                {
                    if (split)
                        JsonDll.initMapDataByStr(Text("data", $"EditMapDataSeq_{n}"), n);
                    else
                        JsonDll.initMapData(Text("data", $"EditMapData_{n}"));
                }
                Assert.Empty(_log);
                AssertMatches(world);
            }

            string copyData = Text("copydata", "EditMapData"), copyIndex = Text("copydata", "EditMapIndexData");
            string copyEffects = Text("copydata", "EditMapEffectData"), copyEffectIndex = Text("copydata", "EditMapEffectIndexData");
            JsonDll.initNewCopyMapData(o.CopyRows, o.CopyColumns);
            JsonDll.initCopyMapData(copyData);
            JsonDll.initCopyMapIndexData(copyIndex);
            JsonDll.initCopyMapEffectData(copyEffects);
            JsonDll.initCopyMapEffectIndexData(copyEffectIndex);
            Assert.Empty(_log);
            MapGrid copy = WorldGenerator.Generate(o.Seed + 1, o.CopyRows, o.CopyColumns);
            Assert.Equal(TileCatalog.Items[copy.Items[5 * o.CopyColumns + 7]].Name, JsonDll.Query(7, 5, copy: true).Item);
            Assert.Equal(new JsonDll.Answer(-1, "", -1, "", ""), JsonDll.Query(o.CopyColumns, 0, copy: true));

            Assert.True(File.Exists(Path.Combine(folder, "pvedata", "pvemap_2.txt")));
            Assert.Equal(TileCatalog.PictureNames(), File.ReadAllLines(Path.Combine(folder, "tiles.txt")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

using Vorn.Engine.Objects;
using Vorn.Shell.Map;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Map;

public sealed class MapDataLoadScriptTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void ScriptsQueryCellsAndReachTheFieldsAndTheLogCallback()
    {
        var loader = new GameObject("MainScene").AddComponent<MapDataLoad>();
        var library = new RecordingJsonDll { Answer = RecordingJsonDll.Block(4, "ground_1_n@2\0", -1, "\0", "fx\0") };
        loader.Library = library;
        loader.m_mapVectMapItemInfo["3_4"] = new MapItemInfo { k = "3_4", t = 1, v = "9" };

        object?[] results = LuaTestScope.Run("""
            local m = subject
            local cell = m:getmapItemInfoByXY(7, 8)
            local MapDataLoad = CS.Vorn.Shell.Map.MapDataLoad
            local found, info = m.m_mapVectMapItemInfo:TryGetValue("3_4")
            MapDataLoad.PrintLog("said by a script")
            m.m_areaPolygon = CS.Vorn.Shell.Map.AreaPolygon()
            return cell.nItemType, cell.strItemName, cell.nGroundType, cell.strGroundName, cell.strEffectName,
                   info.v, MapDataLoad.MapDataLoadName, type(MapDataLoad.CallbackFunc), type(MapDataLoad.PrintLogCallFunc)
            """, "subject", loader);

        Assert.Equal([4L, "ground_1_n@2", -1L, "", "fx", "9", "JsonDll", "function", "userdata"], results);
        Assert.Equal((7, 8), library.LastCell);
        Assert.NotNull(loader.m_areaPolygon);
        Assert.Contains("said by a script", _scope.Engine.Captured.Messages(Vorn.Engine.Logging.LogLevel.Info));
    }

    [Fact]
    public void AScriptFunctionCanTakeTheLibrarysLogLines()
    {
        try
        {
            LuaTestScope.Env.DoString("""
                local MapDataLoad = CS.Vorn.Shell.Map.MapDataLoad
                MapDataLoad.CallbackFunc(function(message) events[#events + 1] = "line" end)
                MapDataLoad.initMapData("not a map text")
                """);

            Assert.StartsWith("line", LuaTestScope.Events);
        }
        finally
        {
            MapDataLoad.CallbackFunc(null!);
        }
    }
}

using Vorn.Shell.Map;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Map;

public sealed class AreaPolygonScriptTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void ScriptsRegisterObjectsAndReadTheOutlines()
    {
        var area = new AreaPolygon();

        object?[] results = LuaTestScope.Run("""
            local a = subject
            a:addObjectData(10, 10, 1, 7, 3)
            a.DATA_ROW = 20
            a:updateShowLine(10.5, 10.5)
            local ok, polylines = a.m_polygonDataListRes:TryGetValue(3)
                        return a:getObjectData(11, 11), a:getObjectData(12, 12), ok, polylines.Count, a.m_mapData.Count, a.DATA_ROW
            """, "subject", area);

        Assert.Equal([3L, -1L, true, 1L, 4L, 20L], results);
        Assert.Equal(20, area.DATA_ROW);
    }
}

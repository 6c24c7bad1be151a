using System.Numerics;
using Vorn.Lua;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.WorldCamera;

public sealed class WorldCameraScriptTests : IDisposable
{
    private static LuaEnv Env => LuaEnvSingleton.singleton.m_luaEnv;

    private readonly WorldCameraStage _stage = new();

    public void Dispose()
    {
        Env.DoString("events = nil; camera = nil; streaming = nil");
        _stage.Dispose();
    }

    [Fact]
    public void ScriptsSetTheRectangleTheWindowAndServerCellsAndHearTaps()
    {
        _stage.Position = new Vector3(20, 20, -10);
        Env.SetGlobal("camera", _stage.Mover);
        Env.SetGlobal("streaming", _stage.Streaming);
        Env.DoString("""
            events = {}
            camera.RayCastSelectGroundRaycastFun:Add(function(hit)
              events[#events + 1] = "tap:" .. tostring(hit.GameObject == nil)
              return true
            end)
            camera.m_EndX = 50
            streaming.m_nLogicXStep = 7
            streaming.m_nLogicYStep = 6
            streaming:setMapServerData(3, 4, 2, 77)
            events[#events + 1] = tostring(camera.m_fmaxScale)
            """, "=test");

        _stage.Play(new Timeline().Mouse(2, 640, 360, true).Mouse(3, 641, 360, false), 5);

        Assert.Equal("4.0 tap:true", (string)Env.DoString("return table.concat(events, ' ')")[0]!);
        Assert.Equal(50, _stage.Mover.m_EndX);
        Assert.Equal((7f, 6f), (_stage.Streaming.m_nLogicXStep, _stage.Streaming.m_nLogicYStep));
    }
}
